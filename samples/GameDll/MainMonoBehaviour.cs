/*
 * Builds the sample's screen in code and keeps two of its labels up to date. OnCreated composes
 * the version line, logs it and passes it to BuildScreen, which places everything through Child
 * and Label and keeps the clock and result labels in fields. From then on OnFrame rewrites the
 * clock, while the public result methods, whose names match the messages that Channel and
 * ChannelPort deliver, end in ShowResult.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Launcher;

namespace GameDll;

/// <summary>
/// The sample game's main component: the launcher adds it to the object "MainMonoBehaviour" once the game's
/// files are current. It shows that the game has started and which module and resource versions run.
/// </summary>
public class MainMonoBehaviour : Behaviour
{
    public const string StartedText = "游戏已启动";
    public const string StartedTextEn = "The sample game has started";
    public static readonly Color32 BackgroundColor = new(18, 70, 52, 255);
    public static readonly Color32 BannerColor = new(240, 200, 60, 255);

    /// <summary>
    /// Both labels are null until BuildScreen has run, so OnFrame and ShowResult test them before
    /// writing.
    /// </summary>
    private Text? m_Clock;
    private Text? m_LastResult;

    /// <summary>The module's own version, as it was built.</summary>
    public static string ModuleVersion =>
        typeof(MainMonoBehaviour).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "?";

    protected override void OnCreated()
    {
        // The server part appears only for a number above zero: with local 12 and server 15 the
        // line ends in "resources V12 (server V15)", with server 0 in "resources V12". The text is
        // made once, so later changes of the numbers do not show.
        string versions = "GameDll v" + ModuleVersion + "  ·  resources V" + LauncherMain.localResVer
            + (LauncherMain.serverResVer > 0 ? " (server V" + LauncherMain.serverResVer + ")" : "");
        Log.Info("Sample game started: " + versions);
        BuildScreen(versions);
    }

    protected override void OnFrame()
    {
        // The invariant culture keeps the decimal point in every locale: 12.34 seconds show as
        // "running 12.3 s".
        if (m_Clock)
            m_Clock!.Content = "running " + Clock.Time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";
    }

    // The channel SDK's results, relayed by the launcher's channel bridge to this object, one text each.
    public void OnMessageLoginResult(string result) => ShowResult("OnMessageLoginResult", result);

    public void OnMessageLoginOutResult(string result) => ShowResult("OnMessageLoginOutResult", result);

    public void OnHolvekMicroCommunityResult(string result) => ShowResult("OnHolvekMicroCommunityResult", result);

    public void OnHolvekTaptapCommunityResult(string result) => ShowResult("OnHolvekTaptapCommunityResult", result);

    public void OnHolvekSdkStartFuncResult(string result) => ShowResult("OnHolvekSdkStartFuncResult", result);

    private void ShowResult(string message, string result)
    {
        // Logged before the label test, so a result that arrives without a screen still leaves a
        // trace; the label keeps just the latest one.
        Log.Info("Sample game received " + message + ": " + result);
        if (m_LastResult)
            m_LastResult!.Content = message + " " + result;
    }

    private void BuildScreen(string versions)
    {
        var root = new SceneObject("GameScreen", true);
        root.Transform.SetParent(Owner.Transform, false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 40;
        var scaler = root.AddComponent<CanvasReferenceSize>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;

        // Anchors at opposite corners with no extra size make the background cover the whole root.
        var background = Child(root, "Background", new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        background.AddComponent<Image>().Color = BackgroundColor;
        var banner = Child(root, "Banner", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 60), new Vector2(0, 200));
        banner.AddComponent<Image>().Color = BannerColor;
        // Offsets count from the middle of the 200-high banner: the title spans -10 to 90 and the
        // English line -80 to -20, so the two neither overlap nor leave it.
        Label(banner, "Title", StartedText, 72, new Color32(30, 30, 30, 255), new Vector2(0, 40), 100);
        Label(banner, "TitleEn", StartedTextEn, 36, new Color32(30, 30, 30, 255), new Vector2(0, -50), 60);
        Label(root, "Versions", versions, 32, new Color32(255, 255, 255, 255), new Vector2(0, -140), 50);
        m_Clock = Label(root, "Clock", "", 24, new Color32(200, 230, 210, 255), new Vector2(0, -200), 40);
        m_LastResult = Label(root, "LastResult", "", 22, new Color32(200, 230, 210, 255), new Vector2(0, -250), 40);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, true);
        o.Transform.SetParent(parent.Transform, false);
        // The cast needs the object made above with true to carry a RectTransform.
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    private static Text Label(SceneObject parent, string name, string content, int size, Color32 color, Vector2 position, float height)
    {
        var o = Child(parent, name, new Vector2(0, 0.5f), new Vector2(1, 0.5f), position, new Vector2(0, height));
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        // Text taller than the label's height is still drawn instead of being cut.
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        return text;
    }
}
