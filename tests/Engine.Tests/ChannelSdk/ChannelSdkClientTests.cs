/*
 * Exercises the channel SDK client, whose calls return at once and whose callbacks reach the
 * listener's object as named messages in a later frame. A test sets the answers on the shared
 * ChannelSdkClient.Instance, makes its calls, steps the host, and compares what the Recorder
 * heard. An answer must be set before the call that uses it, because it is fixed at the call and
 * not at delivery. The constructor starts the host that carries the frames, and Dispose ends it.
 */
using Engine.ChannelSdk;
using TestSupport;

namespace Engine.Tests.ChannelSdk;

public sealed class ChannelSdkClientTests : IDisposable
{
    private readonly TempFolder m_Tmp = new();
    private readonly HeadlessHost m_Host;

    public ChannelSdkClientTests() => m_Host = TestHosts.Create(m_Tmp);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Tmp.Dispose();
    }

    /// <summary>Writes down every event it hears, with its record.</summary>
    private sealed class Recorder : ChannelSdkListener
    {
        /// <summary>
        /// Kept in order of arrival, so the tests check the sequence as well as the content.
        /// </summary>
        public readonly List<string> Heard = new();

        protected override void OnInitSucceeded() => Heard.Add("init");
        protected override void OnInitFailed(SdkError error) => Heard.Add("init failed: " + error.Message);
        protected override void OnLoginSucceeded(SdkUser user) => Heard.Add("login " + user.UserId + "/" + user.UserName + "/" + user.Token);
        protected override void OnAccountSwitched(SdkUser user) => Heard.Add("switched " + user.UserId);
        protected override void OnLoginFailed(SdkError error) => Heard.Add("login failed: " + error.Message);
        protected override void OnLoggedOut() => Heard.Add("logout");
        protected override void OnFunctionSucceeded(string text) => Heard.Add("function ok: " + text);
        protected override void OnFunctionFailed(string text) => Heard.Add("function failed: " + text);
        protected override void OnExitConfirmed() => Heard.Add("exit");
        protected override void OnPrivacyAgreed() => Heard.Add("privacy agreed");
        protected override void OnPrivacyRefused() => Heard.Add("privacy refused");
    }

    /// <summary>
    /// Creates the listener on an object called "SDK", the name the messages are addressed to. Init
    /// comes before SetListener and its callback is still heard, since delivery waits for a frame.
    /// A test that wants Init to fail has to set InitFailure before calling this.
    /// </summary>
    private static Recorder Listen()
    {
        var recorder = new SceneObject("SDK").AddComponent<Recorder>();
        ChannelSdkClient.Instance.Init();
        ChannelSdkClient.Instance.SetListener(recorder);
        return recorder;
    }

    [Fact]
    public void CallbacksArriveByNameOnTheListenersObjectInTheNextFrame()
    {
        var sdk = ChannelSdkClient.Instance;
        // The quote marks and the accented letter check that a user record survives being packed
        // into message text and read back.
        sdk.LoginUser = new SdkUser("u'1", "Zoë \"Z\"", "tok-secret-123");
        var recorder = Listen();
        sdk.Login();
        // Login has returned, but nothing is heard until the host steps.
        Assert.Empty(recorder.Heard);

        m_Host.Step();
        sdk.ReportFunctionResult(true, "bound");
        sdk.ReportFunctionResult(false, "no network");
        sdk.SwitchAccountTo(new SdkUser("u2", "other", "t2"));
        sdk.Logout();
        sdk.ShowPrivacy();
        // The first ShowPrivacy is still undelivered when this flips, yet it reports agreement:
        // the answer is taken when the call is made.
        sdk.PrivacyAgrees = false;
        sdk.ShowPrivacy();
        m_Host.Step();

        Assert.Equal(["init", "login u'1/Zoë \"Z\"/tok-secret-123", "function ok: bound", "function failed: no network",
            "switched u2", "logout", "privacy agreed", "privacy refused"], recorder.Heard);
        Assert.Null(sdk.CurrentUser);
        Assert.Equal("SDK", sdk.ListenerObjectName);
        // Lists what the game side called. ReportFunctionResult and SwitchAccountTo, with which
        // the test plays the channel's part, leave no entry.
        Assert.Equal(["init", "setListener", "login", "logout", "showPrivacy", "showPrivacy"], sdk.Calls);
        // The log gives the token's length in place of its text: "tok-secret-123" has 14
        // characters.
        Assert.Contains("Channel SDK: logged in uid u'1, user \"Zoë \"Z\"\", token <hidden, 14 chars>", m_Host.Messages());
        Assert.DoesNotContain(m_Host.Messages(), m => m.Contains("tok-secret-123"));
    }

    [Fact]
    public void FailuresAndDelaysAreTheTestsChoice()
    {
        var sdk = ChannelSdkClient.Instance;
        sdk.InitFailure = "no config";
        sdk.CallbackDelaySeconds = 2f;
        var recorder = Listen();
        sdk.Login(); // not initialised
        // The failed Init is still waiting for delivery; clearing the reason now does not change
        // the "no config" it will report.
        sdk.InitFailure = null;
        sdk.Init();
        sdk.LoginFailure = "account banned";
        sdk.Login();
        sdk.LoginFailure = null;
        // With neither a failure nor a user set, a login counts as cancelled.
        sdk.LoginUser = null;
        sdk.Login();

        // All five calls were made at the same moment with a delay of 2 seconds, so nothing is due
        // at 1.9. At 2.1 they all arrive, in the order of the calls.
        m_Host.StepSeconds(1.9f);
        Assert.Empty(recorder.Heard);
        m_Host.StepSeconds(0.2f);
        Assert.Equal(["init failed: no config", "login failed: not initialised", "init", "login failed: account banned",
            "login failed: login cancelled"], recorder.Heard);
    }

    [Fact]
    public void TheExitDialogEndsTheGameOnlyThroughExitGame()
    {
        var sdk = ChannelSdkClient.Instance;
        var recorder = Listen();
        // A dialog that the player declines sends no callback at all, so "init" stays the one
        // event heard.
        sdk.ExitConfirms = false;
        sdk.Exit();
        m_Host.Step();
        Assert.Equal(["init"], recorder.Heard);
        Assert.False(App.QuitRequested);

        sdk.ExitConfirms = true;
        sdk.Exit();
        m_Host.Step();
        Assert.Equal(["init", "exit"], recorder.Heard);
        sdk.ExitGame();
        Assert.True(App.QuitRequested);
    }

    [Fact]
    public void ChannelQueriesAndRoleReportsAreAnsweredAndKept()
    {
        var sdk = ChannelSdkClient.Instance;
        sdk.HasExitDialog = false;
        sdk.ParentChannelType = "p7";
        sdk.ChannelType = 42;
        sdk.DeviceId = "dev-9";
        Assert.False(sdk.IsChannelHasExitDialog());
        Assert.Equal("p7", sdk.GetParentChannelType());
        Assert.Equal(42, sdk.GetChannelType());
        Assert.Equal("dev-9", sdk.GetDeviceId());

        var role = new SdkRoleRecord { RoleId = "7", RoleName = "Ash", RoleLevel = "3", ServerId = "1", ServerName = "S" };
        sdk.CreateRole(role);
        // The same record object is changed and reported again. The first report still shows level
        // 3 below, which proves that a report keeps the values of its moment and not a reference
        // to the caller's record.
        role.RoleLevel = "4";
        sdk.UpdateRole(role);
        sdk.EnterGame(role);

        Assert.Equal([SdkRoleReportKind.CreateRole, SdkRoleReportKind.UpdateRole, SdkRoleReportKind.EnterGame], sdk.RoleReports.Select(r => r.Kind));
        Assert.Equal(["3", "4", "4"], sdk.RoleReports.Select(r => r.Role.RoleLevel));
        Assert.Contains("Channel SDK: role report UpdateRole: role 7 \"Ash\" level 4 on server 1 \"S\"", m_Host.Messages());
        Assert.Contains("Channel SDK: channel type -> 42", m_Host.Messages());
    }

    [Fact]
    public void AMessageThatTheSdkDidNotSendIsDropped()
    {
        var recorder = Listen();
        // Delivers the genuine init first, so that what follows is judged on a working listener.
        m_Host.Step();
        var sdkObject = SceneObject.Find("SDK")!;

        // The event name is a real one, but the message goes straight to the object without
        // passing through the client. The listener drops it with a warning, and the real logout
        // sent afterwards still gets through.
        sdkObject.SendMessage(SdkEvents.LoginSucceeded, "{'uid':'forged','userName':'x','token':'y'}");
        sdkObject.SendMessage(SdkEvents.ExitConfirmed, "guess");
        ChannelSdkClient.Instance.Logout();
        m_Host.Step();

        Assert.Equal(["init", "logout"], recorder.Heard);
        Assert.Equal(["Channel SDK listener: dropped SdkLoginSucceeded on 'SDK', which the SDK did not send",
            "Channel SDK listener: dropped SdkExitConfirmed on 'SDK', which the SDK did not send"], m_Host.Messages(LogType.Warning));
    }

    [Fact]
    public void ACallbackWithoutAListenerOrItsObjectIsDroppedWithALine()
    {
        var sdk = ChannelSdkClient.Instance;
        sdk.Init();
        // The listener is looked for at delivery, so an Init without one is dropped in this frame
        // with an ordinary log line.
        m_Host.Step();
        Assert.Contains("Channel SDK: SdkInitSucceeded dropped, no listener is set", m_Host.Messages());

        var recorder = Listen();
        // The client still holds the name 'SDK', but no object answers to it any more. That is
        // logged as an error, unlike a listener that was never set.
        HostObject.DestroyNow(recorder.Owner);
        sdk.Logout();
        m_Host.Step();
        Assert.Contains("Channel SDK: SdkLoggedOut to 'SDK': no such object", m_Host.Messages(LogType.Error));
    }
}
