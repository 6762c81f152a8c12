/*
 * Checks the consent panel and the links to the agreement pages. StartApp plays one start of the
 * application: it replaces the host but keeps the temporary folder, so what one start stores in
 * Prefs is there for the next. The answer is kept under "UserAgreed", and the tests reach it
 * through the buttons or the SDK callback. The link tests create their host directly, since they
 * need no panel.
 */
using Engine;
using Engine.UI;
using Launcher;
using TestSupport;

namespace Client.Tests.Startup;

public sealed class ConsentTests : IDisposable
{
    private readonly TempFolder m_Folder = new("consent");
    /// <summary>
    /// Null until a test starts a host; the field always holds the latest one, so Dispose can end
    /// it before the folder is deleted.
    /// </summary>
    private HeadlessHost? m_Host;

    public void Dispose()
    {
        m_Host?.Dispose();
        m_Folder.Dispose();
    }

    // A new start of the application on the same persistent folder, with the consent panel in its scene.
    private AgreementPopup StartApp(PlatformKind platform)
    {
        // The previous host must end before the next one starts on the same folder.
        m_Host?.Dispose();
        m_Host = TestHosts.Create(m_Folder, platform);
        var panel = new SceneObject("AgreementPanel", true);
        // The panel starts hidden, so a visible panel afterwards was shown by the popup.
        panel.SetActive(false);
        Button NewButton(string name)
        {
            var b = new SceneObject(name, true);
            b.Transform.SetParent(panel.Transform, false);
            b.AddComponent<Image>();
            return b.AddComponent<Button>();
        }
        var popup = new SceneObject("Agreement").AddComponent<AgreementPopup>();
        popup.agreementPanel = panel;
        popup.agreeButton = NewButton("Agree");
        popup.declineButton = NewButton("Decline");
        // The fields are filled before this step, in which the popup decides whether to show the
        // panel.
        m_Host.Step();
        return popup;
    }

    [Fact]
    public void OnAndroidThePanelNeverShows()
    {
        var popup = StartApp(PlatformKind.Android);

        Assert.False(popup.agreementPanel!.ActiveSelf);
        // On Android the button is not even connected, so the popup leaves the whole panel alone.
        Assert.Equal(0, popup.agreeButton!.OnClick.ListenerCount);
    }

    [Theory]
    [InlineData(PlatformKind.WindowsPlayer)]
    [InlineData(PlatformKind.IOS)]
    public void ElsewhereThePanelShowsUntilTheUserAgreedOnce(PlatformKind platform)
    {
        var popup = StartApp(platform);
        Assert.True(popup.agreementPanel!.ActiveSelf);

        popup.agreeButton!.Press();
        Assert.False(popup.agreementPanel.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("UserAgreed"));

        Assert.False(StartApp(platform).agreementPanel!.ActiveSelf);
        // The editor shows the panel again although the agreement was stored by the start before.
        Assert.True(StartApp(PlatformKind.Editor).agreementPanel!.ActiveSelf);
    }

    [Fact]
    public void AValueFromTheSdkCountsAsAgreedWhateverItIs()
    {
        var popup = StartApp(PlatformKind.WindowsPlayer);
        popup.SdkSetUserAgreed("0");

        Assert.False(popup.agreementPanel!.ActiveSelf);
        // The default of 5 proves that the 0 was really stored. It is the presence of the key that
        // counts as consent, not its value, so the next start stays hidden too.
        Assert.Equal(0, Prefs.GetInt("UserAgreed", 5));
        Assert.False(StartApp(PlatformKind.WindowsPlayer).agreementPanel!.ActiveSelf);
    }

    [Fact]
    public void AValueThatIsNotADecimalIntStoresNothing()
    {
        var popup = StartApp(PlatformKind.WindowsPlayer);

        // Parsing comes before any effect: the exception leaves the panel open and the key absent.
        Assert.Throws<FormatException>(() => popup.SdkSetUserAgreed("yes"));

        Assert.True(popup.agreementPanel!.ActiveSelf);
        Assert.False(Prefs.HasKey("UserAgreed"));
    }

    [Fact]
    public void DeclineQuitsAtOnceAndStoresNothing()
    {
        var popup = StartApp(PlatformKind.WindowsPlayer);

        popup.declineButton!.Press();
        m_Host!.Step();

        Assert.True(App.HasQuit);
        // With no key stored, a declined user will be asked again at the next start.
        Assert.False(Prefs.HasKey("UserAgreed"));
    }

    [Fact]
    public void TheAgreementPagesLieOnTheConfiguredSite()
    {
        // The pages' paths are appended directly to this base address, which therefore has no
        // slash at its end.
        m_Host = TestHosts.Create(m_Folder, PlatformKind.Android, s => s.Extra[Agreement.BaseUrlSetting] = "https://agreement.example");
        var agreement = new SceneObject("Agreement").AddComponent<Agreement>();

        agreement.ShowPrivacy();
        agreement.ShowUserAgreement();

        Assert.Equal(["https://agreement.example/#/pages/agreement/agreement?key=privacy",
            "https://agreement.example/#/pages/agreement/agreement?key=user"], App.OpenedUrls);
    }

    [Fact]
    public void WithoutAConfiguredSiteNoPageOpens()
    {
        m_Host = TestHosts.Create(m_Folder);
        var agreement = new SceneObject("Agreement").AddComponent<Agreement>();

        agreement.ShowPrivacy();
        m_Host.Step();

        // Without the setting the call does not throw; it opens nothing and leaves a warning in
        // the log.
        Assert.Empty(App.OpenedUrls);
        Assert.Contains(m_Host.Messages(LogType.Warning), l => l.StartsWith("Agreement: no agreement site is set", StringComparison.Ordinal));
    }
}
