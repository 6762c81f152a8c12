/*
 * Opens a real window on a virtual X display, lets the desktop host draw batches built by hand,
 * and checks single pixels of the screenshot it saved. The display has to be open before the host
 * is created, because it sets the DISPLAY of this process. The host calls the draw list callback
 * once a frame, and the picture is loaded after the host is disposed. A second test skips drawing
 * and measures the built-in font's glyphs in their atlas pixels. The display and host helpers also
 * serve the window host tests.
 */
using System.Drawing;
using System.Numerics;
using Engine;
using Engine.Desktop;
using TestSupport;

namespace Player.Tests;

/// <summary>The desktop host drawing hand-made draw lists in a window of this process, read back from its screenshot.</summary>
public sealed class RendererTests
{
    private const int Width = 320, Height = 240;

    internal static Task<XvfbDisplay> OpenDisplayAsync() => XvfbDisplay.StartForThisProcessAsync(Width, Height);

    /// <summary>
    /// The persistent data and the font cache both go into the caller's temporary folder, so that
    /// folder must outlive the host.
    /// </summary>
    internal static DesktopHost NewHost(TempFolder temp)
    {
        var settings = new AppSettings { ScreenWidth = Width, ScreenHeight = Height, PersistentDataPath = temp.Combine("persistent") };
        settings.Extra[DesktopFonts.CacheSettingKey] = temp.Combine("fonts");
        return new DesktopHost(settings);
    }

    [XvfbFact]
    public async Task Textures_are_drawn_the_right_way_up_coloured_blended_clipped_and_uploaded_again_when_changed()
    {
        using var temp = new TempFolder("renderer");
        using var display = await OpenDisplayAsync();
        // Texel rows from the top: red, green / blue, white.
        var texture = new Texture(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
        var shot = temp.Combine("frame.png");
        using (var host = NewHost(temp))
        {
            // Frame 1 uploads the texture, frame 2 changes it, and frame 3 draws it unchanged and
            // is the one photographed. That makes two uploads; a third would mean unchanged pixels
            // were sent again.
            host.MaxFrames = 3;
            host.ScreenshotPath = shot;
            host.ScreenshotFrame = 3;
            host.BuildDrawList = list =>
            {
                list.ClearColor = Engine.Color.Black;
                if (Clock.FrameCount == 2)
                {
                    // Texel (1, 1) of the 2-wide texture has index 1 * 2 + 1 = 3 and so starts at
                    // byte 12. Clearing its blue byte turns (255, 255, 255) into (255, 255, 0).
                    texture.Pixels[3 * 4 + 0] = 255; // the white texel turns yellow
                    texture.Pixels[3 * 4 + 2] = 0;
                    texture.MarkChanged();
                }
                // Each texel covers 50 by 50 pixels, so the samples at 10 and 90 lie well away
                // from the borders between texels.
                list.Batches.Add(Quad(new RectangleF(0, 0, 100, 100), new RectangleF(0, 0, 1, 1), Color32.White, texture, null));
                list.Batches.Add(Quad(new RectangleF(120, 0, 100, 100), RectangleF.Empty, new Color32(255, 128, 0, 255), null, null));
                // The clip leaves x 50 to 90 and y 130 to 170. The samples (20, 150) and (200,
                // 200) are inside the quad but outside the clip, so they must stay black.
                list.Batches.Add(Quad(new RectangleF(0, 120, 300, 100), RectangleF.Empty, new Color32(0, 200, 200, 255), null, new RectangleF(50, 130, 40, 40)));
                // White at alpha 128 over black gives about 255 * 128 / 255 = 128; the check
                // allows 8 either way for rounding.
                list.Batches.Add(Quad(new RectangleF(240, 0, 80, 100), RectangleF.Empty, new Color32(255, 255, 255, 128), null, null));
            };
            host.Run();
            Assert.Equal(2, host.Renderer.Textures.Uploads);
        }
        var png = PngImage.Load(shot);
        Assert.Equal((255, 0, 0), Rgb(png[10, 10]));     // top left texel at the top left
        Assert.Equal((0, 255, 0), Rgb(png[90, 10]));
        Assert.Equal((0, 0, 255), Rgb(png[10, 90]));
        Assert.Equal((255, 255, 0), Rgb(png[90, 90]));   // the changed texel, uploaded again
        Assert.Equal((255, 128, 0), Rgb(png[170, 50]));  // vertex colour on white
        Assert.Equal((0, 200, 200), Rgb(png[70, 150]));  // inside the clip
        Assert.Equal((0, 0, 0), Rgb(png[20, 150]));      // the same quad outside the clip
        Assert.Equal((0, 0, 0), Rgb(png[200, 200]));
        Assert.InRange(png[280, 50].R, 120, 136);         // half alpha (a canvas group's fade) blends with what lies below
    }

    [XvfbFact]
    public async Task The_built_in_font_draws_ASCII_and_stands_in_with_a_question_mark()
    {
        using var temp = new TempFolder("renderer");
        using var display = await OpenDisplayAsync();
        using var host = NewHost(temp);
        var source = new BuiltInGlyphSource();
        var a = source.GetGlyph('A', 20);
        Assert.NotNull(a.Atlas);
        Assert.True(a.Width > 5 && a.Height > 10 && a.Advance > a.Width * 0.8f);
        Assert.True(Coverage(a) > 0.1, "the glyph's atlas region has ink");
        // The built-in font has no glyph for this character, so the lookup must give a glyph equal
        // to that of the question mark.
        Assert.Equal(source.GetGlyph('?', 20), source.GetGlyph('中', 20));
    }

    /// <summary>
    /// Gives the share of the glyph's atlas region whose alpha is above 128. The glyph must have an
    /// atlas. An empty region gives 0 / 0.0, which is NaN and fails the caller's comparison.
    /// </summary>
    private static double Coverage(Glyph g)
    {
        var t = g.Atlas!;
        int x0 = (int)(g.UvRect.X * t.Width), y0 = (int)(g.UvRect.Y * t.Height);
        // Rounded because a float product may land just under the whole number: 11.9999 must count
        // as 12 pixels.
        int w = (int)MathF.Round(g.UvRect.Width * t.Width), h = (int)MathF.Round(g.UvRect.Height * t.Height);
        int ink = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (t.Pixels[(y * t.Width + x) * 4 + 3] > 128)
                    ink++;
        return ink / (double)(w * h);
    }

    private static (byte, byte, byte) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    /// <summary>
    /// Makes a rectangle from two triangles, a-b-c and c-d-a, which share the diagonal from top
    /// left to bottom right. Positions are screen pixels with y growing downwards. Without a
    /// texture the vertex colour shows plain, and without a clip the whole quad is drawn.
    /// </summary>
    private static DrawBatch Quad(RectangleF r, RectangleF uv, Color32 color, Texture? texture, RectangleF? clip)
    {
        UIVertex V(float x, float y, float u, float v)
        {
            var vert = UIVertex.Simple;
            vert.Position = new Vector3(x, y, 0);
            vert.Uv0 = new Vector4(u, v, 0, 0);
            vert.Color = color;
            return vert;
        }
        var a = V(r.Left, r.Top, uv.Left, uv.Top);
        var b = V(r.Right, r.Top, uv.Right, uv.Top);
        var c = V(r.Right, r.Bottom, uv.Right, uv.Bottom);
        var d = V(r.Left, r.Bottom, uv.Left, uv.Bottom);
        return new DrawBatch { Texture = texture, Vertices = [a, b, c, c, d, a], VertexCount = 6, Clip = clip };
    }
}
