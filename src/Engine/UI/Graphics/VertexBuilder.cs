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
    // Plain arrays rather than lists: the builder is refilled for every rebuilt graphic, and vertices are written in
    // place instead of being passed around by value.
    private UIVertex[] m_Vertices = new UIVertex[64];
    private int[] m_Indices = new int[96];
    private int m_VertexCount;
    private int m_IndexCount;

    /// <summary>Number of distinct vertices.</summary>
    public int VertexCount => m_VertexCount;

    /// <summary>Number of indices, three per triangle.</summary>
    public int IndexCount => m_IndexCount;

    /// <summary>Drops every vertex and triangle.</summary>
    public void Clear()
    {
        m_VertexCount = 0;
        m_IndexCount = 0;
    }

    public UIVertex GetVertex(int index)
    {
        CheckVertex(index);
        return m_Vertices[index];
    }

    public void SetVertex(int index, UIVertex vertex)
    {
        CheckVertex(index);
        m_Vertices[index] = vertex;
    }

    public void AddVertex(UIVertex vertex) => m_Vertices[ReserveVertices(1)] = vertex;

    /// <summary>Adds a vertex with a position, colour and first texture coordinate; the other channels take their defaults.</summary>
    public void AddVertex(Vector3 position, Color32 color, Vector2 uv0) =>
        WriteSimple(ref m_Vertices[ReserveVertices(1)], position.X, position.Y, position.Z, color, uv0.X, uv0.Y);

    /// <summary>Adds a triangle of three vertex indices.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        int i = ReserveIndices(3);
        var idx = m_Indices;
        idx[i] = a;
        idx[i + 1] = b;
        idx[i + 2] = c;
    }

    /// <summary>Adds four vertices as two triangles: (0, 1, 2) and (2, 3, 0).</summary>
    public void AddQuad(in UIVertex v0, in UIVertex v1, in UIVertex v2, in UIVertex v3)
    {
        int i = ReserveVertices(4);
        var v = m_Vertices;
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
        ref var first = ref m_Vertices[i];
        WriteSimple(ref first, x0, y0, 0f, color, u0, v0);
        WriteSimple(ref Unsafe.Add(ref first, 1), x1, y1, 0f, color, u1, v1);
        WriteSimple(ref Unsafe.Add(ref first, 2), x2, y2, 0f, color, u2, v2);
        WriteSimple(ref Unsafe.Add(ref first, 3), x3, y3, 0f, color, u3, v3);
        AddQuadIndices(i);
    }

    /// <summary>Fills the list with the mesh as a triangle stream: three vertices per triangle, in triangle order.</summary>
    public void ReadTriangles(List<UIVertex> stream)
    {
        stream.Clear();
        int n = m_IndexCount;
        CollectionsMarshal.SetCount(stream, n);
        ReadTriangles(CollectionsMarshal.AsSpan(stream));
    }

    /// <summary>Writes the triangle stream into a span of exactly <see cref="IndexCount"/> vertices.</summary>
    internal void ReadTriangles(Span<UIVertex> stream)
    {
        var src = m_Vertices;
        var idx = m_Indices.AsSpan(0, m_IndexCount);
        uint count = (uint)m_VertexCount;
        for (int i = 0; i < idx.Length; i++)
        {
            int k = idx[i];
            if ((uint)k >= count)
                throw new ArgumentOutOfRangeException(nameof(stream), $"triangle index {k} lies outside the {count} vertices");
            stream[i] = src[k];
        }
    }

    /// <summary>Appends a triangle stream: every three vertices become one triangle.</summary>
    public void AddTriangles(List<UIVertex> stream)
    {
        var src = CollectionsMarshal.AsSpan(stream);
        int start = ReserveVertices(src.Length);
        src.CopyTo(m_Vertices.AsSpan(start));
        int whole = src.Length - src.Length % 3;
        int at = ReserveIndices(whole);
        var idx = m_Indices;
        for (int i = 0; i < whole; i++)
            idx[at + i] = start + i;
    }

    /// <summary>The vertices, valid up to <see cref="VertexCount"/>.</summary>
    internal UIVertex[] VertexArray => m_Vertices;

    /// <summary>The indices, valid up to <see cref="IndexCount"/>.</summary>
    internal int[] IndexArray => m_Indices;

    /// <summary>Throws when a triangle names a vertex that does not exist (as reading the stream would).</summary>
    internal void CheckIndices()
    {
        uint count = (uint)m_VertexCount;
        var idx = m_Indices.AsSpan(0, m_IndexCount);
        for (int i = 0; i < idx.Length; i++)
            if ((uint)idx[i] >= count)
                throw new ArgumentOutOfRangeException("index", $"triangle index {idx[i]} lies outside the {count} vertices");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteSimple(ref UIVertex v, float x, float y, float z, Color32 color, float u, float w)
    {
        v.Position = new Vector3(x, y, z);
        v.Normal = new Vector3(0, 0, -1);
        v.Tangent = new Vector4(1, 0, 0, -1);
        v.Color = color;
        v.Uv0 = new Vector4(u, w, 0, 0);
        v.Uv1 = default;
        v.Uv2 = default;
        v.Uv3 = default;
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
        if (at + n > m_Vertices.Length)
            Array.Resize(ref m_Vertices, Math.Max(at + n, m_Vertices.Length * 2));
        m_VertexCount = at + n;
        return at;
    }

    private int ReserveIndices(int n)
    {
        int at = m_IndexCount;
        if (at + n > m_Indices.Length)
            Array.Resize(ref m_Indices, Math.Max(at + n, m_Indices.Length * 2));
        m_IndexCount = at + n;
        return at;
    }

    private void CheckVertex(int index)
    {
        if ((uint)index >= (uint)m_VertexCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"vertex {index} lies outside the {m_VertexCount} vertices");
    }
}
