/*
 * Checks where the force-quit button sends the player: to the TapTap link, to the APK link, or to
 * the publisher SDK through a message to the launcher object. JumpToStore sets up platform,
 * channel, links and hidden markers, presses the button and returns the recorder of SDK messages.
 * Tests then compare the opened URLs, the log and that recorder, and step time to see the delayed
 * quit. IsTaptapChannel, which recognises the channel, is also tested alone.
 */
using Engine;
using Engine.UI;
using Launcher;

namespace Client.Tests.Startup;

public sealed class StoreJumpTests : IDisposable
{
    private const string ApkUrl = "https://store.example/app.apk";
    private const string TaptapUrl = "https://taptap.example/app/1";

    private readonly StartupRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>Records the by-name requests that reach the launcher object for the channel bridge.</summary>
    private sealed class SdkRequests : Behaviour
    {
        public readonly List<string> Received = new();

        /// <summary>
        /// Reached by its name through the scene object, not by a direct call, so the name and the
        /// string parameter must stay as they are.
        /// </summary>
        private void OnCmdSdkStartFunc(string request) => Received.Add(request);
    }

    /// <summary>
    /// The value is carried by the object's name and its Text content. The component is disabled,
    /// and the tests show that the launcher reads it regardless.
    /// </summary>
    private static void HiddenValue(string name, string value)
    {
        var holder = new SceneObject(name, true);
        var text = holder.AddComponent<Text>();
        text.Content = value;
        text.Enabled = false;
    }

    /// <summary>
    /// Installed packages go in through the host settings, before the launcher starts; the rest is
    /// set after the wiring, because the button handler reads it when pressed.
    /// </summary>
    private SdkRequests JumpToStore(PlatformKind platform, string channel, string? apkUrl, string taptapUrl, bool taptapInstalled,
        string? media = null, string? channelNo = null)
    {
        m_Rig.Start(platform, configure: s =>
        {
            if (taptapInstalled)
                s.InstalledPackages.Add("com.taptap");
        });
        m_Rig.StepUntilWired();
        ChannelConfig.CHANNEL_ID = channel;
        LauncherMain.m_ApkUrl = apkUrl;
        LauncherMain.m_TaptapUrl = taptapUrl;
        if (media != null)
            HiddenValue("OnHolvekMedia", media);
        if (channelNo != null)
            HiddenValue("HolvekChannelNo", channelNo);
        // Must be on the launcher object before the press, or the message would go unrecorded.
        var requests = m_Rig.LauncherObject.AddComponent<SdkRequests>();
        m_Rig.Node("ForceQuitAlert").Owner.SetActive(true);
        m_Rig.Press("ForceQuitAlert/Quit");
        return requests;
    }

    /// <summary>
    /// TapTap's link needs Android, a non-empty link, the installed app, and either the exact
    /// channel "taptap" or "holv" with a media marker containing 160405. A null result means the
    /// SDK is asked. In the last row the TapTap conditions are all met, yet number 610003 still
    /// leads to the SDK, so that check wins.
    /// </summary>
    public static TheoryData<PlatformKind, string, string, bool, string?, string?, string?> Links => new()
    {
        // platform, channel, TapTap link, TapTap installed, media marker, publisher channel number, link opened
        { PlatformKind.Android, "taptap", TaptapUrl, true, null, null, TaptapUrl },
        { PlatformKind.Android, "taptap", TaptapUrl, false, null, null, ApkUrl },
        { PlatformKind.Android, "taptap", "", true, null, null, ApkUrl },
        { PlatformKind.Android, "quick", TaptapUrl, true, null, null, ApkUrl },
        { PlatformKind.Android, "Taptap", TaptapUrl, true, null, null, ApkUrl },
        { PlatformKind.IOS, "taptap", TaptapUrl, true, null, null, ApkUrl },
        { PlatformKind.Android, "holv", TaptapUrl, true, "ab160405cd", null, TaptapUrl },
        { PlatformKind.Android, "holv", TaptapUrl, true, "160406", null, ApkUrl },
        { PlatformKind.Android, "holv", TaptapUrl, true, null, null, ApkUrl },
        { PlatformKind.Android, "holv", "", false, null, "610001", ApkUrl },
        { PlatformKind.Android, "holv", "", false, null, "110001", ApkUrl },
        { PlatformKind.Android, "holv", "", false, null, "", ApkUrl },
        { PlatformKind.Android, "holv", TaptapUrl, true, "160405", "210009", TaptapUrl },
        { PlatformKind.Android, "holv", "", false, null, "123456", null },
        { PlatformKind.Android, "holv", TaptapUrl, true, "160405", "610003", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void TheForceQuitButtonOpensTheRightStoreOrAsksThePublisherSdkThenQuits(PlatformKind platform, string channel, string taptapUrl,
        bool taptapInstalled, string? media, string? channelNo, string? opened)
    {
        var requests = JumpToStore(platform, channel, ApkUrl, taptapUrl, taptapInstalled, media, channelNo);

        Assert.Equal(opened == null ? [] : [opened], App.OpenedUrls);
        // Joining a null adds nothing, so the SDK case expects the bare prefix.
        Assert.True(m_Rig.Logged("OOOpen Url= " + opened));
        if (opened == null)
        {
            var request = Assert.Single(requests.Received);
            // funcArg is itself a string, hence the escaped inner quotes. The text is compared
            // exactly, including its uneven spacing.
            Assert.Equal("{\"funcName\":\"ChannelStore\",\"funcArg\":\"{ mBiliId=\\\"0\\\", m4399Id = \\\"0\\\" }\"}", request);
            Assert.True(m_Rig.Logged("通过sdk跳转到商店 HolvekChannelNo:" + channelNo, LogType.Warning));
        }
        else
        {
            Assert.Empty(requests.Received);
        }
        // The press does not quit at once: the game is still running after 0.9 seconds and has
        // quit by 1.1, which leaves time for the link to open.
        Assert.False(App.QuitRequested);
        m_Rig.Host.StepSeconds(0.9f, StartupRig.FrameSeconds);
        Assert.False(App.HasQuit);
        m_Rig.Host.StepSeconds(0.2f, StartupRig.FrameSeconds);
        Assert.True(App.HasQuit);
    }

    [Fact]
    public void WithoutATaptapLinkThePackageManagerIsNotAsked()
    {
        // Channel and installed app both favour TapTap here, so the empty link alone is what
        // prevents the query.
        JumpToStore(PlatformKind.Android, "taptap", ApkUrl, "", true);

        Assert.DoesNotContain(m_Rig.Lines(), l => l.StartsWith("Java bridge:", StringComparison.Ordinal));
    }

    [Fact]
    public void WithTheLinkThePackageManagerIsAskedForTheTaptapPackage()
    {
        // The channel is "quick", yet the query still happens: a link is enough to trigger it,
        // whatever the channel. The missing package raises a Java exception that is logged and
        // treated as not installed.
        JumpToStore(PlatformKind.Android, "quick", ApkUrl, TaptapUrl, false);

        Assert.Contains("Java bridge: android.content.pm.PackageManager.getPackageInfo(\"com.taptap\", 0) threw android.content.pm.PackageManager$NameNotFoundException: com.taptap",
            m_Rig.Lines());
    }

    [Fact]
    public void WithNoStoreLinkNothingOpensAndTheGameStillQuits()
    {
        // A null APK link and an empty TapTap link leave nothing to open, and the delayed quit
        // must not depend on a link.
        JumpToStore(PlatformKind.Android, "quick", null, "", false);

        Assert.Empty(App.OpenedUrls);
        Assert.Contains("OOOpen Url= ", m_Rig.Lines());
        m_Rig.Host.StepSeconds(1.1f, StartupRig.FrameSeconds);
        Assert.True(App.HasQuit);
    }

    /// <summary>
    /// The marker may stand anywhere in the text, as in "x160405", but must be complete: "16040"
    /// fails. It counts for "holv" and is ignored for "kvel".
    /// </summary>
    [Theory]
    [InlineData("quick", null, false)]
    [InlineData("taptap", null, true)]
    [InlineData("holv", "x160405", true)]
    [InlineData("holv", "16040", false)]
    [InlineData("holv", null, false)]
    [InlineData("kvel", "160405", false)]
    public void IsTaptapChannelReadsTheChannelOrThePublishersMediaMarker(string channel, string? media, bool taptap)
    {
        // No wait for the wiring: the static check needs the channel and the marker object, not
        // the loading screen.
        m_Rig.Start();
        ChannelConfig.CHANNEL_ID = channel;
        if (media != null)
            HiddenValue("OnHolvekMedia", media);

        Assert.Equal(taptap, LauncherMain.IsTaptapChannel());
    }
}
