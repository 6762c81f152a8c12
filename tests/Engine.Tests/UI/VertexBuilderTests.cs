/*
 * Feeds the same calls to a VertexBuilder and to a plain list of vertices and indices, then
 * compares the two. Each theory case starts from the same 30 quads and goes on with its own mix of
 * calls, keeping the reference in step by hand. The shared checks at the end compare counts,
 * single vertices and the triangle stream. A separate test covers indices that name no vertex.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The builder hands out the same vertices and triangle stream whatever it keeps inside: checked against a plain
/// list of whole vertices fed the same calls.
/// </summary>
public class VertexBuilderTests
{
    /// <summary>The plain reading of the builder's calls.</summary>
    private sealed class Reference
    {
        public readonly List<UIVertex> Vertices = new();
        public readonly List<int> Indices = new();

        /// <summary>
        /// Expands the indices to one whole vertex each, so a quad's 4 vertices and 6 indices give
        /// 6 entries, with two corners repeated.
        /// </summary>
        public List<UIVertex> Stream() => Indices.Select(i => Vertices[i]).ToList();
    }

    private static UIVertex Simple(float x, float y, float z, Color32 c, float u, float v)
    {
        // Starts from the stock vertex because whole vertices are compared: the channels not set
        // here must equal what the builder reports for them.
        var vert = UIVertex.Simple;
        vert.Position = new Vector3(x, y, z);
        vert.Color = c;
        vert.Uv0 = new Vector4(u, v, 0, 0);
        return vert;
    }

    private static void Quad(VertexBuilder b, Reference r, float x, Color32 c)
    {
        // After the colour come four corners, each as x, y, u, v, in the order the reference lists
        // them below.
        b.AddSimpleQuad(c, x, 0, 0, 1, x, 1, 0, 0, x + 1, 1, 1, 0, x + 1, 0, 1, 1);
        // Read before the vertices are appended, so it is the new quad's first index: the second
        // quad has i = 4 and indices 4, 5, 6, 6, 7, 4.
        int i = r.Vertices.Count;
        r.Vertices.AddRange([Simple(x, 0, 0, c, 0, 1), Simple(x, 1, 0, c, 0, 0), Simple(x + 1, 1, 0, c, 1, 0), Simple(x + 1, 0, 0, c, 1, 1)]);
        r.Indices.AddRange([i, i + 1, i + 2, i + 2, i + 3, i]);
    }

    [Theory]
    [InlineData("quads")]
    [InlineData("quads, then a normal set")]
    [InlineData("quads, then whole vertices")]
    [InlineData("stream read, cleared and added back")]
    [InlineData("stream rewritten with spare channels")]
    [InlineData("plain vertices and triangles")]
    [InlineData("cleared after whole vertices, quads again")]
    public void TheStreamIsTheOneTheCallsDescribe(string calls)
    {
        var b = new VertexBuilder();
        var r = new Reference();
        var red = new Color32(255, 0, 0, 255);
        var half = new Color32(10, 20, 30, 128);
        // Gives 120 vertices and 180 indices, with the two colours alternating from quad to quad.
        for (int q = 0; q < 30; q++)
            Quad(b, r, q * 2, q % 2 == 0 ? red : half);
        switch (calls)
        {
            case "quads":
                break;
            case "quads, then a normal set":
            {
                // Vertex 5 is the second corner of the second quad, at (2, 1, 0). The quad added
                // afterwards checks that simple quads still work once one vertex has its own
                // normal.
                var v = b.GetVertex(5);
                v.Normal = new Vector3(0.1f, 0.2f, 0.3f);
                b.SetVertex(5, v);
                r.Vertices[5] = v;
                Quad(b, r, 100, red);
                break;
            }
            case "quads, then whole vertices":
            {
                var w = UIVertex.Simple;
                w.Uv2 = new Vector4(1, 2, 3, 4);
                b.AddQuad(w, w, w, w);
                int i = r.Vertices.Count;
                r.Vertices.AddRange([w, w, w, w]);
                r.Indices.AddRange([i, i + 1, i + 2, i + 2, i + 3, i]);
                break;
            }
            case "stream read, cleared and added back":
            case "stream rewritten with spare channels":
            {
                var list = new List<UIVertex>();
                b.ReadTriangles(list);
                // Compared before the clear, while the reference still holds the shared vertices.
                Assert.Equal(r.Stream(), list);
                if (calls == "stream rewritten with spare channels")
                    for (int i = 0; i < list.Count; i++)
                        list[i] = list[i] with { Uv3 = new Vector4(i, 0, 0, 0), Tangent = new Vector4(0, 1, 0, 1) };
                b.Clear();
                b.AddTriangles(list);
                // The stream comes back unshared: 180 vertices with indices 0 to 179, no longer
                // 120 vertices.
                r.Vertices.Clear();
                r.Vertices.AddRange(list);
                r.Indices.Clear();
                r.Indices.AddRange(Enumerable.Range(0, list.Count));
                break;
            }
            case "plain vertices and triangles":
                b.AddVertex(new Vector3(1, 2, 3), red, new Vector2(0.5f, 0.25f));
                b.AddVertex(new Vector3(4, 5, 6), half, new Vector2(1, 1));
                b.AddTriangle(r.Vertices.Count, r.Vertices.Count + 1, 0);
                // Must run before the two vertices are added to the reference: the count is still
                // 120, so the triangle is 120, 121, 0, as given to the builder.
                r.Indices.AddRange([r.Vertices.Count, r.Vertices.Count + 1, 0]);
                r.Vertices.Add(Simple(1, 2, 3, red, 0.5f, 0.25f));
                r.Vertices.Add(Simple(4, 5, 6, half, 1, 1));
                break;
            case "cleared after whole vertices, quads again":
                // The reference skips this write because both sides are cleared next. What remains
                // is 3 quads, 12 vertices and 18 indices, and none may carry over the Uv1 set
                // here.
                b.SetVertex(0, UIVertex.Simple with { Uv1 = Vector4.One });
                b.Clear();
                r.Vertices.Clear();
                r.Indices.Clear();
                for (int q = 0; q < 3; q++)
                    Quad(b, r, q, red);
                break;
        }
        // Equal counts come first, so the loop below reads only indices that both sides have.
        Assert.Equal(r.Vertices.Count, b.VertexCount);
        Assert.Equal(r.Indices.Count, b.IndexCount);
        for (int i = 0; i < r.Vertices.Count; i++)
            Assert.Equal(r.Vertices[i], b.GetVertex(i));
        var stream = new List<UIVertex>();
        b.ReadTriangles(stream);
        Assert.Equal(r.Stream(), stream);
    }

    [Fact]
    public void ATriangleNamingAMissingVertexFailsTheRead()
    {
        var b = new VertexBuilder();
        b.AddVertex(Vector3.Zero, Color32.White, Vector2.Zero);
        // Only vertex 0 exists, so index 1 is just past the end. Adding the triangle is accepted;
        // the failure is expected when the stream is read.
        b.AddTriangle(0, 0, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.ReadTriangles(new List<UIVertex>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.GetVertex(1));
    }
}
