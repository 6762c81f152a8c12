using System.Globalization;
using Engine;
using Engine.UI;

namespace Launcher;

/// <summary>
/// The first-run consent panel: shown outside Android until the user has agreed once (in the editor at every
/// start); agreeing is stored in the preference "UserAgreed", declining quits.
/// </summary>
public class AgreementPopup : Behaviour
{
    private const string AgreedKey = "UserAgreed";

    /// <summary>The consent panel.</summary>
    public SceneObject? agreementPanel;
    /// <summary>The agree button.</summary>
    public Button? agreeButton;
    /// <summary>The decline button.</summary>
    public Button? declineButton;

    protected override void OnFirstFrame()
    {
        if (App.Platform == PlatformKind.Android || (Prefs.HasKey(AgreedKey) && !App.IsEditor))
        {
            agreementPanel!.SetActive(false);
            return;
        }
        agreementPanel!.SetActive(true);
        agreeButton!.OnClick.AddListener(OnAgree);
        declineButton!.OnClick.AddListener(OnDecline);
    }

    private void OnAgree()
    {
        Prefs.SetInt(AgreedKey, 1);
        Prefs.Save();
        agreementPanel!.SetActive(false);
    }

    private void OnDecline() => App.Quit();

    private void ContinueGame()
    {
    }

    /// <summary>Stores a consent value that arrives as decimal text (from the SDK side) and hides the panel.</summary>
    public void SdkSetUserAgreed(string value)
    {
        int agreed = int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
        Prefs.SetInt(AgreedKey, agreed);
        Prefs.Save();
        agreementPanel!.SetActive(false);
    }
}
