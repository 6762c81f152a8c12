/*
 * Checks where the router sends each command on each kind of channel: to the Yijie receiver, the
 * SDK client, the Android activity or the game. The table holds the expected road and log lines,
 * Cases pairs each row with four channels, and one theory sends the command by name and compares
 * everything the rig recorded. The remaining tests cover what the table cannot express, such as
 * the choice of activity package, failing calls, platforms without Android, null strings and a
 * destroyed adapter.
 */
using Engine;
using Engine.Android;
using Launcher;

namespace Client.Tests.Channel;

public sealed class RoutingTests
{
    /// <summary>
    /// The Yijie receiver and the activity must get this text unchanged, so the table repeats it in
    /// their cells. On "taptap" and "quick" the recorded SDK call is only "UpdateRole", so the
    /// table does not check there what becomes of the members.
    /// </summary>
    private const string Role = "{'state':'levelUp','yuanbao':3,'playerid':'p1','lv':12,'name':'Ash','createtimetick':99,'sex':1,'ladder':500}";

    // Command, its string (null: none), its entry line, then the road on "yijie", "taptap", "quick" and any other channel.
    // A road is what arrived where ("yijie M", "sdk op", "activity M(arg)", "game M(arg)"), joined by "; "; "" is nothing.
    // After " ! " comes the line the row adds behind the entry line, "{ch}" standing for the channel.
    private static readonly (string Command, string? Arg, string Entry, string Yijie, string Taptap, string Quick, string Other)[] s_Table =
    [
        ("OnCmdTpSDKInit", null, "ChannelPort OnTpSDKInit ",
            "yijie OnTpSDKInit ! ChannelPort OnTpSDKInit  WIth Yijie", "", "", "activity OnTpSDKInit()"),
        ("OnCmdLogin", "qq", "ChannelPort OnCmdLogin ",
            "yijie YiJieOnCmdLogin ! ChannelPort OnCmdLogin  WIth Yijie", "sdk login ! ChannelPort OnCmdLogin  WIth {ch}",
            "sdk login ! ChannelPort OnCmdLogin  WIth {ch}", "activity OnCmdLogin(qq)"),
        ("OnCmdLoginQQ", "qq", "ChannelPort OnCmdLoginQQ ",
            "yijie YiJieOnCmdLogin ! ChannelPort OnCmdQqLogin  WIth Yijie", "", "activity OnCmdQqLogin(qq)", "activity OnCmdQqLogin(qq)"),
        ("OnCmdLoginWechat", "wx", "ChannelPort OnCmdLoginWechat ",
            "yijie YiJieOnCmdLogin ! ChannelPort OnCmdWxLogin  WIth Yijie", "", "activity OnCmdWxLogin(wx)", "activity OnCmdWxLogin(wx)"),
        ("OnCmdQuit", "ch", "ChannelPort OnCmdQuit ",
            "activity OnCmdQuit(ch)", "activity OnCmdQuit(ch)", "sdk exit", "activity OnCmdQuit(ch)"),
        ("OnCmdSetPlayerData", Role, "ChannelPort OnCmdSetPlayerData ",
            "yijie YiJieOnCmdSetPlayerData(" + Role + ") ! ChannelPort OnCmdSetPlayerData  WIth Yijie",
            "sdk UpdateRole ! ChannelPort OnCmdSetPlayerData  WIth {ch}", "sdk UpdateRole ! ChannelPort OnCmdSetPlayerData  WIth {ch}",
            "activity OnCmdSetPlayerData(" + Role + ")"),
        ("OnCmdShowSdkWebview", "url", "ChannelPort OnCmdShowSdkWebview ",
            "yijie YiJieOnCmdShowSdkWebview(url) ! ChannelPort OnCmdShowSdkWebview  WIth Yijie", "",
            "activity OnCmdShowSdkWebview(url)", "activity OnCmdShowSdkWebview(url)"),
        ("OnCmdOpenMicroCommunity", "m", "ChannelPort OnCmdOpenMicroCommunity ",
            "yijie YiJieOnCmdOpenMicroCommunity(m) ! ChannelPort OnCmdOpenMicroCommunity  WIth Yijie", "",
            "activity OnCmdOpenMicroCommunity(m)", "activity OnCmdOpenMicroCommunity(m)"),
        ("OnCmdOpenTaptapCommunity", "t", "ChannelPort OnCmdOpenTaptapCommunity ",
            "yijie YiJieOnCmdOpenTaptapCommunity(t) ! ChannelPort OnCmdOpenTaptapCommunity  WIth Yijie",
            " ! ChannelPort OnCmdOpenTaptapCommunity  WIth {ch}", "activity OnCmdOpenTaptapCommunity(t)", "activity OnCmdOpenTaptapCommunity(t)"),
        ("OnCmdSdkStartFunc", "s", "ChannelPort OnCmdSdkStartFunc ",
            "yijie YiJieOnCmdSdkStartFunc(s) ! ChannelPort OnCmdSdkStartFunc  WIth Yijie",
            "activity OnCmdSdkStartFunc(s)", "activity OnCmdSdkStartFunc(s)", "activity OnCmdSdkStartFunc(s)"),
        ("OnCmdSdkAccountCenter", null, " OnCmdSdkAccountCenter ",
            "yijie YiJieOnCmdSdkAccountCenter ! ChannelPort OnCmdSdkAccountCenter  WIth Yijie",
            " ! ChannelPort OnCmdSdkAccountCenter  WIth {ch}", " ! ChannelPort OnCmdSdkAccountCenter  WIth {ch}", "activity OnCmdSdkAccountCenter()"),
        ("OnCmdSdkHelper", null, " OnCmdHelper ",
            "activity OnCmdSdkHelper()", " ! ChannelPort OnCmdSdkHelper  WIth {ch}", " ! ChannelPort OnCmdSdkHelper  WIth {ch}", "activity OnCmdSdkHelper()"),
        ("OnCmdSdkShowHelpPage", null, " OnCmdSdkShowHelpPage ",
            "activity OnCmdSdkShowHelpPage()", "activity OnCmdSdkShowHelpPage()", "activity OnCmdSdkShowHelpPage()", "activity OnCmdSdkShowHelpPage()"),
        ("OnCmdSdkHelperUnLogin", null, " OnCmdSdkHelperUnLogin ",
            "activity OnCmdSdkHelperUnLogin()", "activity OnCmdSdkHelperUnLogin()", "activity OnCmdSdkHelperUnLogin()", "activity OnCmdSdkHelperUnLogin()"),
        ("OnCmdSdkPrivacyPolicy", null, " OnCmdSdkPrivacyPolicy ",
            "activity OnCmdSdkPrivacyPolicy()", "sdk showPrivacy ! ChannelPort OnCmdSdkPrivacyPolicy  WIth {ch}",
            "sdk showPrivacy ! ChannelPort OnCmdSdkPrivacyPolicy  WIth {ch}", "activity OnCmdSdkPrivacyPolicy()"),
        ("OnCmdSdkLicense", null, " OnCmdSdkLicense ",
            "activity OnCmdSdkLicense()", "sdk showPrivacy ! ChannelPort OnCmdSdkLicense  WIth {ch}",
            "sdk showPrivacy ! ChannelPort OnCmdSdkLicense  WIth {ch}", "activity OnCmdSdkLicense()"),
        ("OnCmdSdkDeleteAccount", null, " OnCmdSdkDeleteAccount ",
            "activity OnCmdSdkDeleteAccount()", "activity OnCmdSdkDeleteAccount()", "activity OnCmdSdkDeleteAccount()", "activity OnCmdSdkDeleteAccount()"),
        ("OnCmdLogout", null, " OnCmdLogout ",
            "activity OnCmdLogout()", "sdk logout ! ChannelPort OnCmdLogout  WIth {ch}", "sdk logout ! ChannelPort OnCmdLogout  WIth {ch}", "activity OnCmdLogout()"),
        ("OnCmdSwitchAccount", null, " OnCmdSwitchAccount ",
            "activity OnCmdSwitchAccount(); game OnMessageLoginOutResult()",
            "sdk logout; game OnMessageLoginOutResult() ! ChannelPort OnCmdSwitchAccount  WIth {ch}",
            "sdk logout; game OnMessageLoginOutResult() ! ChannelPort OnCmdSwitchAccount  WIth {ch}",
            "activity OnCmdSwitchAccount(); game OnMessageLoginOutResult()"),
    ];

    // "Quick" differs from "quick" in letter case only: it is no known channel.
    public static TheoryData<string, string> Cases()
    {
        // Only the command and channel names are passed to the theory, which looks the row up
        // again. The 19 rows and 4 channels give 76 cases, and a new row adds four without further
        // changes.
        var data = new TheoryData<string, string>();
        foreach (var row in s_Table)
            foreach (var channel in new[] { "yijie", "taptap", "quick", "Quick" })
                data.Add(row.Command, channel);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachCommandTakesItsRoadByTheChannel(string command, string channel)
    {
        // Single throws when a command is missing from the table or listed twice, so each command
        // may have only one row.
        var row = s_Table.Single(r => r.Command == command);
        // The match is exact, so "Quick" falls through to the column for other channels.
        string cell = channel switch { "yijie" => row.Yijie, "taptap" => row.Taptap, "quick" => row.Quick, _ => row.Other };
        // For example, "sdk login ! ChannelPort OnCmdLogin  WIth {ch}" on "taptap" splits into the
        // road "sdk login" and the extra line "ChannelPort OnCmdLogin  WIth taptap". A cell that
        // begins with " ! " gives an empty road with an extra line, and a cell without the
        // separator expects the entry line alone.
        var parts = cell.Split(" ! ");
        string road = parts[0].Trim();
        // Lines are compared character by character, so the double spaces, the trailing spaces and
        // the spelling "WIth" in the table must match what the router writes.
        var expectedLines = new List<string> { row.Entry };
        if (parts.Length > 1)
            expectedLines.Add(parts[1].Replace("{ch}", channel, StringComparison.Ordinal));

        using var rig = new ChannelRig(channel);
        rig.Start(withYijie: channel == "yijie");
        var game = rig.AddGame();
        // Creating the router has already caused SDK calls, router lines and, on some channels, an
        // activity call. These counts let the checks below skip them and see only what the command
        // did.
        int sdkCalls = rig.Sdk.Calls.Count, activityCalls = rig.AppActivity!.Calls.Count, linesBefore = rig.RouterLines().Count;
        // Removes the OnTpSDKInit that the receiver heard while the router was created, which
        // would otherwise appear in the road of each "yijie" case.
        rig.Yijie?.Heard.Clear();

        // Commands come as by-name messages to the launcher object, as the game code and the launcher send them.
        rig.LauncherObject.SendMessage(command, row.Arg);

        // The lists are joined by recipient, not by time: Yijie, SDK, activity, then game. "sdk
        // logout; game OnMessageLoginOutResult()" therefore does not prove which came first. No
        // engine step has run since the command, so answers that need one are not part of the
        // road.
        var arrived = new List<string>();
        arrived.AddRange(rig.Yijie?.Heard.Select(h => "yijie " + h) ?? []);
        arrived.AddRange(rig.Sdk.Calls.Skip(sdkCalls).Select(c => "sdk " + c));
        arrived.AddRange(rig.AppActivity.Calls.Skip(activityCalls).Select(c => "activity " + c.Method + "(" + c.Argument + ")"));
        arrived.AddRange(game.Heard.Select(h => "game " + h));
        Assert.Equal(road, string.Join("; ", arrived));
        Assert.Equal(expectedLines, rig.RouterLines().Skip(linesBefore));
        // None of the four channels in the table uses the publisher's bundle, so a call here would
        // mean that the wrong package was chosen.
        Assert.Empty(rig.PublisherActivity!.Calls);
        Assert.Empty(rig.Host.Messages(LogType.Error).Concat(rig.Host.Messages(LogType.Exception)));
    }

    [Theory]
    [InlineData("quick", ChannelRig.Identifier)]
    [InlineData("taptap", ChannelRig.Identifier)]
    [InlineData("yijie", ChannelRig.Identifier)]
    [InlineData("holv", ChannelRig.PublisherBundle)]
    [InlineData("kvel", ChannelRig.PublisherBundle)]
    [InlineData("haoyoukb", JavaBridge.PlayerPackageName)]
    [InlineData("Quick", ChannelRig.Identifier)]
    public void CreationFixesTheActivityPackageMakesTheAdapterAndInitialisesTheChannel(string channel, string package)
    {
        using var rig = new ChannelRig(channel);
        // The rig defines only two activities, so the third package is defined here, before Start,
        // because creating the router may call its activity at once.
        var haoyoukb = ApplicationActivity.Define(JavaBridge.PlayerPackageName);
        var port = rig.Start(withYijie: channel == "yijie");

        // Three sources are possible: "holv" and "kvel" take the configured bundle, "haoyoukb"
        // takes the bridge's player package, and the other rows, including "Quick", take the
        // application's identifier.
        Assert.Equal(package, port.BundleId);
        // The adapter is expected on every row, even on channels such as "holv" whose commands go
        // to the activity instead.
        var adapter = global::Launcher.Channel.Instance;
        Assert.True(adapter);
        Assert.Equal("SDK", adapter!.Owner.Name);
        Assert.Null(adapter.Owner.Transform.Parent);
        Assert.Equal(["init", "setListener"], rig.Sdk.Calls);

        // The router's own initialisation command: a message on "yijie", the activity on unknown channels.
        var activityInits = new[] { rig.AppActivity!, rig.PublisherActivity!, haoyoukb }
            .Where(a => a.Calls.Any(c => c.Method == "OnTpSDKInit")).Select(a => a.PackageName);
        // On "holv" this is true and the publisher's activity alone must have been initialised; on
        // "quick" it is false and no activity may have been called.
        bool activityChannel = channel is not ("quick" or "taptap" or "yijie");
        Assert.Equal(activityChannel ? [package] : [], activityInits);
        // On the other channels the rig has no Yijie receiver, so the list falls back to an empty
        // one.
        Assert.Equal(channel == "yijie" ? ["OnTpSDKInit"] : [], rig.Yijie?.Heard ?? []);
        Assert.Equal("ChannelPort OnTpSDKInit ", rig.RouterLines()[0]);
    }

    [Fact]
    public void OnThePublishersChannelTheActivityIsTheBuildsEvenWhenTheApplicationDiffers()
    {
        using var rig = new ChannelRig("holv");
        rig.Start();
        rig.Port.OnCmdLogin("holv");

        // The application's own activity is defined as well, so an empty list shows that the
        // router chose between the two and did not just take the only one present.
        Assert.Empty(rig.AppActivity!.Calls);
        Assert.Equal(["OnTpSDKInit", "OnCmdLogin"], rig.PublisherActivity!.Calls.Select(c => c.Method));
    }

    [Fact]
    public void AFailingActivityCallEndsTheCommandBeforeTheLoggedOutMessage()
    {
        using var rig = new ChannelRig("holv");
        rig.Start();
        var game = rig.AddGame();
        // Makes the activity throw for this one method, while initialisation has already
        // succeeded.
        rig.PublisherActivity!.FailingMethods.Add("OnCmdSwitchAccount");

        // The router is called directly here so that the exception reaches the test. Sent as a
        // message, it would be caught and logged by the engine, as shown further down.
        var failure = Assert.Throws<JavaException>(() => rig.Port.OnCmdSwitchAccount());
        Assert.Equal("java.lang.RuntimeException", failure.JavaClassName);
        // The router calls the activity before it tells the game, so a failure leaves the game
        // without the logged-out message.
        Assert.Empty(game.Heard);
        // The entry line is still there because it is written before the activity is called.
        Assert.Equal(" OnCmdSwitchAccount ", rig.RouterLines()[^1]);

        // A class that the Android side lacks fails the same way; as a message the failure is only logged.
        ChannelConfig.BUNDLE_ID = "com.missing";
        // A second router is needed because the package is fixed on creation. Adding it does not
        // throw: its failing initialisation call is logged as an exception instead.
        var second = new SceneObject("Launcher2").AddComponent<ChannelPort>();
        Assert.Contains(rig.Host.Messages(LogType.Exception), m => m.Contains("ClassNotFoundException: com.missing.MainActivity", StringComparison.Ordinal));
        second.Owner.SendMessage("OnCmdSdkLicense");
        // One exception comes from creating the second router and one from the licence command.
        // The failure caught by Assert.Throws above was never logged, so it does not count.
        Assert.Equal(2, rig.Host.Messages(LogType.Exception).Count());
    }

    [Theory]
    [InlineData(PlatformKind.WindowsPlayer, "Windows")]
    [InlineData(PlatformKind.IOS, "iOS")]
    [InlineData(PlatformKind.Editor, "Editor")]
    public void WithoutAnAndroidSideActivityCallsOnlySaySo(PlatformKind platform, string platformWord)
    {
        // Away from Android the rig defines no activities, so the result can be seen only in the
        // log and in what the game hears.
        using var rig = new ChannelRig("holv", platform);
        rig.Start();
        var game = rig.AddGame();
        rig.Port.OnCmdSwitchAccount();

        // The skipped activity call does not end the command, in contrast to a failing one: the
        // game still gets its message.
        Assert.Equal(["OnMessageLoginOutResult()"], game.Heard);
        // The prefix names the command, which keeps similar lines from the router's initialisation
        // out, and Single requires that it is written once.
        var line = rig.RouterLines().Single(l => l.StartsWith("ChannelPort OnCmdSwitchAccount: no Android side on ", StringComparison.Ordinal));
        Assert.Contains(platformWord, line, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("OnCmdSetPlayerData", "YiJieOnCmdSetPlayerData()")]
    [InlineData("OnCmdShowSdkWebview", "YiJieOnCmdShowSdkWebview()")]
    [InlineData("OnCmdOpenMicroCommunity", "YiJieOnCmdOpenMicroCommunity()")]
    [InlineData("OnCmdOpenTaptapCommunity", "YiJieOnCmdOpenTaptapCommunity()")]
    [InlineData("OnCmdSdkStartFunc", "YiJieOnCmdSdkStartFunc()")]
    public void AMissingStringReachesTheYijieReceiverAsItIs(string command, string heard)
    {
        using var rig = new ChannelRig("yijie");
        rig.Start(withYijie: true);
        rig.Yijie!.Heard.Clear();

        // Reflection passes a real null as the argument. The receiver records it as empty
        // brackets, and the engine must not report an error for it.
        typeof(ChannelPort).GetMethod(command)!.Invoke(rig.Port, [null]);

        Assert.Equal([heard], rig.Yijie.Heard);
        Assert.Empty(rig.Host.Messages(LogType.Error));
    }

    [Fact]
    public void AYijieMessageWithoutItsReceiverIsReportedByTheEngine()
    {
        using var rig = new ChannelRig("yijie");
        // Start is called without the Yijie receiver, so both the initialisation message sent on
        // creation and the later login find nobody. Each gives an engine error, and neither
        // throws.
        rig.Start();
        rig.Port.OnCmdLogin("x");

        Assert.Contains("Message 'OnTpSDKInit' found no receiver on object 'Launcher'", rig.Host.Messages(LogType.Error));
        Assert.Contains("Message 'YiJieOnCmdLogin' found no receiver on object 'Launcher'", rig.Host.Messages(LogType.Error));
    }

    [Fact]
    public void TheSwitchOnTheAggregatorsChannelsReachesTheGameTwice()
    {
        using var rig = new ChannelRig("quick");
        rig.Start();
        var game = rig.AddGame();
        rig.Port.OnCmdSwitchAccount();
        // The router sends this first message itself, before any engine step.
        Assert.Equal(["OnMessageLoginOutResult()"], game.Heard);

        // The second message comes only with this step, after the SDK logout that the command also
        // started. The table therefore shows one message for the same command.
        rig.Host.Step();
        Assert.Equal(["OnMessageLoginOutResult()", "OnMessageLoginOutResult()"], game.Heard);
        Assert.True(rig.Logged("Channel.OnCmdSwitchAccount"));
    }

    [Fact]
    public void AdapterCallsAfterTheSdkObjectIsGoneReachNothingAndResetChangesNothing()
    {
        using var rig = new ChannelRig("quick");
        rig.Start();
        // Lets pending start-up work run first, so that it cannot add log lines after the count
        // below.
        rig.Host.Step();
        HostObject.DestroyNow(SceneObject.Find("SDK"));
        int lines = rig.Host.LogLines.Count;

        rig.Port.ResetChannelInfo();
        // Resetting writes no line at all, not even an entry line like the commands do.
        Assert.Equal(lines, rig.Host.LogLines.Count);
        // On "quick" both login and quit go through the adapter, so with its object destroyed each
        // adds one warning, which makes the two counted below.
        rig.Port.OnCmdLogin("x");
        rig.Port.OnCmdQuit("quick");

        // Only the two calls from start-up remain, so neither command reached the SDK.
        Assert.Equal(["init", "setListener"], rig.Sdk.Calls);
        Assert.Equal(2, rig.Host.Messages(LogType.Warning).Count(m => m == ChannelLog.Tag + "ChannelPort the SDK adapter is gone"));
    }
}
