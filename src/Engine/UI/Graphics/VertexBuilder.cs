using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// Collects a graphic's mesh while it is built: vertices and triangles (three indices each). Mesh effects read
/// it as a triangle stream (three vertices per triangle), change the stream and hand it back.
/// </summary>
public sealed class VertexBuilder
{
    /// <summary>A vertex whose normal, tangent and spare texture channels hold the defaults of a simple vertex.</summary>
    private struct ShortVertex
    {
        public Vector3 Position;
        public Color32 Color;
        public Vector4 Uv0;
    }

    // Vertices added with only a position, colour and uv0 are kept short (32 bytes, not 108) until something sets
    // another channel: most UI meshes never do, and the UI pass moves far less memory building and drawing them.
    // What the builder hands out is the same either way.
    private ShortVertex[] m_Short;
    private UIVertex[] m_Full = [];
    private int[] m_Indices;
    private int m_VertexCount;
    private int m_IndexCount;
    private bool m_IsShort = true;
    // Quads and streams make their own triangles, which always name existing vertices; only triangles added one by
    // one need to be checked before the stream is read.
    private bool m_IndicesChecked = true;

    public VertexBuilder()
    {
        m_Short = new ShortVertex[64];
        m_Indices = new int[96];
    }

    /// <summary>A builder without room reserved, for one that takes its contents over from another.</summary>
    internal VertexBuilder(bool empty)
    {
        m_Short = [];
        m_Indices = [];
    }

    /// <summary>Number of distinct vertices.</summary>
    public int VertexCount => m_VertexCount;

    /// <summary>Number of indices, three per triangle.</summary>
    public int IndexCount => m_IndexCount;

    /// <summary>Drops every vertex and triangle.</summary>
    public void Clear()
    {
        m_VertexCount = 0;
        m_IndexCount = 0;
        m_IsShort = true;
        m_IndicesChecked = true;
    }

    public UIVertex GetVertex(int index)
    {
        CheckVertex(index);
        return m_IsShort ? Expand(m_Short[index]) : m_Full[index];
    }

    public void SetVertex(int index, UIVertex vertex)
    {
        CheckVertex(index);
        MakeFull();
        m_Full[index] = vertex;
    }

    public void AddVertex(UIVertex vertex)
    {
        MakeFull();
        m_Full[ReserveVertices(1)] = vertex;
    }

    /// <summary>Adds a vertex with a position, colour and first texture coordinate; the other channels take their defaults.</summary>
    public void AddVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        int i = ReserveVertices(1);
        if (m_IsShort)
            m_Short[i] = new ShortVertex { Position = position, Color = color, Uv0 = new Vector4(uv0, 0, 0) };
        else
            WriteShort(ref m_Full[i], position, color, new Vector4(uv0, 0, 0));
    }

    /// <summary>Adds a triangle of three vertex indices.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        m_IndicesChecked = false;
        int i = ReserveIndices(3);
        var idx = m_Indices;
        idx[i] = a;
        idx[i + 1] = b;
        idx[i + 2] = c;
    }

    /// <summary>Adds four vertices as two triangles: (0, 1, 2) and (2, 3, 0).</summary>
    public void AddQuad(in UIVertex v0, in UIVertex v1, in UIVertex v2, in UIVertex v3)
    {
        MakeFull();
        int i = ReserveVertices(4);
        var v = m_Full;
        v[i] = v0;
        v[i + 1] = v1;
        v[i + 2] = v2;
        v[i + 3] = v3;
        AddQuadIndices(i);
    }

    /// <summary>
    /// Adds a quad of default vertices (as <see cref="UIVertex.Simple"/>) in one colour, written in place: corners
    /// 0 to 3 with their uv0, as two triangles (0, 1, 2) and (2, 3, 0).
    /// </summary>
    internal void AddSimpleQuad(Color32 color,
        float x0, float y0, float u0, float v0,
        float x1, float y1, float u1, float v1,
        float x2, float y2, float u2, float v2,
        float x3, float y3, float u3, float v3)
    {
        int i = ReserveVertices(4);
        if (m_IsShort)
        {
            ref var s = ref m_Short[i];
            s = new ShortVertex { Position = new Vector3(x0, y0, 0), Color = color, Uv0 = new Vector4(u0, v0, 0, 0) };
            Unsafe.Add(ref s, 1) = new ShortVertex { Position = new Vector3(x1, y1, 0), Color = color, Uv0 = new Vector4(u1, v1, 0, 0) };
            Unsafe.Add(ref s, 2) = new ShortVertex { Position = new Vector3(x2, y2, 0), Color = color, Uv0 = new Vector4(u2, v2, 0, 0) };
            Unsafe.Add(ref s, 3) = new ShortVertex { Position = new Vector3(x3, y3, 0), Color = color, Uv0 = new Vector4(u3, v3, 0, 0) };
        }
        else
        {
            ref var f = ref m_Full[i];
            WriteShort(ref f, new Vector3(x0, y0, 0), color, new Vector4(u0, v0, 0, 0));
            WriteShort(ref Unsafe.Add(ref f, 1), new Vector3(x1, y1, 0), color, new Vector4(u1, v1, 0, 0));
            WriteShort(ref Unsafe.Add(ref f, 2), new Vector3(x2, y2, 0), color, new Vector4(u2, v2, 0, 0));
            WriteShort(ref Unsafe.Add(ref f, 3), new Vector3(x3, y3, 0), color, new Vector4(u3, v3, 0, 0));
        }
        AddQuadIndices(i);
    }

    /// <summary>Fills the list with the mesh as a triangle stream: three vertices per triangle, in triangle order.</summary>
    public void ReadTriangles(List<UIVertex> stream)
    {
        stream.Clear();
        CheckIndices();
        CollectionsMarshal.SetCount(stream, m_IndexCount);
        WriteStream(0, CollectionsMarshal.AsSpan(stream), Matrix4x4.Identity, Vector4.One, toScreen: false, 0f);
    }

    /// <summary>Appends a triangle stream: every three vertices become one triangle.</summary>
    public void AddTriangles(List<UIVertex> stream)
    {
        MakeFull();
        var src = CollectionsMarshal.AsSpan(stream);
        int start = ReserveVertices(src.Length);
        src.CopyTo(m_Full.AsSpan(start));
        int whole = src.Length - src.Length % 3;
        int at = ReserveIndices(whole);
        var idx = m_Indices;
        for (int i = 0; i < whole; i++)
            idx[at + i] = start + i;
    }

    /// <summary>
    /// Writes the triangle stream from a position on into a span. Drawn to the screen, positions go through the
    /// matrix and are flipped to y down (a screen height given); otherwise they are copied as they are. Colours are
    /// multiplied by the scale unless it is one. The indices must have been checked.
    /// </summary>
    internal void WriteStream(int start, Span<UIVertex> dst, in Matrix4x4 world, Vector4 scale, bool toScreen, float screenHeight)
    {
        var indices = m_Indices.AsSpan(start, dst.Length);
        bool plain = scale == Vector4.One;
        if (m_IsShort)
        {
            var src = m_Short.AsSpan(0, m_VertexCount);
            if (toScreen && plain)
            {
                // The common case on its own: no branches in the loop.
                for (int i = 0; i < dst.Length; i++)
                {
                    ref readonly var s = ref src[indices[i]];
                    WriteShort(ref dst[i], ToScreen(s.Position, world, screenHeight), s.Color, s.Uv0);
                }
                return;
            }
            for (int i = 0; i < dst.Length; i++)
            {
                ref readonly var s = ref src[indices[i]];
                WriteShort(ref dst[i], toScreen ? ToScreen(s.Position, world, screenHeight) : s.Position, plain ? s.Color : Scale(s.Color, scale), s.Uv0);
            }
            return;
        }
        var full = m_Full.AsSpan(0, m_VertexCount);
        for (int i = 0; i < dst.Length; i++)
            dst[i] = full[indices[i]];
        if (toScreen)
        {
            for (int i = 0; i < dst.Length; i++)
                dst[i].Position = ToScreen(dst[i].Position, world, screenHeight);
        }
        if (!plain)
        {
            for (int i = 0; i < dst.Length; i++)
                dst[i].Color = Scale(dst[i].Color, scale);
        }
    }

    /// <summary>Trades contents with another builder: a built mesh is handed over without a copy.</summary>
    internal void SwapContents(VertexBuilder other)
    {
        // Only arrays that one side uses move, so that a graphic is not handed room of a form it never needed.
        if (m_IsShort || other.m_IsShort)
            (m_Short, other.m_Short) = (other.m_Short, m_Short);
        if (!m_IsShort || !other.m_IsShort)
            (m_Full, other.m_Full) = (other.m_Full, m_Full);
        (m_Indices, other.m_Indices) = (other.m_Indices, m_Indices);
        (m_VertexCount, other.m_VertexCount) = (other.m_VertexCount, m_VertexCount);
        (m_IndexCount, other.m_IndexCount) = (other.m_IndexCount, m_IndexCount);
        (m_IsShort, other.m_IsShort) = (other.m_IsShort, m_IsShort);
        (m_IndicesChecked, other.m_IndicesChecked) = (other.m_IndicesChecked, m_IndicesChecked);
    }

    /// <summary>Throws when a triangle names a vertex that does not exist.</summary>
    internal void CheckIndices()
    {
        if (m_IndicesChecked)
            return;
        uint count = (uint)m_VertexCount;
        var idx = m_Indices.AsSpan(0, m_IndexCount);
        for (int i = 0; i < idx.Length; i++)
            if ((uint)idx[i] >= count)
                throw new ArgumentOutOfRangeException("index", $"triangle index {idx[i]} lies outside the {count} vertices");
        m_IndicesChecked = true;
    }

    /// <summary>Writes a whole vertex from a short one's channels; the others take the defaults of a simple vertex.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteShort(ref UIVertex v, Vector3 position, Color32 color, Vector4 uv0)
    {
        v.Position = position;
        v.Normal = new Vector3(0, 0, -1);
        v.Tangent = new Vector4(1, 0, 0, -1);
        v.Color = color;
        v.Uv0 = uv0;
        v.Uv1 = default;
        v.Uv2 = default;
        v.Uv3 = default;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 ToScreen(Vector3 local, in Matrix4x4 world, float screenHeight)
    {
        var p = Vector3.Transform(local, world);
        return new Vector3(p.X, screenHeight - p.Y, p.Z);
    }

    private static Color32 Scale(Color32 c, Vector4 s) =>
        new((byte)(c.R * s.X + 0.5f), (byte)(c.G * s.Y + 0.5f), (byte)(c.B * s.Z + 0.5f), (byte)(c.A * s.W + 0.5f));

    private static UIVertex Expand(in ShortVertex s)
    {
        var v = default(UIVertex);
        WriteShort(ref v, s.Position, s.Color, s.Uv0);
        return v;
    }

    /// <summary>Turns short vertices into whole ones before a channel other than position, colour and uv0 is set.</summary>
    private void MakeFull()
    {
        if (!m_IsShort)
            return;
        int n = m_VertexCount;
        if (m_Full.Length < n)
            m_Full = new UIVertex[Math.Max(n, Math.Max(64, m_Full.Length * 2))];
        var src = m_Short.AsSpan(0, n);
        var dst = m_Full.AsSpan(0, n);
        for (int i = 0; i < src.Length; i++)
            dst[i] = Expand(src[i]);
        m_IsShort = false;
    }

    private void AddQuadIndices(int i)
    {
        int at = ReserveIndices(6);
        ref int d = ref m_Indices[at];
        d = i;
        Unsafe.Add(ref d, 1) = i + 1;
        Unsafe.Add(ref d, 2) = i + 2;
        Unsafe.Add(ref d, 3) = i + 2;
        Unsafe.Add(ref d, 4) = i + 3;
        Unsafe.Add(ref d, 5) = i;
    }

    private int ReserveVertices(int n)
    {
        int at = m_VertexCount;
        int need = at + n;
        if (m_IsShort)
        {
            if (need > m_Short.Length)
                Array.Resize(ref m_Short, Math.Max(need, Math.Max(64, m_Short.Length * 2)));
        }
        else if (need > m_Full.Length)
        {
            Array.Resize(ref m_Full, Math.Max(need, Math.Max(64, m_Full.Length * 2)));
        }
        m_VertexCount = need;
        return at;
    }

    private int ReserveIndices(int n)
    {
        int at = m_IndexCount;
        if (at + n > m_Indices.Length)
            Array.Resize(ref m_Indices, Math.Max(at + n, Math.Max(96, m_Indices.Length * 2)));
        m_IndexCount = at + n;
        return at;
    }

    private void CheckVertex(int index)
    {
        if ((uint)index >= (uint)m_VertexCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"vertex {index} lies outside the {m_VertexCount} vertices");
    }
}
