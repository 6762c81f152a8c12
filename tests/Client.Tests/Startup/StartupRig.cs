/*
 * Gives the start-up tests a ready launcher scene and short ways to step it and read it. Start
 * must come first: it creates the host, resets static state, builds the scene, adds the launcher
 * and runs one frame. The stepping helpers then advance frames, and the node helpers read or press
 * parts of whichever loading screen the launcher currently holds, which may be the scene's own or
 * one from a bundle.
 */
using Engine;
using Engine.Bundles;
using Engine.UI;
using Launcher;

namespace Client.Tests.Startup;

/// <summary>
/// The launcher scene built in code, on a headless host with a package archive: "TopInterfaceCanvas" with
/// "Warning" and "Logo", "MainCanvas" with "Version", "fullCamera", "MainBgSky"/"bg", optionally the scene's own
/// "launcherui", and the launcher object last.
/// </summary>
internal sealed class StartupRig : PackagedLauncherRig
{
    private LauncherMain? m_Launcher;

    public StartupRig()
        : base("startup")
    {
    }

    /// <summary>
    /// Throws before Start has run, so a forgotten call gives a clear message instead of a null
    /// reference.
    /// </summary>
    public LauncherMain Launcher => m_Launcher ?? throw new InvalidOperationException("not started");
    public SceneObject LauncherObject => Launcher.Owner;
    /// <summary>
    /// Stays null when Start is told to leave out the scene's loading screen. The launcher may
    /// replace this tree, so read the live one through Ui.
    /// </summary>
    public SceneObject? SceneLoadingUi { get; private set; }
    public SceneObject FullCamera { get; private set; } = null!;
    public SceneObject Bg { get; private set; } = null!;
    public SceneObject TopInterfaceCanvas { get; private set; } = null!;
    public Text Version { get; private set; } = null!;

    /// <summary>Packs the archive, builds the scene and runs the launcher's first frame.</summary>
    public void Start(PlatformKind platform = PlatformKind.Android, string? language = null, bool sceneLoadingUi = true,
        string? sceneLoadingUiTemplate = null, Action<AppSettings>? configure = null, Action? beforeLauncher = null)
    {
        // The language is stored after the host exists and before the launcher is added, because
        // the launcher chooses its texts during the first frame below.
        var host = StartHost(platform, configure);
        LauncherMain.ResetStatics();
        if (language != null)
            Prefs.SetString("Language", language);
        TopInterfaceCanvas = new SceneObject("TopInterfaceCanvas", true);
        new SceneObject("Warning", true).Transform.SetParent(TopInterfaceCanvas.Transform, false);
        new SceneObject("Logo", true).Transform.SetParent(TopInterfaceCanvas.Transform, false);
        var mainCanvas = new SceneObject("MainCanvas", true);
        var version = new SceneObject("Version", true);
        version.Transform.SetParent(mainCanvas.Transform, false);
        Version = version.AddComponent<Text>();
        FullCamera = new SceneObject("fullCamera");
        FullCamera.AddComponent<Camera>();
        var sky = new SceneObject("MainBgSky");
        Bg = new SceneObject("bg");
        Bg.Transform.SetParent(sky.Transform, false);
        if (sceneLoadingUi)
            SceneLoadingUi = ObjectTemplate.Parse(sceneLoadingUiTemplate ?? LoadingTemplates.LoadingUi("scene"), "launcherui").Instantiate();
        // Last chance to alter the scene: all other objects exist, and the launcher does not yet.
        beforeLauncher?.Invoke();
        m_Launcher = new SceneObject("Launcher").AddComponent<LauncherMain>();
        host.Step(FrameSeconds);
    }

    /// <summary>Steps frames, giving file reads a moment of real time each frame.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 20f, float frameSeconds = FrameSeconds) =>
        Host.StepUntil(condition, (int)(maxSeconds / frameSeconds) + 1, frameSeconds, realWaitMsPerFrame: 1);

    /// <summary>
    /// The condition is never met, so this runs to the frame limit, int(seconds / frame) + 1,
    /// slightly more than the time asked for. The false result is expected and dropped.
    /// </summary>
    public void StepSeconds(float seconds) => StepUntil(() => false, seconds);

    /// <summary>Steps until the loading screen's wiring has run.</summary>
    public void StepUntilWired() => Assert.True(StepUntil(() => Launcher.LoadingUiWiringTried), "the loading screen was never wired");

    /// <summary>
    /// Keeps the part after the arrow: a line ending in "-&gt; Idle" yields "Idle", the 3 skipping
    /// the arrow and its space. Lines that start with "state: " must contain the arrow.
    /// </summary>
    public List<string> States() => Lines().Where(l => l.StartsWith("state: ", StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf("-> ", StringComparison.Ordinal) + 3)..]).ToList();

    /// <summary>The wired loading-UI tree.</summary>
    public Transform Ui => Launcher.LoadingUi!.Transform;

    /// <summary>
    /// Fails with the path in the message, so a renamed node is easy to spot. The helpers below
    /// build on it and also need the right component on the node.
    /// </summary>
    public Transform Node(string path) => Ui.Find(path) ?? throw new InvalidOperationException("no node " + path);

    public string TextOf(string path) => Node(path).Owner.GetComponent<Text>()!.Content;

    public float SliderOf(string path) => Node(path).Owner.GetComponent<Slider>()!.Value;

    public void Press(string path) => Node(path).Owner.GetComponent<Button>()!.Press();

    /// <summary>
    /// Sets the channel to "quick", which the start-up test expects under CHANNELID. A test that
    /// needs another channel sets it after Start.
    /// </summary>
    protected override void ResetStatics()
    {
        LauncherMain.ResetStatics();
        ChannelConfig.CHANNEL_ID = "quick";
    }
}
