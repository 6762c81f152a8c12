/*
 * Checks the way back from the Android side to the game. Relay methods of the router write a log
 * line and pass the text to the game's main object, on both channels tried. Value writers instead
 * keep the latest text in a hidden root object on "holv", and only log on the other channels
 * tried. Tokens are masked in the router's log line but reach the game unchanged.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.Channel;

public sealed class ResultsTests
{
    [Theory]
    [InlineData("OnLoginResult", "OnMessageLoginResult", "{'uid':'7'}")]
    [InlineData("OnLoginOutResult", "OnMessageLoginOutResult", "")]
    [InlineData("OnHolvekMicroCommunityResult", "OnHolvekMicroCommunityResult", "closed")]
    [InlineData("OnHolvekTaptapCommunityResult", "OnHolvekTaptapCommunityResult", "a b")]
    [InlineData("OnHolvekSdkStartFuncResult", "OnHolvekSdkStartFuncResult", "done")]
    public void RelaysPassTheAndroidSidesTextOnUnchangedOnEveryChannel(string operation, string message, string payload)
    {
        foreach (var channel in new[] { "quick", "holv" })
        {
            // The rig is disposed at the end of each pass, so the static channel values are
            // restored before the next rig saves and changes them.
            using var rig = new ChannelRig(channel);
            rig.Start();
            var game = rig.AddGame();

            rig.LauncherObject.SendMessage(operation, payload);

            Assert.Equal([message + "(" + payload + ")"], game.Heard);
            // Creating the router has already logged lines, so only the last one belongs to this
            // message. The leading space is part of the router's text behind its tag.
            Assert.Equal(" " + operation + " " + payload, rig.RouterLines()[^1]);
        }
    }

    [Theory]
    [InlineData("OnLoginResult", "OnMessageLoginResult")]
    [InlineData("OnLoginOutResult", "OnMessageLoginOutResult")]
    [InlineData("OnHolvekMicroCommunityResult", "OnHolvekMicroCommunityResult")]
    [InlineData("OnHolvekTaptapCommunityResult", "OnHolvekTaptapCommunityResult")]
    [InlineData("OnHolvekSdkStartFuncResult", "OnHolvekSdkStartFuncResult")]
    public void AMissingStringIsRelayedAsItIs(string operation, string message)
    {
        using var rig = new ChannelRig("quick");
        rig.Start();
        var game = rig.AddGame();

        // Reflection passes a real null to the method named by the row. Both the receiver's record
        // and the log line then show nothing in its place.
        typeof(ChannelPort).GetMethod(operation)!.Invoke(rig.Port, [null]);

        Assert.Equal([message + "()"], game.Heard);
        Assert.Equal(" " + operation + " ", rig.RouterLines()[^1]);
        Assert.Empty(rig.Host.Messages(LogType.Error));
    }

    [Fact]
    public void TheAndroidSidesLoginReachesTheGameAndItsTokenStaysOutOfTheLog()
    {
        using var rig = new ChannelRig("holv");
        rig.Start();
        var game = rig.AddGame();
        rig.AppActivity!.LoginToken = "s3cr3t-android-token";
        rig.PublisherActivity!.LoginToken = "s3cr3t-android-token";

        rig.Port.OnCmdLogin("holv");
        // The login answer is not expected until the engine has run a step.
        rig.Host.Step();

        Assert.Equal(["OnMessageLoginResult({\"uid\":\"20001\",\"token\":\"s3cr3t-android-token\",\"userName\":\"player\"})"], game.Heard);
        // The mask keeps the length: "s3cr3t-android-token" has 20 characters. The other members
        // stay readable.
        Assert.Equal(" OnLoginResult {\"uid\":\"20001\",\"token\":\"<hidden, 20 chars>\",\"userName\":\"player\"}", rig.RouterLines()[^1]);
        // Lines that start with "Java bridge" are left out of this check, so it says nothing about
        // tokens in them.
        Assert.DoesNotContain(rig.Host.Messages(), m => m.Contains("s3cr3t", StringComparison.Ordinal) && !m.StartsWith("Java bridge", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{'uid':'1','token':'abc\\'d','x':2}", "{'uid':'1','token':'<hidden, 6 chars>','x':2}")]
    [InlineData("uid=1&accessToken=zzz&x=2", "uid=1&accessToken=<hidden, 3 chars>&x=2")]
    [InlineData("no secrets here", "no secrets here")]
    public void TokensInRelayedTextsAreHiddenInTheLogLine(string payload, string logged)
    {
        // In the first row the escaped quote does not end the token: a, b, c, the backslash, the
        // quote and d make 6 characters. In the second row the value ends at the ampersand, and
        // "accessToken" counts as a token key too.
        using var rig = new ChannelRig("quick");
        rig.Start();
        var game = rig.AddGame();
        rig.Port.OnLoginResult(payload);

        Assert.Equal(" OnLoginResult " + logged, rig.RouterLines()[^1]);
        Assert.Equal(["OnMessageLoginResult(" + payload + ")"], game.Heard);
    }

    [Fact]
    public void AResultBeforeTheGamesMainObjectExistsOrAfterItIsGoneWritesOnlyItsLine()
    {
        using var rig = new ChannelRig("quick");
        rig.Start();
        // The count is taken after start-up, so the comparison at the end covers only errors
        // caused by the results themselves.
        int errors = rig.Host.Messages(LogType.Error).Count();
        rig.Port.OnLoginResult("early");
        rig.Port.OnCmdSwitchAccount();

        var game = rig.AddGame();
        // The launcher's static field still refers to the destroyed object here, so the router has
        // to notice that it is gone and not merely test for a missing reference.
        HostObject.DestroyNow(game.Owner);
        rig.Port.OnLoginOutResult("late");
        rig.Host.Step();

        Assert.Empty(game.Heard);
        Assert.Contains(" OnLoginResult early", rig.RouterLines());
        Assert.Contains(" OnLoginOutResult late", rig.RouterLines());
        Assert.Equal(errors, rig.Host.Messages(LogType.Error).Count());
    }

    [Fact]
    public void AMainObjectWithoutTheReceiverMakesTheEngineReportIt()
    {
        using var rig = new ChannelRig("quick");
        rig.Start();
        // The main object exists but has no component with the handler. Unlike a missing main
        // object, which is passed over silently, this produces an engine error.
        global::Launcher.LauncherMain.s_MainMonoBhvObj = new SceneObject("MainMonoBehaviour");
        rig.Port.OnHolvekSdkStartFuncResult("x");
        Assert.Contains("Message 'OnHolvekSdkStartFuncResult' found no receiver on object 'MainMonoBehaviour'", rig.Host.Messages(LogType.Error));
    }

    /// <summary>
    /// Gives null both when no object has the name and when the object has no Text.
    /// </summary>
    private static Text? HiddenText(string name) => SceneObject.Find(name)?.GetComponent<Text>();

    [Theory]
    [InlineData("OnHolvekChannelNo", "HolvekChannelNo")]
    [InlineData("OnHolvekMedia", "OnHolvekMedia")]
    [InlineData("OnHolvekSdkExit", "OnHolvekSdkExit")]
    public void OnThePublishersChannelValuesLandInOneHiddenObjectEach(string operation, string objectName)
    {
        using var rig = new ChannelRig("holv");
        rig.Start();
        // Two values are sent so that the second has to reuse the object of the first; the check
        // for a single root object below would fail on a duplicate.
        rig.LauncherObject.SendMessage(operation, "true");
        rig.LauncherObject.SendMessage(operation, "false");

        var holder = SceneObject.Find(objectName)!;
        Assert.Null(holder.Transform.Parent);
        Assert.True(holder.ActiveSelf);
        Assert.Single(rig.Host.World.ActiveScene.RootObjects, o => o.Name == objectName);
        var text = HiddenText(objectName)!;
        // Only the Text component is disabled. The object itself stays active, as checked above.
        Assert.False(text.Enabled);
        Assert.Equal("false", text.Content);
        Assert.Equal([" " + operation + " true", " " + operation + " false"], rig.RouterLines().Where(l => l.StartsWith(" " + operation, StringComparison.Ordinal)));

        // An empty string is stored like any other value and replaces "false"; it is not skipped
        // as missing.
        rig.LauncherObject.SendMessage(operation, "");
        Assert.Equal("", HiddenText(objectName)!.Content);
    }

    [Theory]
    [InlineData("quick")]
    [InlineData("Holv")]
    [InlineData("taptap")]
    public void OnOtherChannelsTheValueWritersOnlyLog(string channel)
    {
        // "Holv" is among the rows because the channel is compared with its letter case: it does
        // not count as "holv".
        using var rig = new ChannelRig(channel);
        rig.Start();
        rig.Port.OnHolvekSdkExit("true");
        rig.Port.OnHolvekMedia("160405");

        Assert.Null(SceneObject.Find("OnHolvekSdkExit"));
        Assert.Null(SceneObject.Find("OnHolvekMedia"));
        Assert.Contains(" OnHolvekSdkExit true", rig.RouterLines());
    }

    [Fact]
    public void AnObjectOfTheNameWithoutATextGetsOneAndTheAndroidSidesInitialValuesArrive()
    {
        using var rig = new ChannelRig("holv");
        // This object has the right name but no Text, so the writer must add one and disable it
        // instead of making a second object.
        new SceneObject("HolvekChannelNo");
        // The values are set before Start because creating the router already calls the activity.
        // They are read back only after a step.
        rig.PublisherActivity!.SdkExitFlag = "true";
        rig.PublisherActivity.ChannelNumber = "210009";
        rig.PublisherActivity.MediaMarker = "x160405y";
        rig.Start();
        rig.Host.Step();

        Assert.Equal("true", HiddenText("OnHolvekSdkExit")!.Content);
        Assert.Equal("210009", HiddenText("HolvekChannelNo")!.Content);
        Assert.False(HiddenText("HolvekChannelNo")!.Enabled);
        Assert.Equal("x160405y", HiddenText("OnHolvekMedia")!.Content);
    }
}
