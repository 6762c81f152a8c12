using Engine;
using Engine.UI;

/// <summary>
/// Shows a list of sprites on a UI image one after another in real time; at the end it starts again or, without
/// looping, destroys its object.
/// </summary>
[RunsWhileEditing]
public class AnimImage : Behaviour
{
    /// <summary>The frames.</summary>
    public Sprite?[]? m_Images;

    /// <summary>Seconds of real time per frame.</summary>
    public float m_time = 0.15f;

    /// <summary>Start again after the last frame; when false, destroy the object instead.</summary>
    public bool m_isLoop = true;

    /// <summary>The image to drive; when unset, the UI image of the component's own object.</summary>
    public Image? m_ImageCom;

    private int m_Index;
    private float m_PreTime;

    protected override void OnFirstFrame()
    {
        if (!m_ImageCom)
            m_ImageCom = GetComponent<Image>();
        if (!m_ImageCom)
            return;
        m_Index = 0;
        if (m_Images is { Length: > 0 })
            m_ImageCom!.Sprite = m_Images[0];
        m_PreTime = RealNow();
    }

    protected override void OnFrame()
    {
        if (!m_ImageCom || m_Images is not { Length: > 0 })
            return;
        if (RealNow() - m_PreTime <= m_time)
            return;
        if (m_Index >= m_Images.Length)
        {
            if (!m_isLoop)
            {
                Destroy(Owner);
                return;
            }
            m_Index = 0;
        }
        m_ImageCom!.Sprite = m_Images[m_Index];
        m_Index++;
        m_PreTime = RealNow();
    }

    private static float RealNow() => (float)Clock.RealSecondsNow;
}
