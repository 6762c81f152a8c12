/*
 * Turns solid rectangles and lines of text into textured triangles appended to the draw list given
 * to the constructor. Both drawing methods end in Quad, which extends the list's last batch while
 * texture and clip match and otherwise opens a new one, so batches keep the order of the calls.
 * Measure adds up the same advances as Text without drawing.
 */
using System.Drawing;
using System.Numerics;
using Engine;

namespace Player;

/// <summary>Writes rectangles and lines of text into a draw list, one batch per texture run.</summary>
internal sealed class DrawListWriter
{
    private readonly DrawList m_List;

    public DrawListWriter(DrawList list) => m_List = list;

    public void Rect(RectangleF r, Color32 color, RectangleF? clip = null) => Quad(null, r, RectangleF.Empty, color, clip);

    /// <summary>A line of text with its top left at the point; returns its width in pixels.</summary>
    public float Text(string text, float x, float top, int pixelSize, Color32 color)
    {
        var source = Font.Source;
        source.Request(text, pixelSize);
        // Glyph tops are measured up from the baseline: top 10, ascent 12 and bearing 9 put a
        // glyph's top at 13.
        float baseline = top + source.Ascent(pixelSize);
        float pen = x;
        foreach (var rune in text.EnumerateRunes())
        {
            var g = source.GetGlyph(rune.Value, pixelSize);
            // A glyph without area, such as a space, adds no quad but still advances the pen. Only
            // the drawn position is rounded; the pen keeps its fraction, so rounding errors don't
            // add up along the line.
            if (g.Width > 0 && g.Height > 0)
                Quad(g.Atlas, new RectangleF(MathF.Round(pen + g.BearingX), MathF.Round(baseline - g.BearingY), g.Width, g.Height), g.UvRect, color);
            pen += g.Advance;
        }
        return pen - x;
    }

    /// <summary>The width a line of text takes.</summary>
    public static float Measure(string text, int pixelSize)
    {
        var source = Font.Source;
        source.Request(text, pixelSize);
        float w = 0;
        foreach (var rune in text.EnumerateRunes())
            w += source.GetGlyph(rune.Value, pixelSize).Advance;
        return w;
    }

    private void Quad(Texture? texture, RectangleF r, RectangleF uv, Color32 color, RectangleF? clip = null)
    {
        var batch = m_List.Batches.Count > 0 ? m_List.Batches[^1] : null;
        if (batch == null || !ReferenceEquals(batch.Texture, texture) || batch.Clip != clip)
        {
            batch = new DrawBatch { Texture = texture, Vertices = new UIVertex[96], Clip = clip };
            m_List.Batches.Add(batch);
        }
        // 96 vertices hold 16 quads; the 17th doubles the array to 192. Resize replaces the array,
        // so it must be read into the local afterwards.
        if (batch.VertexCount + 6 > batch.Vertices.Length)
            Array.Resize(ref batch.Vertices, batch.Vertices.Length * 2);
        var v = batch.Vertices;
        int n = batch.VertexCount;
        Vertex(ref v[n], r.Left, r.Top, uv.Left, uv.Top, color);
        Vertex(ref v[n + 1], r.Right, r.Top, uv.Right, uv.Top, color);
        Vertex(ref v[n + 2], r.Right, r.Bottom, uv.Right, uv.Bottom, color);
        Vertex(ref v[n + 3], r.Right, r.Bottom, uv.Right, uv.Bottom, color);
        Vertex(ref v[n + 4], r.Left, r.Bottom, uv.Left, uv.Bottom, color);
        Vertex(ref v[n + 5], r.Left, r.Top, uv.Left, uv.Top, color);
        batch.VertexCount = n + 6;
    }

    private static void Vertex(ref UIVertex v, float x, float y, float u, float w, Color32 color)
    {
        v = UIVertex.Simple;
        v.Position = new Vector3(x, y, 0);
        v.Uv0 = new Vector4(u, w, 0, 0);
        v.Color = color;
    }
}
