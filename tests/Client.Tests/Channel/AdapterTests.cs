/*
 * Checks how the channel adapter carries commands from the game to the SDK and results back. The
 * tests prepare a ChannelRig's SDK, call the adapter directly or through the rig's port, and
 * compare the SDK's recorded calls, the messages the game object heard and the log. Values that
 * initialisation should see are set before Start. Messages to the game and the quit request arrive
 * with Host.Step, so a test steps before it looks for them.
 */
using Engine;
using Engine.ChannelSdk;
using Engine.Json;
using Engine.UI;
using SdkAdapter = Launcher.Channel;

namespace Client.Tests.Channel;

public sealed class AdapterTests
{
    /// <summary>
    /// Looks up the current instance at each use, because a scene change can replace it; valid only
    /// once an adapter has been made, as the "!" checks nothing at run time.
    /// </summary>
    private static SdkAdapter Adapter => SdkAdapter.Instance!;

    [Fact]
    public void InitMakesOneAdapterThatPublishesTheChannelFactsOnItsObject()
    {
        using var rig = new ChannelRig("quick");
        rig.Sdk.HasExitDialog = false;
        rig.Sdk.ParentChannelType = "p\"9";
        rig.Sdk.ChannelType = 31;
        rig.Sdk.DeviceId = "dev-1";
        rig.Start();
        var first = Adapter;
        // A second Init while the adapter lives must neither replace it nor initialise the SDK
        // again; the count at the end relies on this.
        SdkAdapter.Init();
        Assert.Same(first, SdkAdapter.Instance);

        var text = first.Owner.GetComponent<Text>()!;
        Assert.False(text.Enabled);
        // The exact text fixes the member order and spelling, and shows the double quote in the
        // parent channel type escaped.
        Assert.Equal("{\"UseSDkExitWindow\":false,\"ParentChannelType\":\"p\\\"9\",\"ChannelType\":31,\"DeviceId\":\"dev-1\"}", text.Content);
        rig.Host.Step();
        Assert.True(rig.Logged("Channel: SDK initialised"));

        // Once the object has gone with its scene, the next Init makes a new one.
        rig.Host.World.LoadScene("Next");
        // Tests the adapter's conversion to bool, which gives false once its object is gone with
        // the scene.
        Assert.False(SdkAdapter.Instance);
        SdkAdapter.Init();
        Assert.True(SdkAdapter.Instance);
        Assert.NotSame(first, SdkAdapter.Instance);
        // One init comes from Start and one from the Init after the scene change.
        Assert.Equal(2, rig.Sdk.Calls.Count(c => c == "init"));
    }

    [Fact]
    public void AnObjectThatHasATextAlreadyKeepsItButTheSdkIsStillInitialised()
    {
        using var rig = new ChannelRig("quick");
        var sdkObject = new SceneObject("SDK");
        sdkObject.AddComponent<Text>().Content = "mine";
        sdkObject.AddComponent<SdkAdapter>();

        // No Step has run yet: adding the component alone initialises the SDK and then sets the
        // listener.
        Assert.Equal(["init", "setListener"], rig.Sdk.Calls);
        Assert.Equal("mine", Assert.Single(sdkObject.GetComponents<Text>()).Content);
        Assert.DoesNotContain("Channel SDK: device id -> standin-device-0001", rig.Host.Messages());
    }

    [Fact]
    public void LoginResultReachesTheGameWithTheChannelTypeAtTheTimeOfTheCallback()
    {
        using var rig = new ChannelRig("quick");
        rig.Start();
        var game = rig.AddGame();
        rig.Host.Step();
        rig.Sdk.LoginUser = new SdkUser("u42", "", "tk-0001");
        // Changed after Start, so the published text keeps 1 while the login message carries 7.
        rig.Sdk.ChannelType = 7;

        rig.Port.OnCmdLogin("ignored");
        // The result is queued, not delivered inside the call; the game hears it in the next Step.
        Assert.Empty(game.Heard);
        rig.Host.Step();

        Assert.Equal(["OnMessageLoginResult({'uid':'u42','token':'tk-0001','userName':'','channelType':'7'})"], game.Heard);
        Assert.True(rig.Logged("Channel.OnCmdLogin"));
        Assert.True(rig.Logged("Channel: login succeeded, uid u42"));
        Assert.Contains("\"ChannelType\":1", Adapter.Owner.GetComponent<Text>()!.Content);
        // The login token goes to the game but must not appear in the log.
        Assert.DoesNotContain(rig.Host.Messages(), m => m.Contains("tk-0001", StringComparison.Ordinal));
    }

    /// <summary>
    /// The message is single-quoted JSON, so single quotes, backslashes and line breaks need
    /// escaping, while double quotes and non-ASCII letters stay as they are. Unescaped, the third
    /// name would close its string and add a second token member.
    /// </summary>
    [Theory]
    [InlineData("O'Brien", "O\\'Brien")]
    [InlineData("a\\b", "a\\\\b")]
    [InlineData("x','token':'forged", "x\\',\\'token\\':\\'forged")]
    [InlineData("two\nlines", "two\\nlines")]
    [InlineData("\"quoted\" 名前", "\"quoted\" 名前")]
    public void AUserNameThatWouldBreakTheTextIsEscapedAndReadsBackAsItself(string userName, string written)
    {
        using var rig = new ChannelRig("quick");
        rig.Start();
        var game = rig.AddGame();
        rig.Host.Step();
        rig.Sdk.LoginUser = new SdkUser("u1", userName, "t");

        Adapter.OnCmdLogin();
        rig.Host.Step();

        // Cuts off the method name with its opening bracket and the final closing bracket, leaving
        // the JSON argument.
        string result = game.Heard.Single()["OnMessageLoginResult(".Length..^1];
        Assert.Equal("{'uid':'u1','token':'t','userName':'" + written + "','channelType':'1'}", result);
        var read = JsonText.ParseObject(result);
        // Exactly these four names, in this order, show that the user name added no member of its
        // own.
        Assert.Equal(["uid", "token", "userName", "channelType"], read.Properties().Select(p => p.Name));
        Assert.Equal(userName, (string?)read["userName"]);
        Assert.Equal("t", (string?)read["token"]);
    }

    [Fact]
    public void LogoutSwitchAndTheSdksOwnSwitchEndInTheLoggedOutMessage()
    {
        using var rig = new ChannelRig("taptap");
        rig.Start();
        var game = rig.AddGame();
        rig.Host.Step();

        Adapter.OnCmdLogout();
        Adapter.OnCmdSwitchAccount();
        rig.Sdk.SwitchAccountTo(new SdkUser("u9", "nine", "t9"));
        rig.Host.Step();

        // Logout and switch account each make one "logout" call; the third message comes from the
        // SDK's own switch, which needs no call from the adapter.
        Assert.Equal(["init", "setListener", "logout", "logout"], rig.Sdk.Calls);
        Assert.Equal(["OnMessageLoginOutResult()", "OnMessageLoginOutResult()", "OnMessageLoginOutResult()"], game.Heard);
        Assert.True(rig.Logged("Channel.OnCmdLogout"));
        Assert.True(rig.Logged("Channel.OnCmdSwitchAccount"));
        Assert.True(rig.Logged("Channel: account switched"));
    }

    [Fact]
    public void FailuresAreLoggedAsErrorsAndNotPassedToTheGame()
    {
        using var rig = new ChannelRig("quick");
        rig.Sdk.InitFailure = "bad key";
        rig.Start();
        var game = rig.AddGame();
        // The second Init succeeds, so the exact error list below holds only the one
        // initialisation failure, from Start.
        rig.Sdk.InitFailure = null;
        rig.Sdk.Init();
        rig.Sdk.LoginFailure = "network down";
        Adapter.OnCmdLogin();
        rig.Sdk.ReportFunctionResult(true, "bound");
        rig.Sdk.ReportFunctionResult(false, "refused");
        rig.Host.Step();

        Assert.Empty(game.Heard);
        Assert.Equal(["Channel: SDK initialisation failed: bad key", "Channel: login failed: network down"], rig.Host.Messages(LogType.Error));
        // Function results are plain log lines even when they fail, which keeps "refused" out of
        // the error list.
        Assert.True(rig.Logged("Channel: function succeeded: bound", LogType.Log));
        Assert.True(rig.Logged("Channel: function failed: refused", LogType.Log));
    }

    [Fact]
    public void PrivacyAndLicenceShowTheSameTermsAndTheExitDialogEndsTheGame()
    {
        using var rig = new ChannelRig("quick");
        rig.Start();
        Adapter.OnCmdSdkPrivacyPolicy();
        // The same dialog is answered with yes for the privacy command and no for the licence
        // command, so both outcomes get logged.
        rig.Sdk.PrivacyAgrees = false;
        Adapter.OnCmdSdkLicense();
        // These three commands leave no entry in the SDK's call list.
        Adapter.OnCmdOpenTaptapCommunity("x");
        Adapter.OnCmdSdkAccountCenter();
        Adapter.OnCmdSdkHelper();
        rig.Sdk.ExitConfirms = true;
        rig.Port.OnCmdQuit("quick");
        // Confirming the exit takes effect in the next Step, not inside OnCmdQuit.
        Assert.False(App.QuitRequested);
        rig.Host.Step();

        Assert.Equal(["init", "setListener", "showPrivacy", "showPrivacy", "exit", "exitGame"], rig.Sdk.Calls);
        Assert.True(rig.Logged("Channel: privacy terms agreed"));
        Assert.True(rig.Logged("Channel: privacy terms refused"));
        Assert.True(rig.Logged("Channel: exit confirmed"));
        Assert.True(App.QuitRequested);
    }

    /// <summary>
    /// The role members without "state", so that each case can add a state or leave it out.
    /// </summary>
    private const string FullRole = "'yuanbao':150,'playerid':'p-1','lv':12,'name':'Ash','createtimetick':1700000000,'sex':0,'ladder':'9001'";

    [Theory]
    [InlineData("createRole", SdkRoleReportKind.CreateRole)]
    [InlineData("enterServer", SdkRoleReportKind.EnterGame)]
    [InlineData("levelUp", SdkRoleReportKind.UpdateRole)]
    public void TheRoleJsonMakesTheReportItsStateNames(string state, SdkRoleReportKind kind)
    {
        using var rig = new ChannelRig("quick");
        rig.Start();
        rig.Port.OnCmdSetPlayerData("{'state':'" + state + "'," + FullRole + "}");

        var report = Assert.Single(rig.Sdk.RoleReports);
        Assert.Equal(kind, report.Kind);
        var r = report.Role;
        // Seven values come from the JSON, with numbers turned into text: "yuanbao" 150 becomes
        // the balance, "lv" 12 the level, "ladder" the power. The others are fixed values the
        // adapter fills in.
        Assert.Equal(["150", "p-1", "12", "Ash", "无", "1", "Brenvik服务器", "1", "1700000000", "0", "9001", "1", "1", "无", "1", "无", "无"],
            [r.RoleBalance, r.RoleId, r.RoleLevel, r.RoleName, r.PartyName, r.ServerId, r.ServerName, r.VipLevel, r.RoleCreateTime,
             r.Gender, r.Power, r.PartyId, r.ProfessionId, r.Profession, r.PartyRoleId, r.PartyRoleName, r.FriendList]);
        Assert.Empty(rig.Host.Messages(LogType.Error));
    }

    /// <summary>
    /// The kept name shows how far reading got. A missing "state" still leaves "Ash", so the role
    /// is read before the state; a null "lv" stops before the name, which stays empty; text that is
    /// no JSON object, or null, leaves no role.
    /// </summary>
    [Theory]
    [InlineData("{'state':'dead'," + FullRole + "}", null, "Ash")]
    [InlineData("{" + FullRole + "}", "Channel.OnCmdSetPlayerData() error: the member \"state\" is missing", "Ash")]
    [InlineData("{'state':'levelUp','yuanbao':1,'playerid':'p','lv':null}", "Channel.OnCmdSetPlayerData() error: the member \"lv\" is null", "")]
    [InlineData("not json", "Channel.OnCmdSetPlayerData() error: ", null)]
    [InlineData(null, "Channel.OnCmdSetPlayerData() error: the role JSON is missing", null)]
    public void ARoleJsonThatSelectsNoReportMakesNone(string? info, string? errorStart, string? keptName)
    {
        using var rig = new ChannelRig("quick");
        rig.Start();
        // Counted before the command because the unknown state "dead" must add no log line of any
        // kind, not just no error.
        int lines = rig.Host.LogLines.Count;
        Adapter.OnCmdSetPlayerData(info!);

        Assert.Empty(rig.Sdk.RoleReports);
        var errors = rig.Host.Messages(LogType.Error).ToList();
        if (errorStart == null)
            Assert.Equal(lines, rig.Host.LogLines.Count);
        else
            Assert.StartsWith(errorStart, Assert.Single(errors), StringComparison.Ordinal);
        Assert.Equal(keptName, Adapter.GameRoleInfo?.RoleName);
    }
}
