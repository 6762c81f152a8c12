using System.Drawing;
using System.Numerics;

namespace Engine.UI;

public static partial class Gui
{
    private sealed class PressState
    {
        public RectangleF? Pressed;
    }

    private static readonly WorldLocal<PressState> s_Press = new(_ => new PressState());
    private static readonly VertexBuilder s_LabelBuilder = new();
    private static readonly List<(int Start, Texture Atlas)> s_LabelPages = new();
    private static readonly List<UIVertex> s_LabelStream = new();
    private static readonly Color s_ButtonColor = new(0.35f, 0.35f, 0.35f, 0.9f);
    private static readonly Color s_ButtonPressedColor = new(0.2f, 0.2f, 0.2f, 0.9f);

    /// <summary>
    /// Draws a button with a label (GUI coordinates, y down) and returns true on the frame it is clicked: the left
    /// mouse button went up over it after going down over it.
    /// </summary>
    public static bool Button(RectangleF position, string label)
    {
        var press = s_Press.Current;
        var mouse = Input.MousePosition;
        var pointer = new PointF(mouse.X, Screen.Height - mouse.Y);
        bool over = position.Contains(pointer);
        if (Input.GetMouseButtonDown(0) && over)
            press.Pressed = position;
        bool held = press.Pressed == position && Input.GetMouseButton(0);
        bool clicked = false;
        if (Input.GetMouseButtonUp(0) && press.Pressed == position)
        {
            press.Pressed = null;
            clicked = over;
        }
        DrawTexture(position, Texture.White, held ? s_ButtonPressedColor : s_ButtonColor);
        DrawLabel(position, label);
        return clicked;
    }

    /// <summary>The label centred in the rectangle, in the GUI's default font size.</summary>
    private static void DrawLabel(RectangleF position, string label)
    {
        if (string.IsNullOrEmpty(label))
            return;
        var builder = s_LabelBuilder;
        var pages = s_LabelPages;
        builder.Clear();
        var settings = new TextSettings
        {
            FontSize = 13,
            LineSpacing = 1f,
            Alignment = TextAnchor.MiddleCenter,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            RichText = false,
            Color = Color.White.ToColor32(),
        };
        TextLayout.Build(label, settings, new Rect(0, 0, position.Width, position.Height), builder, pages);
        var stream = s_LabelStream;
        builder.ReadTriangles(stream);
        // Glyphs without an atlas (the headless metric) have no image to draw.
        for (int p = 0; p < pages.Count; p++)
        {
            int start = pages[p].Start, end = p + 1 < pages.Count ? pages[p + 1].Start : stream.Count;
            var v = AddBatch(pages[p].Atlas, end - start).Vertices;
            for (int i = start; i < end; i++)
            {
                var vert = stream[i];
                vert.Position = new Vector3(position.Left + vert.Position.X, position.Top + position.Height - vert.Position.Y, 0);
                v[i - start] = vert;
            }
        }
    }
}
