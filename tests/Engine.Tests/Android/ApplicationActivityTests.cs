using Engine.Android;
using TestSupport;

namespace Engine.Tests.Android;

public sealed class ApplicationActivityTests : IDisposable
{
    private readonly TempFolder m_Tmp = new();
    private readonly HeadlessHost m_Host;
    private readonly List<(string Method, string? Arg)> m_Heard = new();

    public ApplicationActivityTests()
    {
        m_Host = TestHosts.Create(m_Tmp, PlatformKind.Android, s => s.Identifier = "com.quorvane.game");
        // The component gets the test's own list, so the tests can read m_Heard without finding
        // the component again.
        new SceneObject("Launcher").AddComponent<Answers>().Heard = m_Heard;
    }

    public void Dispose()
    {
        // The host was created over the temporary folder, so it is closed before the folder goes.
        m_Host.Dispose();
        m_Tmp.Dispose();
    }

    /// <summary>
    /// Messages are matched by method name, so these names must equal the ones the activity sends.
    /// </summary>
    private sealed class Answers : Behaviour
    {
        public List<(string, string?)> Heard = new();
        public void OnLoginResult(string s) => Heard.Add(("OnLoginResult", s));
        public void OnLoginOutResult(string s) => Heard.Add(("OnLoginOutResult", s));
        public void OnHolvekSdkExit(string s) => Heard.Add(("OnHolvekSdkExit", s));
        public void OnHolvekChannelNo(string s) => Heard.Add(("OnHolvekChannelNo", s));
        public void OnHolvekMedia(string s) => Heard.Add(("OnHolvekMedia", s));
        public void OnHolvekSdkStartFuncResult(string s) => Heard.Add(("OnHolvekSdkStartFuncResult", s));
    }

    private static JavaObject Class(string name = "com.quorvane.game.MainActivity") => JavaBridge.FindClass(name);

    [Fact]
    public void TheApplicationsActivityIsThereAndAnswersByMessageToTheLauncherObject()
    {
        var activity = ApplicationActivity.Find("com.quorvane.game");
        // There is no activity until its class is used; the login call below brings it into being,
        // and the second Find returns it.
        Assert.Null(activity);
        Class().Call("OnCmdLogin", "qq");
        activity = ApplicationActivity.Find("com.quorvane.game")!;
        // Set before OnTpSDKInit, whose two answers carry these values.
        activity.SdkExitFlag = "true";
        activity.ChannelNumber = "210001";
        Class().Call("OnTpSDKInit");
        Class().Call("OnCmdLogout");
        Class().Call("OnCmdSdkStartFunc", "{}");
        Class().Call("OnCmdSdkDeleteAccount");
        // Answers are queued: nothing is heard until the host steps a frame.
        Assert.Empty(m_Heard);

        m_Host.Step();
        // Five calls give five answers: initialisation sends two and account deletion none.
        Assert.Equal([
            ("OnLoginResult", "{\"uid\":\"20001\",\"token\":\"stand-in-android-token\",\"userName\":\"player\"}"),
            ("OnHolvekSdkExit", "true"), ("OnHolvekChannelNo", "210001"), ("OnLoginOutResult", ""), ("OnHolvekSdkStartFuncResult", "done"),
        ], m_Heard);
        Assert.Equal(["OnCmdLogin", "OnTpSDKInit", "OnCmdLogout", "OnCmdSdkStartFunc", "OnCmdSdkDeleteAccount"], activity.Calls.Select(c => c.Method));
        Assert.Equal("qq", activity.Calls[0].Argument);
        // The activity's own log lines must not show the login token.
        Assert.DoesNotContain(m_Host.Messages(), m => m.StartsWith("Android activity", StringComparison.Ordinal) && m.Contains("stand-in-android-token"));
    }

    [Fact]
    public void MethodsHaveTheirSignaturesAndCanFailOrBeReplaced()
    {
        var activity = ApplicationActivity.Define("com.other.build");
        // A surplus argument, a missing one and an unknown name are each refused, and none of
        // these calls enters activity.Calls below.
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => Class("com.other.build.MainActivity").Call("OnCmdLogout", "x")).JavaClassName);
        Assert.Throws<JavaException>(() => Class("com.other.build.MainActivity").Call("OnCmdLogin"));
        Assert.Throws<JavaException>(() => Class("com.other.build.MainActivity").Call("OnCmdUnknown"));

        activity.FailingMethods.Add("OnCmdSwitchAccount");
        Assert.Equal("java.lang.RuntimeException", Assert.Throws<JavaException>(() => Class("com.other.build.MainActivity").Call("OnCmdSwitchAccount")).JavaClassName);

        // Starts as "unset" so that a handler that received null differs from one that never ran.
        string? seen = "unset";
        activity.Handle("OnCmdSetPlayerData", arg => seen = arg);
        // The brackets pass an argument array holding one null instead of a null array.
        Class("com.other.build.MainActivity").Call("OnCmdSetPlayerData", [null]);
        Assert.Null(seen);
        // The call that was made to fail is still recorded.
        Assert.Equal(["OnCmdSwitchAccount", "OnCmdSetPlayerData"], activity.Calls.Select(c => c.Method));
    }

    [Fact]
    public void AnswersCanBeDelayedAndTheQuitDialogEndsTheGame()
    {
        var activity = ApplicationActivity.Define("com.quorvane.game");
        activity.ReplyDelaySeconds = 1f;
        Class().Call("OnCmdLogout");
        // 0.9 s is short of the one-second delay; the next 0.2 s brings the total to 1.1 s.
        m_Host.StepSeconds(0.9f);
        Assert.Empty(m_Heard);
        m_Host.StepSeconds(0.2f);
        Assert.Equal([("OnLoginOutResult", "")], m_Heard);

        activity.QuitConfirms = false;
        Class().Call("OnCmdQuit", "quick");
        Assert.False(App.QuitRequested);
        activity.QuitConfirms = true;
        Class().Call("OnCmdQuit", "quick");
        // The quit request shows without a step, although the reply delay is still one second.
        Assert.True(App.QuitRequested);
    }
}
