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
    private static double s_Download, s_SaveAndVerify, s_NextStart;

    public static int Run(string[] args)
    {
        int files = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500;
        int totalMiB = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        var dir = Path.Combine(Path.GetTempPath(), "update-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var content = Path.Combine(dir, "server");
            var names = MakeContent(content, files, totalMiB * 1024L * 1024L);
            using var server = new ContentServer(content);
            server.Start();
            var archive = MakePackage(Path.Combine(dir, "package"), server.BaseUrl);

            var baseline1 = Baseline(server.BaseUrl, names, Path.Combine(dir, "plain1"));
            var (pass, frames, ok) = Pass(dir, archive);
            var (download, saveAndVerify, nextStart) = (s_Download, s_SaveAndVerify, s_NextStart);
            // The same pass without flushing the downloads and the manifest to the disk: what durability costs.
            FileMgr.s_DurableWrites = false;
            var (unflushed, _, unflushedOk) = Pass(dir, archive, "persistent-unflushed");
            FileMgr.s_DurableWrites = true;
            ok &= unflushedOk;
            var baseline2 = Baseline(server.BaseUrl, names, Path.Combine(dir, "plain2"));
            var baseline = baseline1 < baseline2 ? baseline1 : baseline2;
            if (!ok)
            {
                Console.WriteLine("the update pass did not reach ReflectionDll");
                return 1;
            }
            Console.WriteLine($"update pass: {files} files, {totalMiB} MiB");
            Console.WriteLine($"  launcher pass        {pass.TotalSeconds,8:F3} s   {frames} frames, {frames / (double)files:F2} frames per file");
            Console.WriteLine($"    of which: download {download / 1000:F3} s, save and verify {saveAndVerify / 1000:F3} s, verified to next request {nextStart / 1000:F3} s");
            Console.WriteLine($"  plain HttpClient+MD5 {baseline.TotalSeconds,8:F3} s   (best of {baseline1.TotalSeconds:F3} and {baseline2.TotalSeconds:F3})");
            Console.WriteLine($"  ratio pass/plain     {pass.TotalSeconds / baseline.TotalSeconds,8:F2}");
            Console.WriteLine($"  pass without disk flushes {unflushed.TotalSeconds,8:F3} s; durability costs x{pass.TotalSeconds / unflushed.TotalSeconds:F3}");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static List<string> MakeContent(string root, int count, long totalBytes)
    {
        var folder = Path.Combine(root, "AssetsBundles", "android");
        Directory.CreateDirectory(folder);
        var rng = new Random(42);
        int size = (int)(totalBytes / count);
        var names = new List<string>();
        var buffer = new byte[size];
        for (int i = 0; i < count; i++)
        {
            var name = $"asset{i:000}.bin";
            rng.NextBytes(buffer);
            File.WriteAllBytes(Path.Combine(folder, name), buffer);
            names.Add(name);
        }
        Quiet(() => ContentTools.Program.Main(["manifest", folder, "--out", Path.Combine(folder, "files.ini"), "--ver", "6", "--launcher-ver", "1"]));
        File.WriteAllText(Path.Combine(folder, "gameversion.ini"), "{\"VerNum\":6,\"LauncherVerNum\":1}");
        return names;
    }

    private static string MakePackage(string folder, string baseUrl)
    {
        Directory.CreateDirectory(Path.Combine(folder, "BundleDB"));
        File.WriteAllText(Path.Combine(folder, "BundleDB", "files.ini"), "{'Size':0,'VerNum':5,'Files':[]}");
        File.WriteAllText(Path.Combine(folder, "LauncherConfig.json"), "{\"CDN_URL\":\"" + baseUrl + "kv.json\",\"CDN_IP\":\"\"}");
        var serverRoot = Path.Combine(folder, "..", "server");
        File.WriteAllText(Path.Combine(serverRoot, "kv.json"), "{\"cdn\":\"" + baseUrl + "\",\"and\":\"https://store.example/app.apk\"}");
        var archive = Path.Combine(folder, "..", "package.apk");
        Quiet(() => ContentTools.Program.Main(["pack", folder, "-o", archive]));
        return Path.GetFullPath(archive);
    }

    private static (TimeSpan Elapsed, int Frames, bool Reached) Pass(string dir, string archive, string persistent = "persistent")
    {
        var settings = new AppSettings
        {
            Platform = PlatformKind.Android,
            DataPath = archive,
            PersistentDataPath = Path.Combine(dir, persistent),
        };
        using var host = new HeadlessHost(settings);
        LauncherMain.ResetStatics();
        bool started = false, reached = false;
        // The launcher's own log lines split each file's time: request to save, save and check, check to next request.
        var clock = Stopwatch.StartNew();
        double opened = 0, saving = 0, loaded = 0;
        s_Download = s_SaveAndVerify = s_NextStart = 0;
        Log.MessageReceived += OnLine;
        void OnLine(string message, string _, LogType __)
        {
            double t = clock.Elapsed.TotalMilliseconds;
            if (message.StartsWith("Open URL:  ", StringComparison.Ordinal))
            {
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
            if (message == "====== 开始更新...... ")
                started = true;
            else if (message.EndsWith("-> ReflectionDll", StringComparison.Ordinal))
                reached = true;
        }
        var launcher = new SceneObject("Launcher").AddComponent<LauncherMain>();
        host.Step(0.02f);
        launcher.ScheduleUpdatePass();
        while (!started)
            host.Step(0.5f);

        var watch = Stopwatch.StartNew();
        int firstFrame = Clock.FrameCount;
        var last = watch.Elapsed;
        var limit = TimeSpan.FromMinutes(10);
        while (!reached && watch.Elapsed < limit)
        {
            var now = watch.Elapsed;
            host.Step((float)(now - last).TotalSeconds);
            last = now;
        }
        watch.Stop();
        Log.MessageReceived -= OnLine;
        return (watch.Elapsed, Clock.FrameCount - firstFrame, reached);
    }

    private static TimeSpan Baseline(string baseUrl, List<string> names, string folder)
    {
        Directory.CreateDirectory(folder);
        using var client = new HttpClient();
        var watch = Stopwatch.StartNew();
        _ = client.GetByteArrayAsync(baseUrl + "AssetsBundles/android/files.ini").GetAwaiter().GetResult();
        foreach (var name in names)
        {
            var bytes = client.GetByteArrayAsync(baseUrl + "AssetsBundles/android/" + name).GetAwaiter().GetResult();
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            _ = Convert.ToHexStringLower(MD5.HashData(bytes));
        }
        watch.Stop();
        return watch.Elapsed;
    }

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
