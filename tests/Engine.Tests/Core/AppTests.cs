/*
 * Checks the static App and Screen values against the settings a host is started with, and the
 * integer random range. Apart from the defaults test, which needs just an AppSettings, each test
 * starts a host on a temporary folder and reads the statics while it lives.
 */
using TestSupport;

namespace Engine.Tests.Core;

public class AppTests
{
    [Theory]
    [InlineData(PlatformKind.Android, "Android", false)]
    [InlineData(PlatformKind.IOS, "iOS", false)]
    [InlineData(PlatformKind.WindowsPlayer, "Windows", false)]
    [InlineData(PlatformKind.Editor, "Editor", true)]
    public void TheHostPlaysThePlatformItIsGiven(PlatformKind platform, string name, bool editor)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp, platform);

        Assert.Equal(platform, App.Platform);
        Assert.Equal(name, App.PlatformName);
        Assert.Equal(editor, App.IsEditor);
    }

    [Fact]
    public void TheDefaultsAreAnAndroidPlayerOnTheLocalNetwork()
    {
        var s = new AppSettings();

        Assert.Equal(PlatformKind.Android, s.Platform);
        Assert.Equal(NetworkReachability.ViaLocalNetwork, s.Reachability);
        Assert.NotEmpty(s.CommandLineArgs);
    }

    [Fact]
    public void ReachabilityAndScreenFollowTheSettings()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp, configure: s => { s.ScreenWidth = 1920; s.ScreenHeight = 1080; });

        // Changed after the host has started, so App must read the live settings and not a value
        // taken at start.
        host.Settings.Reachability = NetworkReachability.ViaCarrierData;
        App.SleepTimeout = App.NeverSleep;

        Assert.Equal(NetworkReachability.ViaCarrierData, App.Reachability);
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Assert.Equal(new Resolution(1920, 1080, 60), Screen.CurrentResolution);
        Assert.Equal(-1, App.SleepTimeout);
        Assert.Equal(tmp.Combine("persistent"), App.PersistentDataPath);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(-3, 3)]
    [InlineData(0, 1)]
    public void RandomIntegersStayInTheirRangeAndRepeatForTheSameSeed(int min, int max)
    {
        using var tmp = new TempFolder();
        List<int> Draw()
        {
            // Each draw gets a fresh host, disposed before the next one starts. Equal lists
            // therefore mean that the random sequence begins anew with the host.
            using var host = TestHosts.Create(tmp);
            return Enumerable.Range(0, 50).Select(_ => App.RandomRange(min, max)).ToList();
        }

        var first = Draw();
        var second = Draw();

        Assert.Equal(first, second);
        // The upper bound is exclusive while InRange includes both ends, hence max - 1. For -3 and
        // 3 the values run from -3 to 2, and for 0 and 1 the sole result is 0.
        Assert.All(first, v => Assert.InRange(v, min, max - 1));
    }

    /// <summary>
    /// Covers equal bounds and reversed ones: 5 and 2 give 5, with no exception and no swapping.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(4, 4, 4)]
    [InlineData(5, 2, 5)]
    public void AnEmptyRangeGivesItsLowerBound(int min, int max, int expected)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);

        Assert.Equal(expected, App.RandomRange(min, max));
    }
}
