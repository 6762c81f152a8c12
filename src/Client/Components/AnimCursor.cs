using System.Drawing;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Animates the mouse cursor through a list of textures in real time, as the hardware cursor or drawn at the
/// pointer in the immediate-mode GUI pass; with no interval it sets the first texture once.
/// </summary>
[RunsWhileEditing]
public class AnimCursor : Behaviour
{
    /// <summary>The frames.</summary>
    public Texture?[]? m_Cursors;

    /// <summary>Seconds of real time per frame; 0 or less means a fixed cursor.</summary>
    public float m_time = 0.1f;

    /// <summary>Draw the cursor with the immediate-mode GUI instead of setting the hardware cursor.</summary>
    public bool IsOnGUI = false;

    /// <summary>Mode for the hardware cursor.</summary>
    public CursorMode m_CursorMode = CursorMode.Auto;

    private int m_Index;
    private float m_PreTime;
    private Texture? m_Current;

    protected override void OnFirstFrame()
    {
        m_Index = 0;
        if (m_time > 0f)
            return;
        m_Index = 1;
        if (m_Cursors is not { Length: > 0 })
        {
            Log.Error("AnimCursor: no cursor texture on " + Name);
            return;
        }
        Cursor.UseCursorImage(m_Cursors[0], Vector2.Zero, m_CursorMode);
    }

    protected override void OnFrame()
    {
        if (m_time <= 0f)
            return;
        if (IsOnGUI)
        {
            Cursor.UseCursorImage(null, Vector2.Zero, CursorMode.Auto);
            return;
        }
        if (m_Cursors is { Length: > 0 } && RealNow() - m_PreTime > m_time)
            Cursor.UseCursorImage(Next(m_Cursors), Vector2.Zero, m_CursorMode);
    }

    protected override void OnGuiPass()
    {
        if (!IsOnGUI || m_time <= 0f || m_Cursors is not { Length: > 0 })
            return;
        if (RealNow() - m_PreTime > m_time)
            m_Current = Next(m_Cursors);
        if (m_Current == null)
            return;
        var mouse = Input.MousePosition;
        Gui.DrawTexture(new RectangleF(mouse.X, Screen.Height - mouse.Y, m_Current.Width, m_Current.Height), m_Current);
    }

    /// <summary>The next texture, wrapping at the end; the interval starts again.</summary>
    private Texture? Next(Texture?[] cursors)
    {
        if (m_Index >= cursors.Length)
            m_Index = 0;
        var t = cursors[m_Index];
        m_Index++;
        m_PreTime = RealNow();
        return t;
    }

    private static float RealNow() => (float)Clock.RealSecondsNow;
}
