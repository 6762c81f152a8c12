using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// A graphic's mesh as last built, kept indexed (four vertices per quad, not six) and, while every vertex has the
/// default normal, tangent and spare texture channels, in a short form of position, colour and uv0 only: the UI
/// pass writes whole triangle streams from it into the draw list, so the less it holds the less memory a rebuild
/// and a redraw move. The stream it spells out is exactly the one the builder held.
/// </summary>
internal sealed class BuiltMesh
{
    private struct ShortVertex
    {
        public Vector3 Position;
        public Color32 Color;
        public Vector4 Uv0;
    }

    private ShortVertex[] m_Short = [];
    private UIVertex[] m_Full = [];
    private int[] m_Indices = [];
    private int m_IndexCount;
    private bool m_IsShort = true;

    /// <summary>The length of the triangle stream.</summary>
    public int StreamLength => m_IndexCount;

    /// <summary>Takes over what a builder holds (its indices already checked).</summary>
    public void CopyFrom(VertexBuilder builder)
    {
        int n = builder.VertexCount;
        var src = builder.VertexArray.AsSpan(0, n);
        m_IsShort = true;
        for (int i = 0; i < src.Length; i++)
        {
            if (!HasDefaultChannels(src[i]))
            {
                m_IsShort = false;
                break;
            }
        }
        if (m_IsShort)
        {
            if (m_Short.Length < n)
                m_Short = new ShortVertex[Math.Max(n, m_Short.Length * 2)];
            var dst = m_Short.AsSpan(0, n);
            for (int i = 0; i < dst.Length; i++)
            {
                ref readonly var s = ref src[i];
                ref var d = ref dst[i];
                d.Position = s.Position;
                d.Color = s.Color;
                d.Uv0 = s.Uv0;
            }
        }
        else
        {
            if (m_Full.Length < n)
                m_Full = new UIVertex[Math.Max(n, m_Full.Length * 2)];
            src.CopyTo(m_Full);
        }
        m_IndexCount = builder.IndexCount;
        if (m_Indices.Length < m_IndexCount)
            m_Indices = new int[Math.Max(m_IndexCount, m_Indices.Length * 2)];
        builder.IndexArray.AsSpan(0, m_IndexCount).CopyTo(m_Indices);
    }

    /// <summary>Fills a list with the triangle stream in local space.</summary>
    public void ReadTriangles(List<UIVertex> stream)
    {
        stream.Clear();
        CollectionsMarshal.SetCount(stream, m_IndexCount);
        Write(0, CollectionsMarshal.AsSpan(stream), Matrix4x4.Identity, Vector4.One, screenHeight: null);
    }

    /// <summary>
    /// Writes the stream from a position on into a span. Given a screen height, positions go through the matrix and
    /// are flipped to y down; without one they are copied as they are (local space). Colours are multiplied by the
    /// scale unless it is one.
    /// </summary>
    public void Write(int start, Span<UIVertex> dst, in Matrix4x4 world, Vector4 scale, float? screenHeight)
    {
        var indices = m_Indices.AsSpan(start, dst.Length);
        bool plain = scale == Vector4.One;
        bool flip = screenHeight.HasValue;
        float h = screenHeight ?? 0f;
        if (m_IsShort)
        {
            var src = m_Short;
            var normal = new Vector3(0, 0, -1);
            var tangent = new Vector4(1, 0, 0, -1);
            for (int i = 0; i < dst.Length; i++)
            {
                ref readonly var s = ref src[indices[i]];
                ref var v = ref dst[i];
                v.Position = Place(s.Position, world, flip, h);
                v.Normal = normal;
                v.Tangent = tangent;
                v.Color = plain ? s.Color : Scale(s.Color, scale);
                v.Uv0 = s.Uv0;
                v.Uv1 = default;
                v.Uv2 = default;
                v.Uv3 = default;
            }
            return;
        }
        var full = m_Full;
        for (int i = 0; i < dst.Length; i++)
        {
            ref var v = ref dst[i];
            v = full[indices[i]];
            v.Position = Place(v.Position, world, flip, h);
            if (!plain)
                v.Color = Scale(v.Color, scale);
        }
    }

    private static Vector3 Place(Vector3 local, in Matrix4x4 world, bool toScreen, float screenHeight)
    {
        if (!toScreen)
            return local;
        var p = Vector3.Transform(local, world);
        return new Vector3(p.X, screenHeight - p.Y, p.Z);
    }

    private static Color32 Scale(Color32 c, Vector4 s) =>
        new((byte)(c.R * s.X + 0.5f), (byte)(c.G * s.Y + 0.5f), (byte)(c.B * s.Z + 0.5f), (byte)(c.A * s.W + 0.5f));

    /// <summary>True when normal, tangent and uv1 to uv3 hold exactly (bit for bit) the defaults of a simple vertex.</summary>
    private static bool HasDefaultChannels(in UIVertex v)
    {
        var spare = Bits(v.Uv1) | Bits(v.Uv2) | Bits(v.Uv3);
        return spare == Vector128<int>.Zero && Bits(v.Tangent) == s_TangentBits
            && BitConverter.SingleToInt32Bits(v.Normal.X) == 0 && BitConverter.SingleToInt32Bits(v.Normal.Y) == 0
            && BitConverter.SingleToInt32Bits(v.Normal.Z) == s_NormalZBits;
    }

    private static Vector128<int> Bits(in Vector4 v) => Unsafe.As<Vector4, Vector128<int>>(ref Unsafe.AsRef(in v));

    private static readonly Vector128<int> s_TangentBits = Bits(UIVertex.Simple.Tangent);
    private static readonly int s_NormalZBits = BitConverter.SingleToInt32Bits(UIVertex.Simple.Normal.Z);
}
