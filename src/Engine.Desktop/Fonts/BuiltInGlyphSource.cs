using System.Drawing;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The renderer's built-in bitmap font (ASCII only), scaled to the sizes asked: the last resort when no
/// CJK-capable font exists. Needs an open window, as the font lives on the GPU.
/// </summary>
public sealed class BuiltInGlyphSource : IGlyphSource
{
    private readonly Dictionary<int, (Raylib_cs.Rectangle Rec, GlyphInfo Info)> m_Glyphs = new();
    private readonly Texture m_Atlas;
    private readonly int m_BaseSize;

    public unsafe BuiltInGlyphSource()
    {
        var font = Raylib.GetFontDefault();
        m_BaseSize = Math.Max(1, font.BaseSize);
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
        m_Atlas = new Texture(image.Width, image.Height, pixels, "built-in font");
        Raylib.UnloadImage(image);
        for (int i = 0; i < font.GlyphCount; i++)
            m_Glyphs[font.Glyphs[i].Value] = (font.Recs[i], font.Glyphs[i]);
    }

    public float LineHeight(int pixelSize) => MathF.Round(pixelSize * 1.2f);
    public float Ascent(int pixelSize) => pixelSize;
    public void Request(string text, int pixelSize) { }

    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        if (codepoint < 32)
            return new Glyph(0, 0, 0, 0, 0, null, RectangleF.Empty);
        if (!m_Glyphs.TryGetValue(codepoint, out var g) && !m_Glyphs.TryGetValue('?', out g))
            return new Glyph(pixelSize * 0.5f, 0, 0, 0, 0, null, RectangleF.Empty);
        float scale = pixelSize / (float)m_BaseSize;
        var r = g.Rec;
        float advance = (g.Info.AdvanceX > 0 ? g.Info.AdvanceX : r.Width) * scale + scale; // one pixel of spacing, as the base font expects
        var uv = new RectangleF(r.X / m_Atlas.Width, r.Y / m_Atlas.Height, r.Width / m_Atlas.Width, r.Height / m_Atlas.Height);
        return new Glyph(advance, r.Width * scale, r.Height * scale, g.Info.OffsetX * scale, Ascent(pixelSize) - g.Info.OffsetY * scale, m_Atlas, uv);
    }
}
