using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Desktop;
using Engine.UI;
using GamePlugin;
using TestSupport;

namespace Player.Tests;

/// <summary>The outline and arc text effects on real UI text, drawn in a window of this process and read back from its screenshot.</summary>
public sealed class TextEffectRenderTests
{
    private const int Width = 480, Height = 320;

    /// <summary>Runs a few frames of a scene built by <paramref name="build"/> and returns the last frame's picture.</summary>
    private static PngImage Shoot(TempFolder temp, Action build)
    {
        var settings = new AppSettings { ScreenWidth = Width, ScreenHeight = Height, PersistentDataPath = temp.Combine("persistent") };
        settings.Extra[DesktopFonts.CacheSettingKey] = temp.Combine("fonts");
        var shot = temp.Combine("frame.png");
        using (var host = new DesktopHost(settings) { MaxFrames = 3, ScreenshotPath = shot, ScreenshotFrame = 3 })
        {
            host.BuildDrawList = list =>
            {
                Canvas.BuildDrawList(list);
                list.ClearColor = Engine.Color.Black;
            };
            Runtime.World.Build(build);
            host.Run();
        }
        return PngImage.Load(shot);
    }

    private static SceneObject NewCanvas()
    {
        var root = new SceneObject("Canvas", true);
        root.AddComponent<Canvas>();
        return root;
    }

    /// <summary>A white text in a band of the screen (top and height in pixels from the top).</summary>
    private static Text AddText(SceneObject canvas, string content, int size, float top, float height)
    {
        var o = new SceneObject("Text", true);
        var rt = (RectTransform)o.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(0, -top - height);
        rt.OffsetMax = new Vector2(0, -top);
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = Engine.Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        return text;
    }

    [XvfbFact]
    public async Task Outlined_text_shows_its_glyphs_inside_a_ring_of_the_outline_colour_and_nothing_else_of_the_font_texture()
    {
        using var temp = new TempFolder("outline");
        using var display = await XvfbDisplay.StartForThisProcessAsync(Width, Height);
        const int Size = 4, Half = Height / 2;
        const string Content = "HOW gap 字";
        var png = Shoot(temp, () =>
        {
            var canvas = NewCanvas();
            var outlined = AddText(canvas, Content, 56, 20, 100);
            var effect = outlined.Owner.AddComponent<TextOutLine>();
            effect.m_size = Size;
            effect.m_glowColor = new Engine.Color(1f, 0f, 0f, 1f);
            AddText(canvas, Content, 56, 20 + Half, 100); // the same text without the effect, half a screen lower
        });

        // The text's ink is white, the outline red: green tells the text's coverage, red anything drawn.
        bool Ink(int x, int y) => png[x, y].G > 128;
        bool Drawn(int x, int y) => png[x, y].R > 48;
        bool InkNear(int x, int y, int radius, int dy)
        {
            for (int j = -radius; j <= radius; j++)
                for (int i = -radius; i <= radius; i++)
                {
                    int xx = x + i, yy = y + j + dy;
                    if (xx >= 0 && yy >= 0 && xx < Width && yy < Height && i * i + j * j <= radius * radius && Ink(xx, yy))
                        return true;
                }
            return false;
        }

        int ink = 0, ring = 0, stray = 0, misplaced = 0, edges = 0, ringedEdges = 0;
        for (int y = 0; y < Half; y++)
        {
            for (int x = 2 * Size; x < Width - 2 * Size; x++)
            {
                if (Ink(x, y))
                {
                    ink++;
                    // The glyph keeps its shape and place: the plain text has ink here too.
                    if (!InkNear(x, y, 1, Half))
                        misplaced++;
                    // Left edges of the ink: the outline lies just outside them.
                    if (!Ink(x - 1, y))
                    {
                        edges++;
                        var p = png[x - Size / 2 - 1, y];
                        if (p.R > 200 && p.G < 90)
                            ringedEdges++;
                    }
                }
                else if (Drawn(x, y))
                {
                    ring++;
                    if (!InkNear(x, y, Size + 2, 0))
                        stray++;
                }
            }
        }
        Assert.True(ink > 500, $"the glyphs show ({ink} ink pixels)");
        Assert.True(ring > ink / 4, $"an outline shows around them ({ring} outline pixels)");
        Assert.True(ringedEdges > edges * 0.9, $"the outline colour lies outside the ink's left edges ({ringedEdges} of {edges})");
        Assert.Equal(0, stray);     // nothing drawn farther from the ink than the outline's width
        Assert.True(misplaced < ink / 50, $"ink where the plain text has none ({misplaced} of {ink})");
    }

    [XvfbFact]
    public async Task Arc_text_lies_on_a_curve_whose_middle_is_higher_or_lower_than_its_ends_by_the_sign_of_the_bend()
    {
        using var temp = new TempFolder("arc");
        using var display = await XvfbDisplay.StartForThisProcessAsync(Width, Height);
        const int Half = Height / 2;
        var heightField = typeof(TextMeshModify).GetField("sHight", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var png = Shoot(temp, () =>
        {
            var canvas = NewCanvas();
            var arch = AddText(canvas, "HHHHHHH", 40, 40, 80).Owner.AddComponent<TextMeshModify>(); // the default bend: an arch
            var bowl = AddText(canvas, "HHHHHHH", 40, 40 + Half, 80).Owner.AddComponent<TextMeshModify>();
            heightField.SetValue(bowl, 26f);
        });

        // The top of the ink in the first, middle and last seventh of the text's ink, per half of the screen.
        (int Left, int Middle, int Right) Tops(int y0, int y1)
        {
            int minX = Width, maxX = -1;
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < Width; x++)
                    if (png[x, y].G > 128)
                        (minX, maxX) = (Math.Min(minX, x), Math.Max(maxX, x));
            Assert.True(maxX > minX, "the text shows");
            float seventh = (maxX - minX + 1) / 7f;
            int Top(int glyph)
            {
                for (int y = y0; y < y1; y++)
                    for (int x = minX + (int)(glyph * seventh); x < minX + (int)((glyph + 1) * seventh); x++)
                        if (png[x, y].G > 128)
                            return y;
                return y1;
            }
            return (Top(0), Top(3), Top(6));
        }

        var a = Tops(0, Half);
        Assert.True(a.Middle < a.Left - 4 && a.Middle < a.Right - 4, $"the arch's middle glyph stands higher than its ends: {a}");
        var b = Tops(Half, Height);
        Assert.True(b.Middle > b.Left + 4 && b.Middle > b.Right + 4, $"the bowl's middle glyph sits lower than its ends: {b}");
    }
}
