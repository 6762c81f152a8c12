using System.Text;
using ContentTools;
using Engine;
using Launcher;
using Newtonsoft.Json.Linq;
using TestSupport;

namespace Client.Tests.Update;

/// <summary>
/// One launcher against a real content server: a package archive with "LauncherConfig.json" and a packaged
/// manifest, and the server's files under two bases, "dns/" (the host-name road) and "ip/" (the IP road).
/// </summary>
internal sealed class UpdateRig : IDisposable
{
    public const float FrameSeconds = 0.02f;
    private const string Remote = "AssetsBundles/android/";

    private readonly string m_Archive;
    private HeadlessHost? m_Host;
    private LauncherMain? m_Launcher;
    private int m_StartUpLines;

    public UpdateRig()
    {
        Folder = new TempFolder("update");
        Server = FixtureServer.Start();
        m_Archive = Folder.Combine("package.apk");
        Directory.CreateDirectory(PackageFolder);
        Directory.CreateDirectory(ServerFolder);
        WriteLauncherConfig(Server.Url("dns/kv.json"), Server.Url("ip/kv.json"));
        ServeBoth("kv.json", new JObject
        {
            ["cdn"] = Server.Url("dns/"),
            ["and"] = "https://store.example/app.apk",
            ["cdnIp"] = Server.Url("ip/"),
        }.ToString());
    }

    public TempFolder Folder { get; }
    public FixtureServer Server { get; }
    public string PackageFolder => Folder.Combine("package");
    public string ServerFolder => Folder.Combine("server");
    public string PersistentFolder => Folder.Combine("persistent");

    /// <summary>The downloaded-data root of the launcher.</summary>
    public string Root => PersistentFolder + "/BundleDB";

    private Engine.UI.Text? m_Tip, m_Title, m_Error, m_Version, m_CurProgress, m_TotalProgress;
    private Engine.UI.Slider? m_SliderCur, m_SliderTotal;

    public string CurProgress => m_CurProgress!.Content;
    public string TotalProgress => m_TotalProgress!.Content;
    public float CurSlider => m_SliderCur!.Value;
    public float TotalSlider => m_SliderTotal!.Value;

    /// <summary>The texts of the loading panel's tip, title and error lines and of the version line.</summary>
    public string Tip => m_Tip!.Content;
    public string Title => m_Title!.Content;
    public string ErrorLine => m_Error!.Content;
    public string Version => m_Version!.Content;

    public HeadlessHost Host => m_Host ?? throw new InvalidOperationException("not started");
    public LauncherMain Launcher => m_Launcher ?? throw new InvalidOperationException("not started");

    public static byte[] Content(string name, int size)
    {
        var bytes = new byte[size];
        var seed = Encoding.UTF8.GetBytes(name + "#");
        for (int i = 0; i < size; i++)
            bytes[i] = (byte)(seed[i % seed.Length] + i / seed.Length);
        return bytes;
    }

    public void WriteLauncherConfig(string cdnUrl, string cdnIp) =>
        File.WriteAllText(Path.Combine(PackageFolder, "LauncherConfig.json"),
            new JObject { ["CDN_URL"] = cdnUrl, ["CDN_IP"] = cdnIp }.ToString());

    /// <summary>The packaged files under "BundleDB/" and their manifest.</summary>
    public void Package(int verNum, params (string Name, byte[] Bytes)[] files)
    {
        var folder = Path.Combine(PackageFolder, "BundleDB");
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in files)
            WriteFile(folder, name, bytes);
        WriteManifest(folder, folder + "/files.ini", verNum, null);
    }

    /// <summary>The content server's files of "AssetsBundles" and its manifest, served on both roads.</summary>
    public void Serve(int verNum, int launcherVerNum, params (string Name, byte[] Bytes)[] files)
    {
        var folder = Path.Combine(ServerFolder, "files");
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in files)
        {
            var path = WriteFile(folder, name, bytes);
            ServeFileBoth(Remote + name, path);
        }
        var manifest = Path.Combine(ServerFolder, "files.ini");
        WriteManifest(folder, manifest, verNum, launcherVerNum);
        ServeFileBoth(Remote + "files.ini", manifest);
    }

    public void ServeVersionFile(string json) => ServeBoth(Remote + "gameversion.ini", json);

    public void ServeBoth(string path, string text)
    {
        Server.Serve("dns/" + path, text);
        Server.Serve("ip/" + path, text);
    }

    private void ServeFileBoth(string path, string file)
    {
        Server.ServeFile("dns/" + path, file);
        Server.ServeFile("ip/" + path, file);
    }

    /// <summary>A route of the server: road "dns" or "ip", then the path under "AssetsBundles/android/" or a top-level one.</summary>
    public FixtureRoute Route(string road, string file) => Server[road + "/" + (file == "kv.json" ? file : Remote + file)];

    private static string WriteFile(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static void WriteManifest(string folder, string target, int verNum, int? launcherVerNum)
    {
        var manifest = ManifestCommand.Build(folder, verNum, launcherVerNum, flat: true);
        ManifestCommand.Write(manifest, target, launcherVerNum);
    }

    /// <summary>Packs the archive, starts the engine with the launcher on its object, and schedules a pass.</summary>
    public void Start(PlatformKind platform = PlatformKind.Android, Action<AppSettings>? configure = null,
        Action<LauncherMain>? before = null, bool schedulePass = true, string? language = null)
    {
        PackCommand.Pack(PackageFolder, m_Archive);
        m_Host = TestHosts.Create(Folder, platform, s =>
        {
            s.DataPath = m_Archive;
            configure?.Invoke(s);
        });
        LauncherMain.ResetStatics();
        if (language != null)
            Prefs.SetString("Language", language);
        var launcherObject = new SceneObject("Launcher");
        m_Launcher = launcherObject.AddComponent<LauncherMain>();
        m_Tip = new SceneObject("TipStr").AddComponent<Engine.UI.Text>();
        m_Title = new SceneObject("Text").AddComponent<Engine.UI.Text>();
        m_Error = new SceneObject("Text_Error").AddComponent<Engine.UI.Text>();
        m_Version = new SceneObject("Version").AddComponent<Engine.UI.Text>();
        m_CurProgress = new SceneObject("Text_CurProgress").AddComponent<Engine.UI.Text>();
        m_TotalProgress = new SceneObject("Text_TotalProgress").AddComponent<Engine.UI.Text>();
        m_SliderCur = new SceneObject("Slider_Cur").AddComponent<Engine.UI.Slider>();
        m_SliderTotal = new SceneObject("Slider_Total").AddComponent<Engine.UI.Slider>();
        m_Launcher.UseLoadingTexts(m_Tip.Transform, m_Title.Transform, m_Error.Transform, m_Version,
            m_SliderCur.Transform, m_SliderTotal.Transform, m_CurProgress.Transform, m_TotalProgress.Transform);
        before?.Invoke(m_Launcher);
        m_Host.Step(FrameSeconds);
        // The start-up's loading-screen roads end with a wiring attempt; this scene has no tree to wire.
        StepUntil(() => m_Launcher.LoadingUiWiringTried, 10f);
        m_StartUpLines = m_Host.LogLines.Count;
        if (schedulePass)
            m_Launcher.ScheduleUpdatePass();
    }

    /// <summary>Ends the running engine and starts the launcher again on the same folders: the next start of the app.</summary>
    public void Restart(Action<LauncherMain>? before = null)
    {
        m_Host?.Dispose();
        m_Host = null;
        Start(before: before);
    }

    /// <summary>
    /// Steps frames of virtual time, giving the server a moment of real time each frame; more while the machine
    /// rests in Idle. A request whose time-out runs on the virtual clock, and a download that the server does not
    /// hold on purpose, is answered before the clock moves on, so that no test depends on how fast this machine
    /// serves it.
    /// </summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 60f, float frameSeconds = FrameSeconds)
    {
        int frames = (int)(maxSeconds / frameSeconds) + 1;
        for (int i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            if (Host.HasQuit)
                break;
            Thread.Sleep(Launcher.CurrentState == LoadState.Idle ? 3 : 1);
            WaitForAnswers();
            Host.Step(frameSeconds);
            WaitForTheDisk();
        }
        return condition();
    }

    /// <summary>
    /// While a route holds its answer, step on without waiting for the requests: a request that outlasts its
    /// time-out then ends on the virtual clock, not after the real wait.
    /// </summary>
    public bool StepFreelyWhileHeld { get; set; }

    private void WaitForAnswers()
    {
        if (StepFreelyWhileHeld && Server.AnyRouteHeld)
            return;
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while ((Engine.Net.WebRequest.AnyTimedRequestRunning || (Launcher.DownloadRunning && !Server.AnyRouteHeld))
               && limit.Elapsed < s_AnswerLimit)
            Thread.Sleep(1);
    }

    // The disk, like the server, answers before the test looks and the clock moves on: a write the launcher
    // hands to its background writer in a frame is on the disk when the frame has been stepped.
    private void WaitForTheDisk()
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (Launcher.ManifestWriteOnItsWay && limit.Elapsed < s_AnswerLimit)
            Thread.Sleep(1);
    }

    private static readonly TimeSpan s_AnswerLimit = TimeSpan.FromSeconds(10);

    public bool StepUntilState(LoadState state, float maxSeconds = 60f, float frameSeconds = FrameSeconds) =>
        StepUntil(() => Launcher.CurrentState == state, maxSeconds, frameSeconds);

    public void StepSeconds(float seconds, float frameSeconds = FrameSeconds) => StepUntil(() => false, seconds, frameSeconds);

    public IEnumerable<string> Lines(LogType? type = null) => Host.Messages(type);

    public bool Logged(string text, LogType? type = null) => Lines(type).Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>The states entered, in order, from the machine's own log lines.</summary>
    public List<string> States() => Host.LogLines.Skip(m_StartUpLines).Select(l => l.Message).Where(l => l.StartsWith("state: ", StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf("-> ", StringComparison.Ordinal) + 3)..]).ToList();

    /// <summary>The local manifest on disk, or null.</summary>
    public JObject? LocalManifestOnDisk()
    {
        var path = Root + "/files.ini";
        return File.Exists(path) ? JObject.Parse(File.ReadAllText(path)) : null;
    }

    public static IEnumerable<JObject> Entries(JObject manifest) => manifest["Files"]!.OfType<JObject>();

    public void Dispose()
    {
        m_Host?.Dispose();
        LauncherMain.ResetStatics();
        Server.Dispose();
        Folder.Dispose();
    }
}
