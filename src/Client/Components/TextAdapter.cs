using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Sizes the background "bg" beside a text to the text's rectangle, with padding and a minimum height for texts
/// shown in a "showTalk" bubble.
/// </summary>
public class TextAdapter : Behaviour
{
    private const string BG_NAME = "bg";
    private const string TALK_NAME = "showTalk";

    private RectTransform? m_BgTrans;
    private RectTransform? m_MyRect;
    private Text? m_TextComp;

    /// <summary>The text rectangle's width when the component started; published for callers.</summary>
    public float m_MaxWidth;

    // Counts this component's own late passes: a copy starts again from 0.
    [NonSerialized] private int m_Counter;

    protected override void OnFirstFrame()
    {
        m_BgTrans = Transform.Parent?.Children.FirstOrDefault(c => c.Name == BG_NAME) as RectTransform;
        m_MyRect = Transform as RectTransform;
        m_MaxWidth = m_MyRect?.Width ?? 0f;
        m_TextComp = GetComponent<Text>();
        m_TextComp?.AddLookChangedListener(UpdateBg);
        UpdateBg();
    }

    protected override void OnLateFrame()
    {
        int before = m_Counter++;
        if (before <= 1)
            UpdateBg();
    }

    protected override void OnDestroyed() => m_TextComp?.RemoveLookChangedListener(UpdateBg);

    private void UpdateBg()
    {
        if (m_BgTrans is not { } bg || !bg || m_MyRect is not { } rect || !rect)
            return;
        float w = rect.Rect.Width;
        float h = rect.Rect.Height;
        if (Transform.Parent?.Parent is { } grandParent && grandParent.Name == TALK_NAME)
        {
            h += 24;
            w += 30;
            if (h < 48)
                h = 48;
        }
        bg.SizeDelta = new Vector2(w, h);
    }
}
