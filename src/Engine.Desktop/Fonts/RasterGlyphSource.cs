using System.Drawing;
using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Glyphs rasterised from one font face at the sizes texts use. A text's missing glyphs are rasterised
/// together when it is requested and packed into a growing <see cref="GlyphAtlas"/>.
/// </summary>
public sealed class RasterGlyphSource : IGlyphSource
{
    private readonly byte[] m_FontData;
    private readonly FontFace m_Face;
    private readonly GlyphAtlas m_Atlas;
    private readonly Dictionary<(int Codepoint, int Size), Glyph> m_Glyphs = new();
    private readonly List<int> m_Missing = new();

    /// <param name="fontData">A standalone face (not a collection).</param>
    /// <param name="face">The face's metrics, read from the same bytes.</param>
    public RasterGlyphSource(byte[] fontData, FontFace face, GlyphAtlas? atlas = null)
    {
        m_FontData = fontData;
        m_Face = face;
        m_Atlas = atlas ?? new GlyphAtlas();
    }

    /// <summary>The face's family name, for the log.</summary>
    public string FamilyName => m_Face.FamilyName;

    public GlyphAtlas Atlas => m_Atlas;

    /// <summary>Glyphs rasterised so far, over all sizes.</summary>
    public int GlyphCount => m_Glyphs.Count;

    private int Span => Math.Max(1, m_Face.Ascender - m_Face.Descender);

    // A text's pixel size is its em; the rasteriser's size is the span from descender to ascender.
    private int RasterSize(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize * Span / (float)m_Face.UnitsPerEm));

    private float Scale(int pixelSize) => RasterSize(pixelSize) / (float)Span;

    public float LineHeight(int pixelSize) => MathF.Round((m_Face.Ascender - m_Face.Descender + m_Face.LineGap) * Scale(pixelSize));

    public float Ascent(int pixelSize) => MathF.Round(m_Face.Ascender * Scale(pixelSize));

    public void Request(string text, int pixelSize)
    {
        pixelSize = ClampSize(pixelSize);
        m_Missing.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 32 || m_Glyphs.ContainsKey((cp, pixelSize)) || m_Missing.Contains(cp))
                continue;
            m_Missing.Add(cp);
        }
        if (m_Missing.Count > 0)
            Rasterise(m_Missing, pixelSize);
    }

    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        pixelSize = ClampSize(pixelSize);
        if (m_Glyphs.TryGetValue((codepoint, pixelSize), out var g))
            return g;
        if (codepoint < 32)
            return new Glyph(0, 0, 0, 0, 0, null, RectangleF.Empty);
        Rasterise([codepoint], pixelSize);
        return m_Glyphs[(codepoint, pixelSize)];
    }

    private static int ClampSize(int size) => Math.Clamp(size, 1, 512);

    private unsafe void Rasterise(List<int> codepoints, int pixelSize)
    {
        var cps = codepoints.ToArray();
        float ascent = Ascent(pixelSize);
        GlyphInfo* infos;
        fixed (byte* data = m_FontData)
        fixed (int* list = cps)
            infos = Raylib.LoadFontData(data, m_FontData.Length, RasterSize(pixelSize), list, cps.Length, FontType.Default);
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                if (infos == null)
                {
                    m_Glyphs[(cps[i], pixelSize)] = new Glyph(pixelSize * 0.5f, 0, 0, 0, 0, null, RectangleF.Empty);
                    continue;
                }
                var info = infos[i];
                var image = info.Image;
                int w = image.Data == null ? 0 : image.Width, h = image.Data == null ? 0 : image.Height;
                bool blank = w == 0 || h == 0 || cps[i] == ' ';
                Texture? page = null;
                var uv = RectangleF.Empty;
                if (!blank)
                    (page, uv) = m_Atlas.Add(new ReadOnlySpan<byte>(image.Data, w * h), w, h);
                float advance = info.AdvanceX > 0 ? info.AdvanceX : w;
                m_Glyphs[(cps[i], pixelSize)] = blank
                    ? new Glyph(advance, 0, 0, 0, 0, null, RectangleF.Empty)
                    : new Glyph(advance, w, h, info.OffsetX, ascent - info.OffsetY, page, uv);
            }
        }
        finally
        {
            if (infos != null)
                Raylib.UnloadFontData(infos, cps.Length);
            m_Atlas.Commit();
        }
    }

    /// <summary>True when the face can be rasterised at all (a broken or unsupported file gives nothing).</summary>
    public unsafe bool CanRasterise(string probe = "A")
    {
        var cps = probe.EnumerateRunes().Select(r => r.Value).ToArray();
        GlyphInfo* infos;
        fixed (byte* data = m_FontData)
        fixed (int* list = cps)
            infos = Raylib.LoadFontData(data, m_FontData.Length, 16, list, cps.Length, FontType.Default);
        if (infos == null)
            return false;
        bool ok = infos[0].Image.Data != null && infos[0].Image.Width > 0;
        Raylib.UnloadFontData(infos, cps.Length);
        return ok;
    }
}
