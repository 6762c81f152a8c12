using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Launcher;
using Newtonsoft.Json;

namespace Bench;

/// <summary>
/// The patch manifest's hot paths: the fast comparison and the writer on large manifests, and the MD5 sign
/// of a 256 MiB file against md5sum on the same file.
/// </summary>
public static class FileMgrBench
{
    public static int Run(string[] args)
    {
        int md5MiB = 256;
        if (args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int mib))
            md5MiB = mib;
        var dir = Path.Combine(Path.GetTempPath(), "filemgr-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            foreach (int n in new[] { 10_000, 100_000 })
                Manifests(n, dir);
            return Md5(md5MiB, dir);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static void Manifests(int n, string dir)
    {
        var localText = ManifestOf(n, changeEvery: 0, extra: 0);
        var serverText = ManifestOf(n, changeEvery: 10, extra: n / 100); // 10% changed signs, 1% new files
        var server = Read(serverText);

        // Fast comparison on a fresh copy of the local manifest each round (it marks entries).
        double compare = Median(7, () => Read(localText), local =>
        {
            int total = 0;
            FileMgr.FileMgrFastCompare(local, server, ref total, true);
        });
        // A first install: nothing local, every remote file added.
        double firstInstall = Median(5, () => Read(""), local =>
        {
            int total = 0;
            FileMgr.FileMgrFastCompare(local, server, ref total, true);
        });

        var manifest = Read(serverText);
        var path = Path.Combine(dir, "files.ini");
        double firstFlush = Median(1, () => Read(serverText), m => m.FlushConfig(path));
        double flush = Median(7, () => manifest, m => m.FlushConfig(path));
        // The pass's cadence: a few entries change between two writes.
        int step = 0;
        double flushAfterChanges = Median(7, () => manifest, m =>
        {
            for (int k = 0; k < 20; k++)
                m.SetFileState("/", $"assets/part{step / 1000}/file{step++}.unity3d", FileMgr.FileState.None);
            m.FlushConfig(path);
        });
        long bytes = new FileInfo(path).Length;
        FileMgr.s_DurableWrites = false;
        double flushUnsynced = Median(7, () => manifest, m => m.FlushConfig(path));
        FileMgr.s_DurableWrites = true;

        double read = Median(5, () => serverText, t => Read(t));
        Timing.Settle();
        long before = GC.GetTotalMemory(true);
        var held = Read(serverText);
        long treeBytes = GC.GetTotalMemory(true) - before;
        GC.KeepAlive(held);

        // Reference: the JSON library writing the same tree compactly to a file (the tree made once, outside the timing).
        var tree = manifest.config!;
        double reference = Median(7, () => tree, t => File.WriteAllText(path + ".ref", t.ToString(Formatting.None), new UTF8Encoding(false)));

        Console.WriteLine($"FileMgrFastCompare n={n,7}: {compare,8:F1} ms (10% changed, 1% new); first install {firstInstall,8:F1} ms");
        Console.WriteLine($"FlushConfig        n={n,7}: {flush,8:F1} ms ({bytes / 1048576.0:F1} MiB); first write after reading {firstFlush,8:F1} ms; after 20 changed entries {flushAfterChanges,8:F1} ms; without the disk flush {flushUnsynced,8:F1} ms; JSON library writing the same tree {reference,8:F1} ms; ratio {flush / reference:F2}");
        Console.WriteLine($"InitWithString     n={n,7}: {read,8:F1} ms ({serverText.Length / 1048576.0:F1} M chars); the manifest in memory {treeBytes / 1048576.0,6:F1} MiB ({treeBytes / (double)(n + n / 100):F0} bytes an entry); typed {held.IsTyped}");
    }

    private static int Md5(int mib, string dir)
    {
        var file = Path.Combine(dir, "big.bin");
        // 1 << 20 bytes is 1 MiB, so writing the chunk mib times gives the requested size without
        // holding the whole file in memory.
        var chunk = new byte[1 << 20];
        // The block form closes the stream, and so flushes it, before anything hashes the file.
        using (var fs = new FileStream(file, FileMode.Create, FileAccess.Write))
        {
            for (int i = 0; i < mib; i++)
            {
                RandomNumberGenerator.Fill(chunk);
                fs.Write(chunk);
            }
        }
        string ours = "", theirs = "";
        FileMgr.GetMD5HashFromFile(file); // warm the page cache for both
        // The lambda also stores the digest in a captured variable, which lets the two results be
        // compared once the timing is over.
        double oursMs = Median(5, () => file, f => ours = FileMgr.GetMD5HashFromFile(f));
        double theirsMs;
        try
        {
            // This time includes starting a process in each round, unlike the in-process hash
            // above.
            theirsMs = Median(5, () => file, f => theirs = Md5sum(f));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine($"GetMD5HashFromFile {mib} MiB: {oursMs:F1} ms ({mib * 1000.0 / oursMs:F0} MiB/s); md5sum not found");
            return 0;
        }
        Console.WriteLine($"GetMD5HashFromFile {mib} MiB: {oursMs,8:F1} ms ({mib * 1000.0 / oursMs:F0} MiB/s)");
        Console.WriteLine($"md5sum             {mib} MiB: {theirsMs,8:F1} ms ({mib * 1000.0 / theirsMs:F0} MiB/s); ratio ours/md5sum {oursMs / theirsMs:F2}");
        if (ours != theirs)
        {
            Console.Error.WriteLine($"MD5 differs: {ours} vs {theirs}");
            return 1;
        }
        return 0;
    }

    private static string Md5sum(string file)
    {
        // Output is read to its end before waiting, so the child cannot block on a full pipe.
        // md5sum prints the digest, spaces and the path, and the first piece of the split is the
        // digest.
        using var p = Process.Start(new ProcessStartInfo("md5sum", [file]) { RedirectStandardOutput = true, UseShellExecute = false })!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Split(' ')[0];
    }

    private static string ManifestOf(int n, int changeEvery, int extra)
    {
        // An entry takes at most about 110 characters at these sizes, so the buffer does not have
        // to grow.
        var sb = new StringBuilder(n * 120);
        sb.Append("{'Size':0,'VerNum':1,'Files':[");
        for (int i = 0; i < n + extra; i++)
        {
            if (i > 0)
                sb.Append(',');
            // Index 12345, for example, becomes assets/part12/file12345.unity3d with size 1000 +
            // 2345 = 3345; its sign is a changed one only if changeEvery divides the index.
            var sign = Sign(i, changeEvery > 0 && i % changeEvery == 0);
            sb.Append("{'NM':'assets/part").Append(i / 1000).Append("/file").Append(i).Append(".unity3d','SD':'/','SI':'")
              .Append(sign).Append("','ST':0,'SZ':").Append(1000 + i % 5000).Append('}');
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>
    /// Hashes the four bytes of the index, so equal entries in two manifests get equal signs. The
    /// complement of a non-negative index is negative, so a changed entry never hashes the same
    /// input as an unchanged one.
    /// </summary>
    private static string Sign(int i, bool changed) =>
        Convert.ToHexStringLower(MD5.HashData(BitConverter.GetBytes(changed ? ~i : i)));

    private static FileMgr Read(string text)
    {
        var m = new FileMgr();
        // Throwing here keeps a rejected manifest from being timed as if it were a real one.
        if (!m.InitWithString(text))
            throw new InvalidOperationException("bench manifest did not parse");
        return m;
    }

    /// <summary>
    /// Differs from the shared timing helper in that setUp makes a fresh input for each round
    /// before the stopwatch starts. Rounds -2 and -1 run but are not recorded; with 7 recorded
    /// rounds the result is the sorted value at index 3.
    /// </summary>
    private static double Median<T>(int rounds, Func<T> setUp, Action<T> work)
    {
        var times = new List<double>();
        for (int r = -2; r < rounds; r++) // two warm-up rounds let the JIT settle
        {
            var input = setUp();
            var sw = Stopwatch.StartNew();
            work(input);
            if (r >= 0)
                times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
