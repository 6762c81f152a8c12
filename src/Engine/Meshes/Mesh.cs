using System.Numerics;

namespace Engine;

/// <summary>Geometry of a 3D object: vertex positions, the first texture-coordinate channel and triangles.</summary>
public sealed class Mesh : HostObject
{
    private Vector3[] m_Vertices = [];
    private Vector2[] m_Uv = [];
    private int[] m_Triangles = [];

    /// <summary>An empty mesh.</summary>
    public Mesh(string name = "") => Name = name;

    /// <summary>A copy of another mesh (an object's own copy of a shared mesh).</summary>
    public Mesh(Mesh source)
    {
        Name = source.Name + " Instance";
        m_Vertices = (Vector3[])source.m_Vertices.Clone();
        m_Uv = (Vector2[])source.m_Uv.Clone();
        m_Triangles = (int[])source.m_Triangles.Clone();
    }

    /// <summary>Vertex positions (a copy; assign to change them).</summary>
    public Vector3[] Vertices { get => (Vector3[])m_Vertices.Clone(); set => m_Vertices = (Vector3[])(value ?? []).Clone(); }

    /// <summary>The first texture-coordinate channel, one per vertex (a copy; assign to change it).</summary>
    public Vector2[] Uv { get => (Vector2[])m_Uv.Clone(); set => m_Uv = (Vector2[])(value ?? []).Clone(); }

    /// <summary>Vertex indices, three per triangle (a copy; assign to change them).</summary>
    public int[] Triangles { get => (int[])m_Triangles.Clone(); set => m_Triangles = (int[])(value ?? []).Clone(); }

    /// <summary>Vertex positions, read without a copy (a renderer's view).</summary>
    public ReadOnlySpan<Vector3> VertexData => m_Vertices;

    /// <summary>The first texture-coordinate channel, read without a copy.</summary>
    public ReadOnlySpan<Vector2> UvData => m_Uv;

    /// <summary>Vertex indices, read without a copy.</summary>
    public ReadOnlySpan<int> TriangleData => m_Triangles;

    /// <summary>Number of vertices.</summary>
    public int VertexCount => m_Vertices.Length;

    /// <summary>A square of side 1 in the xy plane, centred on the origin, with texture corners (0, 0) to (1, 1).</summary>
    public static Mesh Quad(string name = "Quad") => new(name)
    {
        Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Triangles = [0, 2, 1, 0, 3, 2],
    };
}
