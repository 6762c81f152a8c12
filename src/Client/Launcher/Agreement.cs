using Engine;

namespace Launcher;

/// <summary>Opens the privacy policy and the user agreement on the agreement site named by the host setting "AgreementBaseUrl".</summary>
public class Agreement : Behaviour
{
    /// <summary>The host setting (<see cref="AppSettings.Extra"/>) that holds the agreement site's base address.</summary>
    public const string BaseUrlSetting = "AgreementBaseUrl";

    private const string PagePath = "/#/pages/agreement/agreement?key=";

    /// <summary>Opens the privacy-policy page.</summary>
    public void ShowPrivacy() => OpenPage("privacy");

    /// <summary>Opens the user-agreement page.</summary>
    public void ShowUserAgreement() => OpenPage("user");

    private static void OpenPage(string key)
    {
        if (!App.Settings.Extra.TryGetValue(BaseUrlSetting, out var baseUrl) || string.IsNullOrEmpty(baseUrl))
        {
            Log.Warning("Agreement: no agreement site is set (" + BaseUrlSetting + "); the page is not opened");
            return;
        }
        App.OpenUrl(baseUrl + PagePath + key);
    }
}
