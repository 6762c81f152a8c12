using Engine;
using Engine.UI;

namespace Player.Gallery;

/// <summary>
/// The gallery's page switcher: one page object shown at a time, with its title and a one-line caption in the
/// frame's bar; Page Down, Tab or the next button turn forward, Page Up or the back button turn back, Home and
/// End go to the first and the last page.
/// </summary>
public sealed class GalleryPages : Behaviour
{
    private const int KeyTab = 9, KeyHome = 278, KeyEnd = 279, KeyPageUp = 280, KeyPageDown = 281;

    /// <summary>The page objects, in order.</summary>
    public SceneObject?[] Pages = [];

    /// <summary>One title per page.</summary>
    public string[] Titles = [];

    /// <summary>One line per page saying what to try.</summary>
    public string[] Captions = [];

    public Text? TitleText;
    public Text? CaptionText;
    public Button? BackButton;
    public Button? NextButton;

    [NonSerialized] private int m_Current = -1;

    /// <summary>The page shown, counted from 0.</summary>
    public int Current => m_Current;

    public int PageCount => Pages.Length;

    /// <summary>The page shown first (the player's --page option sets it before the first frame).</summary>
    public int FirstPage;

    protected override void OnCreated()
    {
        BackButton?.OnClick.AddListener(() => Show(m_Current - 1));
        NextButton?.OnClick.AddListener(() => Show(m_Current + 1));
        // Every page waits hidden until it is chosen.
        foreach (var page in Pages)
            page?.SetActive(false);
    }

    protected override void OnFirstFrame() => Show(FirstPage);

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyPageDown) || Input.GetKeyDown(KeyTab))
            Show(m_Current + 1);
        else if (Input.GetKeyDown(KeyPageUp))
            Show(m_Current - 1);
        else if (Input.GetKeyDown(KeyHome))
            Show(0);
        else if (Input.GetKeyDown(KeyEnd))
            Show(Pages.Length - 1);
    }

    /// <summary>Shows a page (wrapping around at both ends) and hides the one shown before.</summary>
    public void Show(int index)
    {
        int n = Pages.Length;
        if (n == 0)
            return;
        index = ((index % n) + n) % n;
        if (index == m_Current)
            return;
        if (m_Current >= 0 && Pages[m_Current] is { } old)
            old.SetActive(false);
        m_Current = index;
        Pages[index]?.SetActive(true);
        string title = index < Titles.Length ? Titles[index] : Pages[index]?.Name ?? "";
        if (TitleText != null)
            TitleText.Content = $"{index + 1}/{n}  {title}";
        if (CaptionText != null)
            CaptionText.Content = index < Captions.Length ? Captions[index] : "";
        Log.Info($"Gallery page {index + 1}/{n}: {title}");
    }
}
