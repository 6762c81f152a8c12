/*
 * Measures the launcher's update pass against a plain download loop, one table row per file count
 * and size. RunRow builds a server folder and a package in a temporary directory, then runs
 * baseline, pass, pass without disk flushes, and baseline again. Pass drives the headless engine
 * frame by frame and learns the launcher's progress from its log messages, so the message texts
 * matched there must agree with what the launcher logs. It leaves the phase times in static
 * fields, which the next pass overwrites.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using ContentTools;
using Engine;
using Launcher;

namespace Bench;

/// <summary>
/// A whole update pass of many files from the local content server, the headless engine stepping frames as fast
/// as it can (each frame advances by the real time it took), against a plain sequential HttpClient loop that
/// downloads, saves and hashes the same files in the same run. Timed from the start of the configuration task to
/// the state that loads the game code, so the fixed start delay does not count.
/// </summary>
public static class UpdatePassBench
{
    /// <summary>
    /// Milliseconds from the latest pass. The first three are sums over its files and are zeroed
    /// when a pass starts; s_CompareMs is one span, set when the launcher logs its patch count.
    /// </summary>
    private static double s_Download, s_SaveAndVerify, s_NextStart, s_CompareMs;

    /// <summary>
    /// Bytes is the total of a row, not the size of one file: 500 * 2048 is 1,024,000 bytes in
    /// files of 2,048, while 200L &lt;&lt; 20 is 209,715,200 bytes in files of 419,430.
    /// </summary>
    private static readonly (int Files, long Bytes)[] s_Rows =
    [
        (500, 500 * 2048L), (2_000, 2_000 * 2048L), (10_000, 10_000 * 2048L), (20_000, 20_000 * 2048L), (500, 200L << 20),
    ];

    /// <summary>
    /// With no arguments, the growth table: files of about 2 KiB so that the per-file cost shows, then 500
    /// files of 200 MiB in all. With a file count (and MiB) one row; "--big-local N" adds N listed files that
    /// need no download to both manifests, to see the frames of a pass against a large manifest.
    /// </summary>
    public static int Run(string[] args)
    {
        int bigLocal = 0;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // The increment consumes the value, so it does not land among the positional
            // arguments.
            if (args[i] == "--big-local" && i + 1 < args.Length)
                bigLocal = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else
                rest.Add(args[i]);
        }
        // The shift turns MiB into bytes: "500 50" gives 500 files of 52,428,800 bytes in all. A
        // count alone gets 200 MiB in total.
        var rows = rest.Count == 0 ? s_Rows
            : [(int.Parse(rest[0], CultureInfo.InvariantCulture), (rest.Count > 1 ? long.Parse(rest[1], CultureInfo.InvariantCulture) : 200) << 20)];
        Console.WriteLine("files   size       pass s   plain s  ratio  main-thread us/file  max frame ms (but manifest reads)  frames/file  peak MiB");
        foreach (var (files, bytes) in rows)
        {
            // The first row that fails ends the table with exit code 1.
            if (!RunRow(files, bytes, bigLocal))
                return 1;
        }
        return 0;
    }

    private static bool RunRow(int files, long bytes, int bigLocal)
    {
        var dir = Path.Combine(Path.GetTempPath(), "update-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var content = Path.Combine(dir, "server");
            var names = MakeContent(content, files, bytes, bigLocal);
            using var server = new ContentServer(content);
            server.Start();
            // The package carries the server's address, so it can be made only once the server
            // object exists.
            var archive = MakePackage(Path.Combine(dir, "package"), server.BaseUrl, content);
            if (bigLocal > 0)
            {
                // Each pass has its own persistent folder, and both get the same starting
                // manifest. Otherwise the second pass would find the first one's downloads and
                // have nothing to do.
                SeedLocalManifest(Path.Combine(dir, "persistent", "BundleDB"), content);
                SeedLocalManifest(Path.Combine(dir, "persistent-unflushed", "BundleDB"), content);
            }

            Timing.Settle();
            var baseline1 = Baseline(server.BaseUrl, names, Path.Combine(dir, "plain1"));
            Timing.Settle();
            var pass = Pass(dir, archive);
            // Copied now because the unflushed pass below writes its own times into the same
            // fields.
            var (download, saveAndVerify, nextStart, compareMs) = (s_Download, s_SaveAndVerify, s_NextStart, s_CompareMs);
            Timing.Settle();
            // The same pass without flushing the downloads and the manifest to the disk: what durability costs.
            FileMgr.s_DurableWrites = false;
            var unflushed = Pass(dir, archive, "persistent-unflushed");
            // The flag is static, so it is set back before anything else in the process writes
            // through FileMgr.
            FileMgr.s_DurableWrites = true;
            Timing.Settle();
            var baseline2 = Baseline(server.BaseUrl, names, Path.Combine(dir, "plain2"));
            // The faster of the runs before and after the passes is the divisor, so a disturbed
            // baseline does not flatter the ratio.
            var baseline = baseline1 < baseline2 ? baseline1 : baseline2;
            // A pass that hits its time limit comes back with Reached false, and its figures would
            // mean nothing.
            if (!pass.Reached || !unflushed.Reached)
            {
                Console.WriteLine("the update pass did not reach ReflectionDll");
                return false;
            }
            // WorkMs * 1000 / files gives microseconds per file: 250 ms of work over 500 files
            // prints 500.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{files,6} {bytes / 1048576.0,7:F1} MiB {pass.Elapsed.TotalSeconds,8:F3} {baseline.TotalSeconds,8:F3} {pass.Elapsed.TotalSeconds / baseline.TotalSeconds,6:F2} {pass.WorkMs * 1000 / files,12:F0} {pass.MaxFrameMs,14:F1} ({pass.MaxFrameButReadsMs:F1}) {pass.Frames / (double)files,18:F1} {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0,9:F0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"       of which: download {download / 1000:F3} s, save and verify {saveAndVerify / 1000:F3} s, verified to next request {nextStart / 1000:F3} s; plain best of {baseline1.TotalSeconds:F3} and {baseline2.TotalSeconds:F3}; managed heap peak {pass.HeapPeakMiB:F0} MiB; comparison {compareMs:F1} ms"));
            // The static fields are read directly here because by now they hold the unflushed
            // pass's times.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"       without disk flushes: pass {unflushed.Elapsed.TotalSeconds:F3} s, ratio {unflushed.Elapsed.TotalSeconds / baseline.TotalSeconds:F2}, {unflushed.WorkMs * 1000 / files:F0} us/file, max frame {unflushed.MaxFrameMs:F1} ({unflushed.MaxFrameButReadsMs:F1}) ms; durability costs x{pass.Elapsed.TotalSeconds / unflushed.Elapsed.TotalSeconds:F2}; download {s_Download / 1000:F3} s, save and verify {s_SaveAndVerify / 1000:F3} s, verified to next request {s_NextStart / 1000:F3} s"));
            return true;
        }
        finally
        {
            // The server was declared inside the try block, so it is already disposed when its
            // folder is deleted.
            Directory.Delete(dir, true);
        }
    }

    // The local manifest of an earlier run: every listed file current but the ones that changed.
    private static void SeedLocalManifest(string root, string content)
    {
        Directory.CreateDirectory(root);
        var remote = File.ReadAllText(Path.Combine(content, "AssetsBundles", "android", "files.ini"));
        var m = new FileMgr();
        m.InitWithString(remote);
        // One below the server's version 6, so that the launcher sees an update.
        m.SetVerNum(5);
        // MakeContent writes changed.txt only when bigLocal is above zero, the same condition
        // under which RunRow calls this method.
        foreach (var line in File.ReadAllLines(Path.Combine(content, "changed.txt")))
            m.UpdateFileInfor("/", line, Unchanged(line));
        m.FlushConfig(Path.Combine(root, "files.ini"));
    }

    /// <summary>
    /// Gives a manifest with one outdated entry for the name: sign "old" and size 1, which do not
    /// match the server's entry, so the file counts as changed. The name goes into the JSON
    /// unescaped, which works for names such as asset00042.bin.
    /// </summary>
    private static FileMgr Unchanged(string name)
    {
        var m = new FileMgr();
        m.InitWithString("{'Size':0,'Files':[{'NM':'" + name + "','SD':'/','SI':'old','ST':0,'SZ':1}]}");
        return m;
    }

    private static List<string> MakeContent(string root, int count, long totalBytes, int bigLocal)
    {
        var folder = Path.Combine(root, "AssetsBundles", "android");
        Directory.CreateDirectory(folder);
        var rng = new Random(42);
        // Integer division drops the remainder: 209,715,200 / 500 gives 419,430, so the files
        // together fall 200 bytes short of the total.
        int size = (int)(totalBytes / count);
        var names = new List<string>();
        var buffer = new byte[size];
        for (int i = 0; i < count; i++)
        {
            var name = $"asset{i:00000}.bin";
            // The one buffer is refilled for each file, so contents differ while the fixed seed
            // keeps them the same from run to run.
            rng.NextBytes(buffer);
            File.WriteAllBytes(Path.Combine(folder, name), buffer);
            names.Add(name);
        }
        // Runs after the files are written, since the tool lists what it finds in the folder, and
        // before gameversion.ini exists there.
        Quiet(() => ContentTools.Program.Main(["manifest", folder, "--out", Path.Combine(folder, "files.ini"), "--ver", "6", "--launcher-ver", "1"]));
        if (bigLocal > 0)
        {
            // Listed files that no pass downloads: both manifests hold them with the same sign.
            var m = new FileMgr();
            m.InitWithString(File.ReadAllText(Path.Combine(folder, "files.ini")));
            // These entries have no file on disk. Index 12345 becomes
            // listed/part12/file12345.unity3d with size 1000 + 2345 = 3345, and hashing the index
            // gives each entry its own sign.
            for (int i = 0; i < bigLocal; i++)
                m.AddFile("/", $"listed/part{i / 1000}/file{i}.unity3d", 1000 + i % 5000, Convert.ToHexStringLower(MD5.HashData(BitConverter.GetBytes(i))), 0);
            m.SetVerNum(6);
            m.FlushConfig(Path.Combine(folder, "files.ini"));
            File.WriteAllLines(Path.Combine(root, "changed.txt"), names);
        }
        // Version 6 here must agree with the manifest's, and be above the 5 in the package and the
        // seeded manifests.
        File.WriteAllText(Path.Combine(folder, "gameversion.ini"), "{\"VerNum\":6,\"LauncherVerNum\":1}");
        return names;
    }

    private static string MakePackage(string folder, string baseUrl, string serverRoot)
    {
        Directory.CreateDirectory(Path.Combine(folder, "BundleDB"));
        // An empty list at version 5: without a seeded manifest, the launcher has no local entry
        // for any file on the server.
        File.WriteAllText(Path.Combine(folder, "BundleDB", "files.ini"), "{'Size':0,'VerNum':5,'Files':[]}");
        File.WriteAllText(Path.Combine(folder, "LauncherConfig.json"), "{\"CDN_URL\":\"" + baseUrl + "kv.json\",\"CDN_IP\":\"\"}");
        // The config in the package names kv.json, and kv.json names the content address, so both
        // lead back to the local server. Paths are appended to baseUrl without a separator, so it
        // must end with a slash.
        File.WriteAllText(Path.Combine(serverRoot, "kv.json"), "{\"cdn\":\"" + baseUrl + "\",\"and\":\"https://store.example/app.apk\"}");
        // Placed beside the packed folder, so the archive does not take itself in.
        var archive = Path.Combine(folder, "..", "package.apk");
        Quiet(() => ContentTools.Program.Main(["pack", folder, "-o", archive]));
        return Path.GetFullPath(archive);
    }

    /// <summary>
    /// WorkMs sums just the frames in which something was logged. HeapPeakMiB is the highest of the
    /// samples taken, so a short peak between two samples can be missed.
    /// </summary>
    private sealed record PassResult(TimeSpan Elapsed, int Frames, bool Reached, double WorkMs, double MaxFrameMs, double MaxFrameButReadsMs, double HeapPeakMiB);

    private static PassResult Pass(string dir, string archive, string persistent = "persistent")
    {
        var settings = new AppSettings
        {
            Platform = PlatformKind.Android,
            DataPath = archive,
            PersistentDataPath = Path.Combine(dir, persistent),
        };
        using var host = new HeadlessHost(settings) { MaxLogLines = 0, KeepLogStacks = false }; // a long run keeps no lines
        // Both passes of a row run in one process, so launcher state left by the earlier one is
        // cleared first.
        LauncherMain.ResetStatics();
        bool started = false, reached = false;
        // The launcher's own log lines split each file's time: request to save, save and check, check to next request.
        var clock = Stopwatch.StartNew();
        double opened = 0, saving = 0, loaded = 0;
        double remoteRead = 0;
        int linesThisFrame = 0;
        bool manifestReadThisFrame = false;
        s_Download = s_SaveAndVerify = s_NextStart = 0;
        Log.MessageReceived += (message, _, _) =>
        {
            linesThisFrame++;
            double t = clock.Elapsed.TotalMilliseconds;
            // Times run from line to line. A request at 100 ms, save at 130, loaded at 134 and the
            // next request at 136 add 30 to download, 4 to save and verify, and 2 to the next
            // start. This relies on files being handled one after another.
            if (message.StartsWith("Open URL:  ", StringComparison.Ordinal))
            {
                // Still zero until a first file is loaded, so the requests before that add
                // nothing.
                if (loaded > 0)
                    s_NextStart += t - loaded;
                opened = t;
            }
            else if (message.StartsWith("SaveToLocalFile ", StringComparison.Ordinal))
            {
                s_Download += t - opened;
                saving = t;
            }
            else if (message.StartsWith("Loaded File ", StringComparison.Ordinal))
            {
                s_SaveAndVerify += t - saving;
                loaded = t;
            }
            else if (message.Contains("files.ini 成功", StringComparison.Ordinal))
            {
                // Marks the frame so that its time stays out of MaxFrameButReadsMs. The comparison
                // time counts from the latest such line.
                manifestReadThisFrame = true;
                remoteRead = t;
            }
            else if (message.StartsWith("更新资源 m_TotalPatchCount=", StringComparison.Ordinal))
            {
                s_CompareMs = t - remoteRead;
            }
            if (message == "====== 开始更新...... ")
                started = true;
            else if (message.EndsWith("-> ReflectionDll", StringComparison.Ordinal))
                reached = true;
        };
        var launcher = new SceneObject("Launcher").AddComponent<LauncherMain>();
        host.Step(0.02f);
        launcher.ScheduleUpdatePass();
        // Large steps of engine time carry the launcher through its fixed start delay in few
        // frames, before the watch starts.
        while (!started)
            host.Step(0.5f);

        var watch = Stopwatch.StartNew();
        int firstFrame = Clock.FrameCount;
        var last = watch.Elapsed;
        var limit = TimeSpan.FromMinutes(20);
        double work = 0, maxFrame = 0, maxButReads = 0, heapPeak = 0;
        int frames = 0;
        while (!reached && watch.Elapsed < limit)
        {
            var now = watch.Elapsed;
            linesThisFrame = 0;
            manifestReadThisFrame = false;
            // Each frame advances by the time between the starts of the last two frames: starts at
            // 97 and 100 ms give a step of 0.003 s. Engine time therefore follows real time, one
            // frame behind.
            host.Step((float)(now - last).TotalSeconds);
            last = now;
            double ms = (watch.Elapsed - now).TotalMilliseconds;
            // A frame that logged did the launcher's work; the others only polled a request.
            if (linesThisFrame > 0)
                work += ms;
            maxFrame = Math.Max(maxFrame, ms);
            if (!manifestReadThisFrame)
                maxButReads = Math.Max(maxButReads, ms);
            // Samples the heap at frames 1024, 2048 and so on, to keep the cost out of most
            // frames. Passing false forces no collection, so garbage not yet collected is counted.
            if ((++frames & 1023) == 0)
                heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false) / 1048576.0);
        }
        watch.Stop();
        // A last sample, so that a pass of fewer than 1024 frames also has a value.
        heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false) / 1048576.0);
        return new PassResult(watch.Elapsed, Clock.FrameCount - firstFrame, reached, work, maxFrame, maxButReads, heapPeak);
    }

    private static TimeSpan Baseline(string baseUrl, List<string> names, string folder)
    {
        Directory.CreateDirectory(folder);
        using var client = new HttpClient();
        var watch = Stopwatch.StartNew();
        // The pass fetches the manifest too, so the plain loop pays for that request and discards
        // the result.
        _ = client.GetByteArrayAsync(baseUrl + "AssetsBundles/android/files.ini").GetAwaiter().GetResult();
        foreach (var name in names)
        {
            var bytes = client.GetByteArrayAsync(baseUrl + "AssetsBundles/android/" + name).GetAwaiter().GetResult();
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            // The hash is computed for its cost alone and is not compared with anything.
            _ = Convert.ToHexStringLower(MD5.HashData(bytes));
        }
        watch.Stop();
        return watch.Elapsed;
    }

    /// <summary>
    /// Runs a content tool with its console output discarded, so that it does not break up the
    /// table. A non-zero exit code becomes an exception, which ends the benchmark instead of
    /// measuring incomplete content.
    /// </summary>
    private static void Quiet(Func<int> tool)
    {
        var output = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            if (tool() != 0)
                throw new InvalidOperationException("a content tool failed");
        }
        finally
        {
            Console.SetOut(output);
        }
    }
}
