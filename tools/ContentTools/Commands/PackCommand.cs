using System.IO.Compression;
using Engine.Archive;

namespace ContentTools;

/// <summary>Builds the package archive: every file of a folder under "assets/" in a zip file.</summary>
internal sealed class PackCommand : IToolCommand
{
    // Entries carry one fixed date so that the same folder packs to the same bytes.
    private static readonly DateTimeOffset s_EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public string Name => "pack";
    public string Usage => "<folder> -o <archive>";
    public string Summary => "build the package archive (a zip with the folder's files under assets/)";

    public int Run(string[] args)
    {
        var a = new CommandArgs(args);
        var folder = a.Required(0, "the folder to pack");
        var output = a.Get("output", "o") ?? throw new ToolUsageException("missing -o <archive>");
        int count = Pack(folder, output);
        Console.WriteLine($"packed {count} files into {output}");
        return 0;
    }

    /// <summary>Writes the archive (replacing it) and returns the number of files packed.</summary>
    public static int Pack(string folder, string archivePath)
    {
        if (!Directory.Exists(folder))
            throw new ToolUsageException("no such folder: " + folder);
        var root = Path.GetFullPath(folder);
        var outFull = Path.GetFullPath(archivePath);
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !string.Equals(Path.GetFullPath(f), outFull, StringComparison.Ordinal))
            .Select(f => (Full: f, Entry: PackageArchive.AssetsFolder + Path.GetRelativePath(root, f).Replace('\\', '/')))
            .OrderBy(f => f.Entry, StringComparer.Ordinal)
            .ToList();
        var dir = Path.GetDirectoryName(outFull);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var temp = outFull + ".tmp";
        using (var progress = new ProgressLine("pack"))
        using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
        {
            long bytes = 0;
            int done = 0;
            foreach (var (full, entry) in files)
            {
                var e = zip.CreateEntry(entry, CompressionLevel.Optimal);
                e.LastWriteTime = s_EntryTime;
                using var src = File.OpenRead(full);
                using var dst = e.Open();
                src.CopyTo(dst);
                bytes += src.Length;
                progress.Report(++done, files.Count, bytes);
            }
        }
        File.Move(temp, outFull, true);
        return files.Count;
    }
}
