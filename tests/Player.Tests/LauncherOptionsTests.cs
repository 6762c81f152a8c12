/*
 * Checks the options that decide what the player runs as: platform, language, data folder, server,
 * package, scene and agreement site. Arguments go through PlayerOptions.Parse, and for the
 * agreement site on through PlayerSetup.Settings into the settings' Extra entries.
 */
using Engine;

namespace Player.Tests;

public sealed class LauncherOptionsTests
{
    [Fact]
    public void The_main_job_options_choose_platform_language_data_server_and_content()
    {
        var o = PlayerOptions.Parse(["--platform", "ios", "--lang", "en", "--data", "d", "--reset", "--server", "http://127.0.0.1:8080/",
            "--package", "p.apk", "--scene", "s.json"]);
        Assert.Equal((PlatformKind.IOS, "en", "d", true, "http://127.0.0.1:8080/", "p.apk", "s.json", false),
            (o.Platform, o.Language, o.DataFolder, o.Reset, o.ServerUrl, o.PackagePath, o.ScenePath, o.TestCanvas));
        // An empty command line is valid and means Android, with no language, data folder or
        // server given.
        var defaults = PlayerOptions.Parse([]);
        Assert.Equal((PlatformKind.Android, null, null, false, null, false),
            (defaults.Platform, defaults.Language, defaults.DataFolder, defaults.Reset, defaults.ServerUrl, defaults.TestCanvas));
        Assert.True(PlayerOptions.Parse(["--test-canvas"]).TestCanvas);
        Assert.Equal(PlatformKind.WindowsPlayer, PlayerOptions.Parse(["--platform", "windows"]).Platform);
        Assert.Equal(PlatformKind.Editor, PlayerOptions.Parse(["--platform", "editor"]).Platform);
    }

    [Fact]
    public void The_agreement_site_is_a_setting_of_the_host()
    {
        // The trailing slash is dropped on the way into the settings, whereas the server address
        // in the test above keeps its own.
        var settings = PlayerSetup.Settings(PlayerOptions.Parse(["--agreement-url", "https://terms.example.org/"]), "p.apk", "d", []);
        Assert.Equal("https://terms.example.org", settings.Extra[global::Launcher.Agreement.BaseUrlSetting]);
        var defaults = PlayerSetup.Settings(PlayerOptions.Parse([]), "p.apk", "d", []);
        Assert.Equal(PlayerOptions.DefaultAgreementUrl, defaults.Extra[global::Launcher.Agreement.BaseUrlSetting]);
    }

    /// <summary>
    /// Unknown names, addresses that are not http and an option without its value must end in
    /// ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("--platform", "symbian")]
    [InlineData("--lang", "fr")]
    [InlineData("--lang", "ZH_CN")]
    [InlineData("--server", "ftp://example/")]
    [InlineData("--server", "kv.json")]
    [InlineData("--data")]
    [InlineData("--agreement-url", "file:///etc/passwd")]
    public void Wrong_main_job_options_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(args));
}
