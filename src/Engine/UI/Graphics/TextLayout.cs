using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>Whether text wraps at the rectangle's width or runs past it.</summary>
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

/// <summary>Whether lines below the rectangle are dropped or drawn past it.</summary>
public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>What a text asks of the layout.</summary>
internal struct TextSettings
{
    public int FontSize;
    public float LineSpacing;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public bool RichText;
    public Color32 Color;
}

/// <summary>
/// Lays text out in a rectangle: rich-text styling, line breaks, wrapping at blanks (or before a wide character),
/// alignment and truncation. Each shown character becomes one quad, in text order; line breaks make none.
/// </summary>
internal static class TextLayout
{
    private static readonly List<StyledChar> s_Chars = new();
    private static readonly List<Line> s_Lines = new();
    // Per character, as the line breaking found them: the advance and the glyph drawn (a blank's for a tab).
    private static readonly List<float> s_Advances = new();
    private static readonly List<Glyph> s_Glyphs = new();

    private struct Line
    {
        public int Start;
        public int End; // exclusive
        public float Width;
        public float Height;
        public float Ascent;
    }

    /// <summary>Width and height the text needs, wrapped at a width (or unwrapped for infinity).</summary>
    public static Vector2 Measure(string text, in TextSettings s, float wrapWidth)
    {
        Prepare(text, s);
        BreakLines(s, wrapWidth);
        float w = 0, h = 0;
        foreach (var l in s_Lines)
        {
            w = Math.Max(w, l.Width);
            h += l.Height;
        }
        return new Vector2(w, h);
    }

    /// <summary>
    /// Adds the quads of the text to the builder (six stream vertices per shown character) and lists where in the
    /// stream each atlas page starts (glyphs without an image join the run before them).
    /// </summary>
    public static void Build(string text, in TextSettings s, Rect rect, VertexBuilder builder, List<(int Start, Texture Atlas)> pages)
    {
        pages.Clear();
        int quads = 0;
        Prepare(text, s);
        BreakLines(s, s.HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity);
        int shown = s_Lines.Count;
        float total = 0;
        for (int i = 0; i < s_Lines.Count; i++)
        {
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && total + s_Lines[i].Height > rect.Height + 0.01f)
            {
                shown = i;
                break;
            }
            total += s_Lines[i].Height;
        }
        float top = rect.YMax - (rect.Height - total) * s.Alignment.YFromTop();
        float ax = s.Alignment.X();
        var chars = CollectionsMarshal.AsSpan(s_Chars);
        var glyphs = CollectionsMarshal.AsSpan(s_Glyphs);
        var advances = CollectionsMarshal.AsSpan(s_Advances);
        for (int li = 0; li < shown; li++)
        {
            var line = s_Lines[li];
            float x = rect.XMin + (rect.Width - line.Width) * ax;
            float baseline = top - line.Ascent;
            for (int i = line.Start; i < line.End; i++)
            {
                ref readonly var ch = ref chars[i];
                if (ch.CodePoint == '\n' || ch.CodePoint == '\r')
                    continue;
                ref readonly var g = ref glyphs[i];
                // Glyph corners on whole units, so that a text at a whole-pixel position samples its atlas crisply.
                float x0 = MathF.Round(x + g.BearingX), x1 = x0 + g.Width;
                float y1 = MathF.Round(baseline + g.BearingY), y0 = y1 - g.Height;
                if (ch.CodePoint == '\t')
                    x1 = x0;
                var uv = g.UvRect;
                builder.AddSimpleQuad(ch.Color,
                    x0, y1, uv.Left, uv.Top,
                    x1, y1, uv.Right, uv.Top,
                    x1, y0, uv.Right, uv.Bottom,
                    x0, y0, uv.Left, uv.Bottom);
                if (g.Atlas != null && (pages.Count == 0 || !ReferenceEquals(pages[^1].Atlas, g.Atlas)))
                    pages.Add((pages.Count == 0 ? 0 : quads * 6, g.Atlas));
                quads++;
                x += advances[i];
            }
            top -= line.Height;
        }
    }

    private static void Prepare(string text, in TextSettings s)
    {
        int size = Math.Max(1, s.FontSize);
        RichText.Parse(text, s.RichText, s.Color, size, s_Chars);
        Font.Source.Request(text, size);
        // Characters in size tags are asked for at their own size, each size at once.
        int other = 0;
        foreach (var ch in s_Chars)
        {
            if (ch.Size == size || ch.Size == other)
                continue;
            other = ch.Size;
            var sb = new System.Text.StringBuilder();
            foreach (var c in s_Chars)
                if (c.Size == other)
                    sb.Append(char.ConvertFromUtf32(c.CodePoint));
            Font.Source.Request(sb.ToString(), other);
        }
    }

    private static void BreakLines(in TextSettings s, float wrapWidth)
    {
        s_Lines.Clear();
        int n = s_Chars.Count;
        CollectionsMarshal.SetCount(s_Advances, n);
        CollectionsMarshal.SetCount(s_Glyphs, n);
        var chars = CollectionsMarshal.AsSpan(s_Chars);
        var advances = CollectionsMarshal.AsSpan(s_Advances);
        var glyphs = CollectionsMarshal.AsSpan(s_Glyphs);
        var source = Font.Source;
        int start = 0;
        float x = 0;
        int lastBreak = -1; // index after which the line may break
        float widthAtBreak = 0;
        for (int i = 0; i < chars.Length; i++)
        {
            ref readonly var ch = ref chars[i];
            if (ch.CodePoint == '\n')
            {
                advances[i] = 0f;
                glyphs[i] = default;
                AddLine(s, source, start, i + 1, x);
                start = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            ref var glyph = ref glyphs[i];
            glyph = ch.CodePoint == '\r' ? default : source.GetGlyph(ch.CodePoint == '\t' ? ' ' : ch.CodePoint, ch.Size);
            float adv = ch.CodePoint switch { '\t' => glyph.Advance * 4f, '\r' => 0f, _ => glyph.Advance };
            advances[i] = adv;
            bool blank = ch.CodePoint == ' ' || ch.CodePoint == '\t';
            bool wide = !blank && FixedMetricGlyphSource.IsWide(ch.CodePoint);
            if (!blank && x + adv > wrapWidth + 0.01f && i > start)
            {
                int breakAt = wide ? i : lastBreak >= start ? lastBreak + 1 : i;
                float w = wide || lastBreak < start ? x : widthAtBreak;
                AddLine(s, source, start, breakAt, w);
                start = breakAt;
                x = 0;
                for (int k = start; k < i; k++)
                    x += advances[k];
                lastBreak = -1;
            }
            if (blank)
            {
                lastBreak = i;
                widthAtBreak = x + adv;
            }
            else if (wide)
            {
                lastBreak = i;
                widthAtBreak = x + adv;
            }
            x += adv;
        }
        if (start < s_Chars.Count || s_Lines.Count == 0 || s_Chars[^1].CodePoint == '\n')
            AddLine(s, source, start, s_Chars.Count, x);
    }

    private static void AddLine(in TextSettings s, IGlyphSource source, int start, int end, float width)
    {
        int size = Math.Max(1, s.FontSize);
        for (int i = start; i < end; i++)
            size = Math.Max(size, s_Chars[i].Size);
        // Trailing blanks do not count towards the width used for alignment.
        int e = end;
        while (e > start && (s_Chars[e - 1].CodePoint is ' ' or '\t' or '\n' or '\r'))
        {
            if (s_Chars[e - 1].CodePoint is ' ' or '\t')
                width -= s_Advances[e - 1];
            e--;
        }
        s_Lines.Add(new Line
        {
            Start = start,
            End = end,
            Width = Math.Max(0, width),
            Height = source.LineHeight(size) * s.LineSpacing,
            Ascent = source.Ascent(size),
        });
    }
}
