using System.Drawing;

namespace Engine;

/// <summary>
/// One rasterised glyph: metrics in pixels and where it lies in its atlas. BearingY runs from the baseline up
/// to the glyph's top; UvRect is normalised (0 to 1) with its origin at the atlas's top left, like the pixel rows.
/// </summary>
public readonly record struct Glyph(float Advance, float Width, float Height, float BearingX, float BearingY, Texture? Atlas, RectangleF UvRect);

/// <summary>Supplies glyph metrics and images for texts; the desktop host rasterises a real font, headless uses a fixed metric.</summary>
public interface IGlyphSource
{
    /// <summary>Line height in pixels for a font size.</summary>
    float LineHeight(int pixelSize);

    /// <summary>Distance from the top of a line to the baseline.</summary>
    float Ascent(int pixelSize);

    /// <summary>Makes sure the glyphs of a text exist at a size (adding to the atlas when new ones appear).</summary>
    void Request(string text, int pixelSize);

    Glyph GetGlyph(int codepoint, int pixelSize);
}

/// <summary>A deterministic metric without images: half the size wide for narrow characters, the full size for wide ones.</summary>
public sealed class FixedMetricGlyphSource : IGlyphSource
{
    public float LineHeight(int pixelSize) => MathF.Round(pixelSize * 1.2f);
    public float Ascent(int pixelSize) => MathF.Round(pixelSize * 0.9f);
    public void Request(string text, int pixelSize) { }

    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        float w = IsWide(codepoint) ? pixelSize : MathF.Round(pixelSize * 0.5f);
        return new Glyph(w, w, pixelSize, 0, Ascent(pixelSize), null, RectangleF.Empty);
    }

    public static bool IsWide(int cp) => cp >= 0x1100 && (cp <= 0x115F || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0xFFE0 && cp <= 0xFFE6) || cp >= 0x20000);
}

/// <summary>A font asset: a name the texts refer to; glyphs come from the host's glyph source.</summary>
public sealed class Font : HostObject
{
    public Font(string name) => Name = name;

    /// <summary>The default font every text starts with.</summary>
    public static Font Default { get; } = new("Default");

    private static IGlyphSource s_Source = new FixedMetricGlyphSource();

    /// <summary>Where glyphs come from; the host sets it (texts rebuild).</summary>
    public static IGlyphSource Source
    {
        get => s_Source;
        set { s_Source = value; NotifyGlyphsChanged(); }
    }

    /// <summary>Bumped whenever glyph images or atlases were replaced; texts built before rebuild their meshes.</summary>
    public static int GlyphsVersion { get; private set; }

    /// <summary>Tells the texts that glyphs moved (an atlas grew or was replaced) so they rebuild.</summary>
    public static void NotifyGlyphsChanged() => GlyphsVersion++;
}
