/*
 * Exercises what the launcher does to the loading-screen tree when it wires it: fixed texts, bars,
 * hidden alerts and button handlers. Tests start a StartupRig, mostly through StartWired, step
 * frames until the wiring has been tried, then read nodes by path or press buttons. Where a test
 * needs a later stage, it drives the launcher directly with UseByteCounts, BeginToLoadPath or
 * SetState instead of running a real update. The rig is per test instance and is disposed with it,
 * so scenes don't mix.
 */
using Engine;
using Engine.UI;
using Launcher;

namespace Client.Tests.Startup;

public sealed class LoadingUiWiringTests : IDisposable
{
    private readonly StartupRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// A null template leaves the choice to the rig, which then builds its default tree. Returning
    /// from here means that the wiring was tried, not that it succeeded, which is why the test with
    /// a missing "Loading" panel can use it too.
    /// </summary>
    private void StartWired(string? language = null, string? template = null, PlatformKind platform = PlatformKind.Android)
    {
        m_Rig.Start(platform, language: language, sceneLoadingUiTemplate: template);
        m_Rig.StepUntilWired();
    }

    /// <summary>
    /// The texts stand in the same order as the paths array in the test below, so a new text needs
    /// its path at the same index. No stored language gives Chinese, while "en_us" gives English.
    /// </summary>
    public static TheoryData<string?, string[]> Languages => new()
    {
        { null, ["加载中", "取消", "继续", "你放弃了下载补丁。请先下载", "退出", "取消", "退出游戏", "确定", "版本过低，请下载最新版本重新安装"] },
        { "en_us", ["Loading", "Cancel", "Keep on", "You gave up downloading the patch. Please download it first.", "Exit", "Cancel", "Exit Game", "OK",
            "The version is too low. Please download the latest version and reinstall it."] },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheWiringPutsInEveryFixedTextInTheUsersLanguageAndHidesTheAlerts(string? language, string[] texts)
    {
        StartWired(language);

        string[] paths = ["Loading/Text_TotalProgress", "NetWorkAlert/Cancel/Text", "NetWorkAlert/Keepon/Text", "NetWorkAlert/Alert2",
            "QuitAlert/Quit/Text", "QuitAlert/Cancel/Text", "QuitAlert/Alert", "ForceQuitAlert/Quit/Text", "ForceQuitAlert/Alert"];
        // Sequence equality also compares the counts, so a text without a path fails as well as a
        // wrong text.
        Assert.Equal(texts, paths.Select(m_Rig.TextOf));
        // The same word is expected for both languages, so this text is not one that the wiring
        // translates.
        Assert.Equal("network", m_Rig.TextOf("NetWorkAlert/Alert"));
        foreach (var alert in new[] { "NetWorkAlert", "DownloadAlert", "QuitAlert", "ForceQuitAlert" })
            Assert.False(m_Rig.Node(alert).Owner.ActiveSelf, alert);
        // The two bars start at opposite ends: the current one empty, the total one full.
        Assert.Equal(0f, m_Rig.SliderOf("Loading/Slider_Cur"));
        Assert.Equal("0%", m_Rig.TextOf("Loading/Text_CurProgress"));
        Assert.Equal(1f, m_Rig.SliderOf("Loading/Slider_Total"));
        Assert.True(m_Rig.Logged("CCCTimee >>> "));
    }

    [Theory]
    [InlineData(null, "当前为流量模式，是否要下载补丁？ 补丁大小: 2.0M")]
    [InlineData("en", "Currently in traffic mode, do you want to download patches? Patch size:2.0M")]
    public void TheDownloadQuestionOnMobileDataCarriesThePatchSize(string? language, string question)
    {
        m_Rig.Start(language: language, configure: s => s.Reachability = NetworkReachability.ViaCarrierData);
        m_Rig.StepUntilWired();
        // The first argument is the total: 2 * 1024 * 1024 = 2097152 bytes, which the question
        // shows as 2.0M.
        m_Rig.Launcher.UseByteCounts(2 * 1024 * 1024, 0, 0, 0);

        m_Rig.Launcher.BeginToLoadPath(true);

        Assert.True(m_Rig.Node("DownloadAlert").Owner.ActiveSelf);
        Assert.Equal(question, m_Rig.TextOf("DownloadAlert/Alert"));
        // Still Idle, because on carrier data the load waits for the player's answer to the
        // question.
        Assert.Equal(LoadState.Idle, m_Rig.Launcher.CurrentState);
    }

    [Fact]
    public void WiringAButtonDropsTheListenersThatCodeAddedBefore()
    {
        int stale = 0;
        // The hook runs once the scene's tree exists but before the launcher is added, so the
        // stale listener is already on the button when the wiring reaches it.
        m_Rig.Start(beforeLauncher: () =>
            m_Rig.SceneLoadingUi!.Transform.Find("QuitAlert/Cancel")!.Owner.GetComponent<Button>()!.OnClick.AddListener(() => stale++));
        m_Rig.StepUntilWired();
        var cancel = m_Rig.Node("QuitAlert/Cancel").Owner.GetComponent<Button>()!;
        // One listener means the wiring cleared the button before adding its own; adding alone
        // would give two.
        Assert.Equal(1, cancel.OnClick.ListenerCount);

        // The wiring hid this panel, so it must be opened first, or the final check would pass
        // without the button doing anything.
        m_Rig.Node("QuitAlert").Owner.SetActive(true);
        m_Rig.Press("QuitAlert/Cancel");
        Assert.Equal(0, stale);
        Assert.False(m_Rig.Node("QuitAlert").Owner.ActiveSelf);
    }

    /// <summary>
    /// Each value stands for one panel and button pair, which the two switches in the test turn
    /// into a node path such as "DownloadAlert/Keepon".
    /// </summary>
    public enum Handler { NetworkKeepOn, NetworkCancel, DownloadKeepOn, DownloadCancel, Quit, QuitCancel }

    [Theory]
    [InlineData(Handler.NetworkKeepOn)]
    [InlineData(Handler.NetworkCancel)]
    [InlineData(Handler.DownloadKeepOn)]
    [InlineData(Handler.DownloadCancel)]
    [InlineData(Handler.Quit)]
    [InlineData(Handler.QuitCancel)]
    public void EachAlertButtonDoesItsPart(Handler handler)
    {
        StartWired();
        string panel = handler switch
        {
            Handler.NetworkKeepOn or Handler.NetworkCancel => "NetWorkAlert",
            Handler.DownloadKeepOn or Handler.DownloadCancel => "DownloadAlert",
            _ => "QuitAlert",
        };
        string button = handler switch
        {
            Handler.NetworkKeepOn or Handler.DownloadKeepOn => "Keepon",
            Handler.Quit => "Quit",
            _ => "Cancel",
        };
        // Opened by hand because the wiring hides the alerts; otherwise "closed after the press"
        // would prove nothing.
        m_Rig.Node(panel).Owner.SetActive(true);

        m_Rig.Press(panel + "/" + button);

        bool Active(string path) => m_Rig.Node(path).Owner.ActiveSelf;
        switch (handler)
        {
            // Both keep-on buttons close their own panel and enter LoadFiles within the press
            // itself, with no frame stepped.
            case Handler.NetworkKeepOn:
            case Handler.DownloadKeepOn:
                Assert.False(Active(panel));
                Assert.Equal(LoadState.LoadFiles, m_Rig.Launcher.CurrentState);
                break;
            // Either cancel ends on the network alert with both messages showing and both buttons
            // gone. From the download alert this means a switch of panels, and the state stays
            // Idle.
            case Handler.NetworkCancel:
            case Handler.DownloadCancel:
                Assert.True(Active("NetWorkAlert"));
                Assert.False(Active("DownloadAlert"));
                Assert.True(Active("NetWorkAlert/Alert"));
                Assert.True(Active("NetWorkAlert/Alert2"));
                Assert.False(Active("NetWorkAlert/Keepon"));
                Assert.False(Active("NetWorkAlert/Cancel"));
                Assert.Equal(LoadState.Idle, m_Rig.Launcher.CurrentState);
                break;
            case Handler.Quit:
                Assert.True(App.QuitRequested);
                break;
            case Handler.QuitCancel:
                Assert.False(Active("QuitAlert"));
                Assert.False(App.QuitRequested);
                break;
        }
    }

    [Fact]
    public void ATreeWithOnlyTheLoadingPanelIsWiredAndStartsTheUpdate()
    {
        // The alerts are optional: without them the wiring still reaches its timing log line, and
        // the load can still enter LoadFiles.
        StartWired(template: LoadingTemplates.LoadingUi("scene", withAlerts: false));

        Assert.Equal("加载中", m_Rig.TextOf("Loading/Text_TotalProgress"));
        Assert.True(m_Rig.Logged("CCCTimee >>> "));
        m_Rig.Launcher.BeginToLoadPath(true);
        Assert.Equal(LoadState.LoadFiles, m_Rig.Launcher.CurrentState);
    }

    [Fact]
    public void ATreeWithoutTheLoadingPanelStopsTheWiring()
    {
        StartWired(template: LoadingTemplates.LoadingUi("scene", withLoading: false));

        // The error names the missing child, and the absent timing line shows that the wiring gave
        // up before its end. LoadingUiWiringTried is set all the same, or StartWired would have
        // failed.
        Assert.True(m_Rig.Logged("LauncherMain.InitLoadingUi: \"launcherui\" has no \"Loading\"; the update does not start", LogType.Error));
        Assert.False(m_Rig.Logged("CCCTimee >>> "));
    }

    [Fact]
    public void TheLoadingScreenIsHiddenNotDestroyedWhenTheGameCodeStarts()
    {
        StartWired();
        // Jumps straight to the state in which the game code starts; the hiding is checked after
        // one more frame.
        m_Rig.Launcher.SetState(LoadState.ReflectionDll);
        m_Rig.Host.Step(StartupRig.FrameSeconds);

        Assert.False(m_Rig.Launcher.LoadingUi!.ActiveSelf);
        // The object converts to true while it exists, which tells hidden from destroyed.
        Assert.True(m_Rig.Launcher.LoadingUi);
    }
}
