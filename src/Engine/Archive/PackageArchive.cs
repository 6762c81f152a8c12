using System.IO.Compression;

namespace Engine.Archive;

/// <summary>
/// Reads entries of the package archive: a zip file that stands for the installed application package,
/// with the packaged files under "assets/".
/// </summary>
public static class PackageArchive
{
    /// <summary>The folder inside the archive that holds the packaged files.</summary>
    public const string AssetsFolder = "assets/";

    /// <summary>
    /// Reads one entry below "assets/". Returns null and an error text when the archive cannot be opened,
    /// the entry path leaves the assets folder, or the entry does not exist.
    /// </summary>
    public static byte[]? TryReadAsset(string archivePath, string entryPath, out string? error, Action<long, long>? progress = null, CancellationToken cancel = default)
    {
        var normal = NormaliseEntry(entryPath);
        if (normal == null)
        {
            error = "Path is outside the package's assets: " + entryPath;
            return null;
        }
        if (!File.Exists(archivePath))
        {
            error = "Unable to open archive file: " + archivePath + " (not found)";
            return null;
        }
        try
        {
            using var zip = ZipFile.OpenRead(archivePath);
            var entry = zip.GetEntry(normal);
            if (entry == null || entry.FullName.EndsWith('/'))
            {
                error = "Cannot find entry " + normal + " in archive " + archivePath;
                return null;
            }
            using var s = entry.Open();
            var data = StreamReading.ReadAll(s, entry.Length, progress, cancel);
            error = null;
            return data;
        }
        catch (InvalidDataException e)
        {
            error = "Unable to open archive file: " + archivePath + " (" + e.Message + ")";
            return null;
        }
        catch (IOException e)
        {
            error = "Cannot read entry " + normal + " of archive " + archivePath + ": " + e.Message;
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            error = "Unable to open archive file: " + archivePath + " (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>
    /// The entry name for a path that must lie below "assets/"; null when it names something else
    /// or climbs out with "..".
    /// </summary>
    internal static string? NormaliseEntry(string entryPath)
    {
        var p = entryPath.Replace('\\', '/');
        if (!p.StartsWith(AssetsFolder, StringComparison.Ordinal))
            return null;
        var parts = new List<string>();
        foreach (var part in p[AssetsFolder.Length..].Split('/'))
        {
            if (part.Length == 0 || part == ".")
                continue;
            if (part == "..")
                return null;
            parts.Add(part);
        }
        return parts.Count == 0 ? null : AssetsFolder + string.Join('/', parts);
    }
}
