using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using static Launcher.ManifestJson;

namespace Launcher;

public partial class FileMgr
{
    private const int HASH_BUFFER_BYTES = 1 << 20;

    /// <summary>A manifest of every file under a folder.</summary>
    public static FileMgr CreateWithPath(string root, Action<int, int, long>? progress = null)
    {
        var mgr = new FileMgr();
        mgr.InitWithPath(root, progress);
        return mgr;
    }

    /// <summary>
    /// Builds the manifest from every file under a folder (".meta" files and manifests left out); after each
    /// file, <paramref name="progress"/> hears the files done, the files in all and the bytes read so far.
    /// </summary>
    public void InitWithPath(string root, Action<int, int, long>? progress = null)
    {
        config = new JObject();
        var paths = Directory.GetFiles(root, "*.*", SearchOption.AllDirectories)
            .Where(p => !p.EndsWith(".meta", StringComparison.Ordinal) && !p.EndsWith("files.ini", StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();
        var list = new List<FileData>();
        long total = 0;
        foreach (var p in paths)
        {
            var name = Path.GetFileName(p);
            var data = new FileData
            {
                NM = name,
                SD = p.Substring(root.Length, p.Length - root.Length - name.Length),
                SZ = new FileInfo(p).Length,
                SI = GetMD5HashFromFile(p),
                ST = 0,
            };
            total += data.SZ;
            list.Add(data);
            progress?.Invoke(list.Count, paths.Count, total);
        }
        var text = JsonConvert.SerializeObject(list);
        Log.Info(text);
        config["Files"] = Parse(text);
        config["Size"] = total;
    }

    /// <summary>The MD5 of a file's content as 32 lowercase hexadecimal digits; "X" when it cannot be read.</summary>
    public static string GetMD5HashFromFile(string fileName)
    {
        byte[]? buffer = null;
        try
        {
            using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            buffer = ArrayPool<byte>.Shared.Rent(HASH_BUFFER_BYTES);
            int filled = ReadFull(stream, buffer);
            Span<byte> digest = stackalloc byte[16];
            if (filled < HASH_BUFFER_BYTES)
            {
                // A file that fits the buffer is hashed in one call, as most patch files are.
                MD5.HashData(buffer.AsSpan(0, filled), digest);
                return Convert.ToHexStringLower(digest);
            }
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            md5.AppendData(buffer, 0, filled);
            int n;
            while ((n = stream.Read(buffer, 0, HASH_BUFFER_BYTES)) > 0)
                md5.AppendData(buffer, 0, n);
            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info(e.ToString());
            return "X";
        }
        finally
        {
            if (buffer != null)
                ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static int ReadFull(Stream stream, byte[] buffer)
    {
        int filled = 0, n;
        while (filled < buffer.Length && (n = stream.Read(buffer, filled, buffer.Length - filled)) > 0)
            filled += n;
        return filled;
    }

    /// <summary>A file's length in bytes; 0 (and a log line) when it cannot be read.</summary>
    public static long GetFileSize(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info(e.Message);
            return 0;
        }
    }

    /// <summary>Saves a downloaded file as path + "/" + name, creating the name's folder.</summary>
    public static void SaveToLocalFile(string path, string subDir, string name, byte[] info, int length)
    {
        var fullPath = path + "/" + name;
        LogSave("SaveToLocalFile", fullPath, subDir, name, length);
        if (!LocalPaths.IsSafeName(name, out var why))
            throw new UnsafePathException("SaveToLocalFile refused \"" + name + "\": " + why);
        if (!Directory.Exists(path))
            Directory.CreateDirectory(path);
        int slash = name.LastIndexOf('/');
        if (slash >= 2)
        {
            var folder = path + "/" + name[..slash];
            if (!Directory.Exists(folder))
                Directory.CreateDirectory(folder);
        }
        WriteWhole(fullPath, info, length);
    }

    /// <summary>Saves a downloaded file as path + subDir + name, creating path + subDir.</summary>
    public static void SaveToLocalFileEx(string path, string subDir, string name, byte[] info, int length)
    {
        var fullPath = path + subDir + name;
        LogSave("SaveToLocalFileEx", fullPath, subDir, name, length);
        if (!LocalPaths.IsSafeSubDir(subDir, out var why) || !LocalPaths.IsSafeName(name, out why))
            throw new UnsafePathException("SaveToLocalFileEx refused \"" + subDir + name + "\": " + why);
        if (!Directory.Exists(path))
            Directory.CreateDirectory(path);
        var folder = path + subDir;
        if (!Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        WriteWhole(fullPath, info, length);
    }

    /// <summary>
    /// root + subDir + name, the place of a listed file; raises <see cref="UnsafePathException"/> when the
    /// manifest's sub-directory or name would lead out of the root.
    /// </summary>
    public static string GetPathUnderRoot(string root, string subDir, string name)
    {
        if (!LocalPaths.IsSafeSubDir(subDir, out var why) || !LocalPaths.IsSafeName(name, out why))
            throw new UnsafePathException("The listed file \"" + subDir + name + "\" is refused: " + why);
        return root + subDir + name;
    }

    private static void LogSave(string op, string fullPath, string subDir, string name, int length) =>
        Log.Info(op + " fullpath=" + fullPath + " subDir=" + subDir + " name=" + name + " length=" + length.ToString(CultureInfo.InvariantCulture));

    private static void WriteWhole(string fullPath, byte[] info, int length)
    {
        if (File.Exists(fullPath))
            File.Delete(fullPath);
        // Written in one piece: no buffer of the stream's own in between.
        using var stream = new FileStream(fullPath, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        stream.Write(info, 0, length);
    }

    /// <summary>
    /// Whether verified downloads and the manifest writer are flushed to the disk; always on in the launcher, off
    /// only where a benchmark measures what the flushing costs.
    /// </summary>
    internal static bool s_DurableWrites = true;

    /// <summary>Flushes a written file's bytes to the disk; false when the file is gone.</summary>
    internal static bool FlushFileToDisk(string path)
    {
        if (!s_DurableWrites)
            return File.Exists(path);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            stream.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Deletes savepath + "/" + name of every entry marked for update.</summary>
    public void DeleteNeedUpdateLocalFiles(string savepath) => DeleteListed(savepath, onlyMarked: true, "DeleteNeedUpdateLocalFiles");

    /// <summary>Deletes savepath + "/" + name of every entry.</summary>
    public void DeleteAllTheLocalFiles(string savepath) => DeleteListed(savepath, onlyMarked: false, "DeleteAllTheLocalFiles");

    private void DeleteListed(string savepath, bool onlyMarked, string op)
    {
        if (m_Model != null)
        {
            for (int i = 0; i < m_Model.Count; i++)
            {
                if (m_Model[i] is { } entry && (!onlyMarked || entry.ST == (int)FileState.NeedUpdate))
                    DeleteListedFile(savepath, entry.NM, op);
            }
            return;
        }
        var files = Files(m_Tree);
        if (files == null)
            return;
        foreach (var e in files)
        {
            if (IsNull(e))
                continue;
            if (onlyMarked && Int32Of(e, "ST") != (int)FileState.NeedUpdate)
                continue;
            DeleteListedFile(savepath, TextOf(e, "NM"), op);
        }
    }

    private static void DeleteListedFile(string savepath, string name, string op)
    {
        if (!LocalPaths.IsSafeName(name, out var why))
        {
            Log.Warning(op + " skipped \"" + name + "\": " + why);
            return;
        }
        var full = savepath + "/" + name;
        if (File.Exists(full))
            File.Delete(full);
    }
}
