using System.Numerics;
using Engine;
using Engine.UI;

namespace GamePlugin;

/// <summary>
/// Prepares UI text for an outline drawn by a shader: every triangle grows by the outline width on each side, its
/// texture coordinates grow at the glyph's own rate, and the spare vertex channels carry the glyph's rectangle in
/// the font texture (uv1, uv2), the growth in texture units (uv3) and the outline colour (normal, colour alpha).
/// </summary>
[RunsWhileEditing]
public class TextOutLine : MeshEffect
{
    /// <summary>Outline width in the graphic's local units (offered from 0 to 10).</summary>
    public float m_size = 1.5f;

    /// <summary>Outline colour.</summary>
    public Color m_glowColor = new(0f, 0f, 0f, 1f);

    /// <summary>The working list of every rebuild, shared by all instances (rebuilds run one after another on the main thread).</summary>
    private static readonly List<UIVertex> s_tempVertices = new();

    public override void RewriteMesh(VertexBuilder builder)
    {
        if (!IsActive())
            return;
        s_tempVertices.Clear();
        builder.ReadTriangles(s_tempVertices);
        int n = s_tempVertices.Count;
        for (int off = 0; off <= n - 3; off += 3)
            Grow(off);
        builder.Clear();
        builder.AddTriangles(s_tempVertices);
    }

    private void Grow(int off)
    {
        var list = s_tempVertices;
        var v1 = list[off];
        var v2 = list[off + 1];
        var v3 = list[off + 2];
        var p1 = new Vector2(v1.Position.X, v1.Position.Y);
        var p2 = new Vector2(v2.Position.X, v2.Position.Y);
        var p3 = new Vector2(v3.Position.X, v3.Position.Y);
        var t1 = new Vector2(v1.Uv0.X, v1.Uv0.Y);
        var t2 = new Vector2(v2.Uv0.X, v2.Uv0.Y);
        var t3 = new Vector2(v3.Uv0.X, v3.Uv0.Y);

        float minX = Min(p1.X, p2.X, p3.X), maxX = Max(p1.X, p2.X, p3.X);
        float minY = Min(p1.Y, p2.Y, p3.Y), maxY = Max(p1.Y, p2.Y, p3.Y);
        var centre = new Vector2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);

        var e12 = p2 - p1;
        var e23 = p3 - p2;
        Vector2 edgeX, edgeY, uvX, uvY;
        if (MathF.Abs(Unit(e12).X) > MathF.Abs(Unit(e23).X))
        {
            edgeX = e12; edgeY = e23; uvX = t2 - t1; uvY = t3 - t2;
        }
        else
        {
            edgeX = e23; edgeY = e12; uvX = t3 - t2; uvY = t2 - t1;
        }

        var uvMin = Min(t1, t2, t3);
        var uvMax = Max(t1, t2, t3);
        var uvXn = PerUnit(uvX, edgeX.Length());
        var uvYn = PerUnit(uvY, edgeY.Length());
        float sX = edgeX.X > 0f ? 1f : -1f;
        float sY = edgeY.Y > 0f ? 1f : -1f;

        list[off] = Rewrite(v1, centre, uvXn, uvYn, sX, sY, uvMin, uvMax);
        list[off + 1] = Rewrite(v2, centre, uvXn, uvYn, sX, sY, uvMin, uvMax);
        list[off + 2] = Rewrite(v3, centre, uvXn, uvYn, sX, sY, uvMin, uvMax);
    }

    private UIVertex Rewrite(UIVertex v, Vector2 centre, Vector2 uvXn, Vector2 uvYn, float sX, float sY, Vector2 uvMin, Vector2 uvMax)
    {
        var pos = v.Position;
        float dx = pos.X > centre.X ? m_size : -m_size;
        float dy = pos.Y > centre.Y ? m_size : -m_size;
        float u = v.Uv0.X, w = v.Uv0.Y;
        float u2 = u + uvXn.X * dx * sX;
        float w2 = w + uvXn.Y * dx * sX;
        u2 += uvYn.X * dy * sY;
        w2 += uvYn.Y * dy * sY;

        v.Position = new Vector3(pos.X + dx, pos.Y + dy, 0f);
        v.Normal = new Vector3(m_glowColor.R, m_glowColor.G, m_glowColor.B);
        v.Color.A = GlowAlpha(m_glowColor.A);
        v.Uv0 = new Vector4(u2, w2, v.Uv0.Z, v.Uv0.W);
        v.Uv1 = new Vector4(uvMin.X, uvMin.Y, 0f, 0f);
        v.Uv2 = new Vector4(uvMax.X, uvMax.Y, 0f, 0f);
        v.Uv3 = new Vector4(MathF.Abs(u2 - u), MathF.Abs(w2 - w), 0f, 0f);
        return v;
    }

    /// <summary>The outline alpha as a byte, rounded up.</summary>
    private static byte GlowAlpha(float a) => (byte)Math.Clamp((int)MathF.Ceiling(a * 255f), 0, 255);

    /// <summary>Texture change per unit of length; an edge of zero length gives no change.</summary>
    private static Vector2 PerUnit(Vector2 uv, float length) => length > 0f ? uv / length : Vector2.Zero;

    private static Vector2 Unit(Vector2 v)
    {
        float len = v.Length();
        return len > 0f ? v / len : Vector2.Zero;
    }

    private static float Min(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));

    private static float Max(float a, float b, float c) => MathF.Max(a, MathF.Max(b, c));

    private static Vector2 Min(Vector2 a, Vector2 b, Vector2 c) => Vector2.Min(a, Vector2.Min(b, c));

    private static Vector2 Max(Vector2 a, Vector2 b, Vector2 c) => Vector2.Max(a, Vector2.Max(b, c));
}
