/*
 * Follows the launcher from its first frame to the wired loading screen, and checks the helpers
 * DelayCall and the fades. Most tests prepare the scene through StartupRig.Start, which already
 * runs one frame, then step on and compare logged states, texts and scene objects. Packaged files
 * must be added before Start, and scene changes that the launcher should meet go into its
 * beforeLauncher hook. One test builds its own host and scene from a template instead.
 */
using Engine;
using Engine.UI;
using GamePlugin;
using Launcher;

namespace Client.Tests.Startup;

public sealed class StartupOrderTests : IDisposable
{
    private readonly StartupRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void TheFirstFrameSetsUpAndTheLoadingScreenRoadsEndInTheFirstUpdatePass()
    {
        // Both files are registered before Start, which packs the archive. The markers "package"
        // and "bundle" let a later check tell where a tree came from.
        m_Rig.PackageFile("bgloading.unity3d", LoadingTemplates.Bundle("bgloading.unity3d", LoadingTemplates.Background("package")));
        m_Rig.PackageFile("launcherui.unity3d", LoadingTemplates.Bundle("launcherui.unity3d", LoadingTemplates.LoadingUi("bundle")));
        m_Rig.Start();
        var launcher = m_Rig.Launcher;

        Assert.Same(launcher, LauncherMain.s_Instance);
        Assert.Equal("quick", launcher.Owner.GetComponent<DataComponent>()!.GetObject("CHANNELID"));
        Assert.Equal(App.NeverSleep, App.SleepTimeout);
        Assert.True(m_Rig.Logged("Application persistentDataPath Path>>> " + App.PersistentDataPath));
        Assert.True(m_Rig.Logged("Application dataPath >>> " + m_Rig.Archive + " Time 0"));
        Assert.Same(m_Rig.Version, launcher.VersionText);
        // States lists just the state entered by each change. Start has run one frame, so the
        // background step is already over.
        Assert.Equal(["RefreshBgCamera", "Idle"], m_Rig.States());
        Assert.True(m_Rig.FullCamera.ActiveSelf);
        // The full camera survives the first frame and is switched off in the second.
        m_Rig.Host.Step(StartupRig.FrameSeconds);
        Assert.False(m_Rig.FullCamera.ActiveSelf);

        m_Rig.StepUntilWired();
        Assert.Equal(["RefreshBgCamera", "Idle", "RefreshLauncherUi", "Idle"], m_Rig.States());
        Assert.True(m_Rig.Logged("CCCTimee >>> "));
        // "bundle" and not "scene": the packaged loading screen took the place of the one built
        // into the scene.
        Assert.Equal("bundle", m_Rig.TextOf("Origin"));
        // The warning outlives the wiring and is gone once 3.1 more seconds have passed.
        Assert.True(m_Rig.TopInterfaceCanvas.Transform.Find("Warning"));

        m_Rig.StepSeconds(3.1f);
        Assert.Equal("检测配置", m_Rig.TextOf("Loading/Text"));
        Assert.False(m_Rig.TopInterfaceCanvas.Transform.Find("Warning"));
    }

    /// <summary>
    /// The comparison is exact and case-sensitive: a missing value or "zh_cn" means Chinese, while
    /// "ZH_CN" and "zh_CN" fall to English.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("zh_cn", true)]
    [InlineData("en", false)]
    [InlineData("ZH_CN", false)]
    [InlineData("zh_CN", false)]
    public void TheStoredLanguageChoosesTheTextsAndHidesTheSplashInEnglish(string? language, bool chinese)
    {
        m_Rig.Start(language: language);

        Assert.Equal(chinese, LauncherMain.UsesChinese);
        // The splash canvas stays visible for Chinese alone.
        Assert.Equal(chinese, m_Rig.TopInterfaceCanvas.ActiveSelf);
        m_Rig.StepUntilWired();
        Assert.Equal(chinese ? "加载中" : "Loading", m_Rig.TextOf("Loading/Text_TotalProgress"));
    }

    [Fact]
    public void OnIosTheScenesOwnLoadingScreenIsWiredOnTheFirstFrameAndNoBundleIsRead()
    {
        m_Rig.PackageFile("bgloading.unity3d", LoadingTemplates.Bundle("bgloading.unity3d", LoadingTemplates.Background("package")));
        m_Rig.PackageFile("launcherui.unity3d", LoadingTemplates.Bundle("launcherui.unity3d", LoadingTemplates.LoadingUi("bundle")));
        // The same bundles are packed as on Android, so the empty state list and the childless
        // "bg" below prove that they were passed over, not that they were absent.
        m_Rig.Start(PlatformKind.IOS);

        // No stepping before this check: on iOS the wiring belongs to the one frame that Start
        // runs.
        Assert.True(m_Rig.Launcher.LoadingUiWiringTried);
        Assert.Same(m_Rig.SceneLoadingUi, m_Rig.Launcher.LoadingUi);
        Assert.Equal("加载中", m_Rig.TextOf("Loading/Text_TotalProgress"));
        m_Rig.StepSeconds(1f);
        Assert.Equal(LoadState.Idle, m_Rig.Launcher.CurrentState);
        Assert.Empty(m_Rig.States());
        Assert.False(m_Rig.Logged("LLLLLLLLLLLLLoad Loading BgCameraFrom Path"));
        Assert.Equal(0, m_Rig.Bg.Transform.ChildCount);
    }

    [Fact]
    public void WithoutTheOptionalSceneObjectsTheStartUpSkipsTheirSteps()
    {
        // The objects are removed after the scene is built and before the launcher is added, so
        // its first frame already finds them missing.
        m_Rig.Start(language: "en", beforeLauncher: () =>
        {
            SceneObject.DestroyNow(SceneObject.Find("TopInterfaceCanvas"));
            SceneObject.DestroyNow(SceneObject.Find("fullCamera"));
            SceneObject.DestroyNow(SceneObject.Find("MainCanvas"));
        });

        Assert.Null(m_Rig.Launcher.VersionText);
        m_Rig.StepUntilWired();
        // A null access in a start-up step would show up here as a logged exception.
        Assert.DoesNotContain(m_Rig.Host.LogLines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void InASceneBuiltFromATemplateTheLauncherFindsObjectsListedAfterIt()
    {
        // The rig is never started in this test; a separate host is needed because the scene comes
        // from a template.
        using var folder = new TestSupport.TempFolder("scene");
        using var host = TestSupport.TestHosts.Create(folder);
        LauncherMain.ResetStatics();
        // Stored before the scene loads, since the launcher picks its language during start-up.
        Prefs.SetString("Language", "en");
        // The launcher is listed first on purpose. It can find the canvases only if its lookups
        // run after the whole list has been instantiated.
        var scene = Engine.Bundles.ObjectTemplate.Parse("""
            { 'scene': 'Launcher', 'objects': [
                { 'name': 'Launcher', 'components': [ { 'type': 'Launcher.LauncherMain' } ] },
                { 'name': 'TopInterfaceCanvas', 'rect': {}, 'children': [ { 'name': 'Warning', 'rect': {} } ] },
                { 'name': 'MainCanvas', 'rect': {}, 'children': [ { 'name': 'Version', 'rect': {}, 'components': [ { 'type': 'Engine.UI.Text' } ] } ] },
                { 'name': 'fullCamera', 'components': [ { 'type': 'Engine.Camera' } ] } ] }
            """, "scene");
        Runtime.World.LoadScene(scene.Name, () => scene.InstantiateAll());
        host.Step(0.02f);

        // In English the canvas can no longer be found, so the launcher did reach an object listed
        // after itself.
        Assert.False(SceneObject.Find("TopInterfaceCanvas"));
        Assert.NotNull(LauncherMain.s_Instance!.VersionText);
        Assert.False(LauncherMain.UsesChinese);
    }

    [Fact]
    public void ThePauseStepLogsTheEvent()
    {
        m_Rig.Start();
        m_Rig.Host.SetPaused(true);
        m_Rig.Host.SetPaused(false);

        Assert.Equal(["LauncherMain.OnApplicationPaused True", "LauncherMain.OnApplicationPaused False"],
            m_Rig.Lines().Where(l => l.StartsWith("LauncherMain.OnApplicationPaused", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With frames of 0.001 seconds, 0.002 is still short enough to fire on the next frame. A delay
    /// of 0.0021 needs three frames (0.003), and 0.0155 needs sixteen.
    /// </summary>
    [Theory]
    [InlineData(0.002f, 1)]
    [InlineData(0.0021f, 3)]
    [InlineData(0.0155f, 16)]
    public void DelayCallWaitsOneFrameUpToTwoThousandthsElseTheGameTime(float delay, int framesOfAThousandth)
    {
        m_Rig.Start();
        int calls = 0;
        m_Rig.Launcher.DelayCall(delay, () => calls++);
        Assert.Equal(0, calls);
        // Stops one frame short to catch an early call; for the one-frame case this steps zero
        // frames.
        m_Rig.Host.StepFrames(framesOfAThousandth - 1, 0.001f);
        Assert.Equal(0, calls);
        m_Rig.Host.Step(0.001f);
        Assert.Equal(1, calls);
        // Extra frames show that the call is not repeated.
        m_Rig.Host.StepFrames(10, 0.001f);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFadesAddACanvasGroupAndTweenItsOpacity(bool fadeIn)
    {
        m_Rig.Start();
        var panel = new SceneObject("panel", true);
        if (fadeIn)
            LauncherMain.SetChildrenFadeIn(panel, 0.5f);
        else
            LauncherMain.SetChildrenFadeOut(panel, 0.5f);
        var group = panel.GetComponent<CanvasGroup>()!;
        // The starting opacity is set at once, before a frame runs; the tween then has 0.6 seconds
        // for its 0.5.
        Assert.Equal(fadeIn ? 0f : 1f, group.Alpha);
        m_Rig.Host.StepSeconds(0.6f, StartupRig.FrameSeconds);
        Assert.Equal(fadeIn ? 1f : 0f, group.Alpha);

        // A null panel must be accepted without an exception.
        LauncherMain.SetChildrenFadeIn(null, 0.5f);
    }
}
