using System.Drawing;
using Engine;

namespace Player;

/// <summary>
/// The player's test picture until the launcher scene exists: a panel, a Chinese and an English line,
/// a slider that moves by itself and a button that counts clicks.
/// </summary>
internal sealed class TestCanvas
{
    public const string ChineseText = "你好，世界！中文显示测试";
    public const string EnglishText = "Hello, world! Desktop player test canvas";
    public const int TextPixelSize = 36;

    public static readonly Color32 BackgroundColor = new(26, 26, 31, 255);
    public static readonly Color32 PanelColor = new(38, 84, 150, 255);
    public static readonly Color32 TextColor = new(255, 255, 255, 255);
    private static readonly Color32 s_TrackColor = new(20, 40, 70, 255);
    private static readonly Color32 s_FillColor = new(240, 180, 40, 255);
    private static readonly Color32 s_ButtonColor = new(60, 160, 90, 255);
    public static readonly Color32 ButtonHoverColor = new(80, 190, 110, 255);
    private static readonly Color32 s_ButtonPressedColor = new(40, 110, 60, 255);

    private int m_Clicks;

    /// <summary>Where the parts stand on a screen of the given size (pixels, origin top left).</summary>
    public readonly record struct Layout(RectangleF Panel, RectangleF ChineseLine, RectangleF EnglishLine, RectangleF Track, RectangleF Button, RectangleF Mask);

    /// <summary>The colour of a stripe larger than the mask it is drawn in: it shows only inside the mask.</summary>
    public static readonly Color32 MaskedColor = new(200, 60, 120, 255);

    public static Layout LayoutFor(int width, int height)
    {
        var panel = new RectangleF(width * 0.1f, height * 0.1f, width * 0.8f, height * 0.8f);
        float x = panel.X + 40, y = panel.Y + 40;
        var chinese = new RectangleF(x, y, panel.Width - 80, TextPixelSize * 1.5f);
        var english = new RectangleF(x, chinese.Bottom + 16, panel.Width - 80, TextPixelSize * 1.5f);
        var track = new RectangleF(x, english.Bottom + 40, panel.Width - 80, 24);
        var button = new RectangleF(x, track.Bottom + 48, 280, 72);
        var mask = new RectangleF(button.Right + 40, button.Y, 160, button.Height);
        return new Layout(panel, chinese, english, track, button, mask);
    }

    /// <summary>The slider's value now, 0 to 1.</summary>
    public static float SliderValue => 0.5f + 0.5f * MathF.Sin(Clock.Time * 2f);

    public int Clicks => m_Clicks;

    /// <summary>Writes this frame's picture; clicks are read from the input of this frame.</summary>
    public void Fill(DrawList list)
    {
        var layout = LayoutFor(Screen.Width, Screen.Height);
        var mouse = Input.MousePosition;
        var pointer = new PointF(mouse.X, Screen.Height - mouse.Y);
        bool hover = layout.Button.Contains(pointer);
        if (hover && Input.GetMouseButtonDown(0))
        {
            m_Clicks++;
            Log.Info($"Test button clicked ({m_Clicks})");
        }
        if (Input.GetKeyDown(KeyCode.Back))
            Log.Info("Test canvas: Back key");
        list.ClearColor = BackgroundColor;
        var w = new DrawListWriter(list);
        w.Rect(layout.Panel, PanelColor);
        var track = layout.Track;
        w.Rect(track, s_TrackColor);
        w.Rect(new RectangleF(track.X, track.Y, track.Width * SliderValue, track.Height), s_FillColor);
        w.Rect(layout.Button, !hover ? s_ButtonColor : Input.GetMouseButton(0) ? s_ButtonPressedColor : ButtonHoverColor);
        var m = layout.Mask;
        w.Rect(new RectangleF(m.X - m.Width, m.Y - m.Height, m.Width * 3, m.Height * 3), MaskedColor, clip: m);
        w.Text(ChineseText, layout.ChineseLine.X, layout.ChineseLine.Y, TextPixelSize, TextColor);
        w.Text(EnglishText, layout.EnglishLine.X, layout.EnglishLine.Y, TextPixelSize, TextColor);
        string label = m_Clicks == 0 ? "点击 Click" : $"点击 Click ×{m_Clicks}";
        float lw = DrawListWriter.Measure(label, 28);
        w.Text(label, layout.Button.X + (layout.Button.Width - lw) / 2, layout.Button.Y + (layout.Button.Height - 28 * 1.4f) / 2, 28, TextColor);
    }
}
