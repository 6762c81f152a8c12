using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Collects a graphic's mesh while it is built: vertices and triangles (three indices each). Mesh effects read
/// it as a triangle stream (three vertices per triangle), change the stream and hand it back.
/// </summary>
public sealed class VertexBuilder
{
    private readonly List<UIVertex> m_Vertices = new();
    private readonly List<int> m_Indices = new();

    /// <summary>Number of distinct vertices.</summary>
    public int VertexCount => m_Vertices.Count;

    /// <summary>Number of indices, three per triangle.</summary>
    public int IndexCount => m_Indices.Count;

    /// <summary>Drops every vertex and triangle.</summary>
    public void Clear()
    {
        m_Vertices.Clear();
        m_Indices.Clear();
    }

    public UIVertex GetVertex(int index) => m_Vertices[index];

    public void SetVertex(int index, UIVertex vertex) => m_Vertices[index] = vertex;

    public void AddVertex(UIVertex vertex) => m_Vertices.Add(vertex);

    /// <summary>Adds a vertex with a position, colour and first texture coordinate; the other channels take their defaults.</summary>
    public void AddVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        var v = UIVertex.Simple;
        v.Position = position;
        v.Color = color;
        v.Uv0 = new Vector4(uv0, 0, 0);
        m_Vertices.Add(v);
    }

    /// <summary>Adds a triangle of three vertex indices.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        m_Indices.Add(a);
        m_Indices.Add(b);
        m_Indices.Add(c);
    }

    /// <summary>Adds four vertices as two triangles: (0, 1, 2) and (2, 3, 0).</summary>
    public void AddQuad(UIVertex v0, UIVertex v1, UIVertex v2, UIVertex v3)
    {
        int i = m_Vertices.Count;
        m_Vertices.Add(v0);
        m_Vertices.Add(v1);
        m_Vertices.Add(v2);
        m_Vertices.Add(v3);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Fills the list with the mesh as a triangle stream: three vertices per triangle, in triangle order.</summary>
    public void ReadTriangles(List<UIVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < m_Indices.Count)
            stream.Capacity = m_Indices.Count;
        for (int i = 0; i < m_Indices.Count; i++)
            stream.Add(m_Vertices[m_Indices[i]]);
    }

    /// <summary>Appends a triangle stream: every three vertices become one triangle.</summary>
    public void AddTriangles(List<UIVertex> stream)
    {
        int start = m_Vertices.Count;
        m_Vertices.AddRange(stream);
        int whole = stream.Count - stream.Count % 3;
        for (int i = 0; i < whole; i++)
            m_Indices.Add(start + i);
    }
}
