/*
 * Checks the data that TextOutLine writes into a text mesh for drawing an outline. The effect
 * moves the vertices of a triangle outwards, extends their texture coordinates to match, and
 * stores the original texture bounds, the growth and the outline colour in spare vertex channels.
 * TextScene builds real text with one known glyph rectangle, so these values can be worked out by
 * hand; one test feeds the effect a hand-made triangle instead. AssertVertex compares position and
 * texture channels, while colour and normal are checked in the tests.
 */
using RectangleF = System.Drawing.RectangleF;
using System.Numerics;
using Engine;
using Engine.UI;
using GamePlugin;
using TestSupport;

namespace Client.Tests.Components;

public class TextOutLineTests
{
    /// <summary>Every glyph 10 wide and 20 high on the baseline, at the same place of a font texture.</summary>
    private sealed class AtlasGlyphs : IGlyphSource
    {
        public float LineHeight(int pixelSize) => 24;
        public float Ascent(int pixelSize) => 18;
        public void Request(string text, int pixelSize) { }
        /// <summary>
        /// The rectangle is x, y, width and height, so the glyph covers u 0.1..0.15 and v 0.2..0.3
        /// whatever the character or size.
        /// </summary>
        public Glyph GetGlyph(int codepoint, int pixelSize) => new(10, 10, 20, 0, 18, null, new RectangleF(0.1f, 0.2f, 0.05f, 0.1f));
    }

    private sealed class TextScene : IDisposable
    {
        private readonly TempFolder m_Folder = new();
        public readonly HeadlessHost Host;
        public readonly Text Text;

        public TextScene(string content)
        {
            Host = TestHosts.Create(m_Folder, configure: s => { s.ScreenWidth = 800; s.ScreenHeight = 600; });
            Font.Source = new AtlasGlyphs();
            var canvas = new SceneObject("MainCanvas", true);
            canvas.AddComponent<Canvas>();
            var o = new SceneObject("t", true);
            var rt = (RectTransform)o.Transform;
            rt.SetParent(canvas.Transform, false);
            rt.SizeDelta = new Vector2(400, 100);
            Text = o.AddComponent<Text>();
            Text.FontSize = 20;
            // Alpha 0.2 becomes 51 of 255, which differs from the outline alphas of 128 and 255,
            // so a test can tell which one a vertex carries.
            Text.Color = new Color(1f, 0.5f, 0f, 0.2f);
            Text.Content = content;
        }

        public void Dispose()
        {
            Host.Dispose();
            // Font.Source is static and outlives the scene, so the fixed metric is put back for
            // tests that run later.
            Font.Source = new FixedMetricGlyphSource();
            m_Folder.Dispose();
        }
    }

    /// <summary>
    /// The z of 5 and the third and fourth texture components of 0.7 and 0.9 show what the effect
    /// clears and what it keeps.
    /// </summary>
    private static UIVertex Vertex(float x, float y, float u, float v)
    {
        var vert = UIVertex.Simple;
        vert.Position = new Vector3(x, y, 5f);
        vert.Uv0 = new Vector4(u, v, 0.7f, 0.9f);
        return vert;
    }

    /// <summary>
    /// Takes position, texture coordinate, the triangle's lowest and highest texture corner, and
    /// the growth per axis. The growth is compared as a positive size, whichever way the vertex
    /// moved, and z must be 0.
    /// </summary>
    private static void AssertVertex(UIVertex v, float x, float y, float u, float w, Vector2 uvMin, Vector2 uvMax, float du, float dw)
    {
        Assert.Equal(x, v.Position.X, 4);
        Assert.Equal(y, v.Position.Y, 4);
        Assert.Equal(0f, v.Position.Z);
        Assert.Equal(u, v.Uv0.X, 4);
        Assert.Equal(w, v.Uv0.Y, 4);
        Assert.Equal(new Vector4(uvMin, 0, 0), v.Uv1);
        Assert.Equal(new Vector4(uvMax, 0, 0), v.Uv2);
        Assert.Equal(du, v.Uv3.X, 4);
        Assert.Equal(dw, v.Uv3.Y, 4);
        Assert.Equal(0f, v.Uv3.Z);
        Assert.Equal(0f, v.Uv3.W);
    }

    [Fact]
    public void ACharacterGrowsByTheWidthAndCarriesItsGlyphRectangleGrowthAndOutlineColour()
    {
        using var scene = new TextScene("a");
        var effect = scene.Text.Owner.AddComponent<TextOutLine>();
        effect.m_glowColor = new Color(0.25f, 0.5f, 0.75f, 0.5f);
        scene.Host.Step();
        var m = scene.Text.Mesh;
        Assert.Equal(6, m.Count);

        // The glyph spans u 0.1..0.15 over 10 units and v 0.2..0.3 over 20: 1.5 units more on each side is
        // 0.0075 more of the texture on each axis.
        var lo = new Vector2(0.1f, 0.2f);
        var hi = new Vector2(0.15f, 0.3f);
        // The built quad spans -200..-190 by 30..50 and grows by 1.5 on each side. The upper edge
        // holds the lower v, so moving up takes v from 0.2 down to 0.1925.
        AssertVertex(m[0], -201.5f, 51.5f, 0.0925f, 0.1925f, lo, hi, 0.0075f, 0.0075f);
        AssertVertex(m[1], -188.5f, 51.5f, 0.1575f, 0.1925f, lo, hi, 0.0075f, 0.0075f);
        AssertVertex(m[2], -188.5f, 28.5f, 0.1575f, 0.3075f, lo, hi, 0.0075f, 0.0075f);
        AssertVertex(m[3], -188.5f, 28.5f, 0.1575f, 0.3075f, lo, hi, 0.0075f, 0.0075f);
        AssertVertex(m[4], -201.5f, 28.5f, 0.0925f, 0.3075f, lo, hi, 0.0075f, 0.0075f);
        AssertVertex(m[5], -201.5f, 51.5f, 0.0925f, 0.1925f, lo, hi, 0.0075f, 0.0075f);
        foreach (var v in m)
        {
            // The normal carries the outline's red, green and blue; its alpha travels in the
            // vertex colour.
            Assert.Equal(new Vector3(0.25f, 0.5f, 0.75f), v.Normal);
            // The text's own r, g, b stay; its alpha gives way to the outline's, rounded up (127.5 -> 128).
            Assert.Equal(new Color32(255, 128, 0, 128), v.Color);
            Assert.Equal(UIVertex.Simple.Tangent, v.Tangent);
            Assert.Equal(0f, v.Uv0.Z);
        }
    }

    [Fact]
    public void TiedEdgesTakeTheSecondAsHorizontalAndAVertexAtTheCentreMovesDown()
    {
        using var scene = new TextScene("");
        var effect = new SceneObject("plain").AddComponent<TextOutLine>();
        effect.m_size = 1f;
        var builder = new VertexBuilder();
        // Both edges from the middle vertex run at 45 degrees, so neither is more horizontal. Each
        // is 14.142 long and covers 0.1 of the texture per axis, or 0.00707 per unit. The fourth
        // vertex completes no triangle and is missing from the result.
        builder.AddTriangles([Vertex(0, 0, 0, 0), Vertex(10, 10, 0.1f, 0.1f), Vertex(20, 0, 0.2f, 0f), Vertex(50, 50, 0.5f, 0.5f)]);
        effect.RewriteMesh(builder);
        var result = new List<UIVertex>();
        builder.ReadTriangles(result);

        Assert.Equal(3, result.Count);
        var lo = new Vector2(0, 0);
        var hi = new Vector2(0.2f, 0.1f);
        // Moving by -1 on both edges adds up to 2 x 0.00707 = 0.014142 on u, while the two v parts
        // cancel. For the other two vertices one step is reversed, so u cancels and v changes.
        AssertVertex(result[0], -1, -1, -0.014142f, 0f, lo, hi, 0.014142f, 0f);
        // x 10 is the centre's x: the test is strictly greater, so it moves left.
        AssertVertex(result[1], 9, 11, 0.1f, 0.114142f, lo, hi, 0f, 0.014142f);
        AssertVertex(result[2], 21, -1, 0.2f, -0.014142f, lo, hi, 0f, 0.014142f);
        Assert.All(result, v => Assert.Equal((0.7f, 0.9f), (v.Uv0.Z, v.Uv0.W)));
        Assert.All(result, v => Assert.Equal(255, v.Color.A));
    }

    [Fact]
    public void ZeroWidthKeepsPositionsAndTextureButStillWritesTheChannels()
    {
        using var scene = new TextScene("ab");
        scene.Host.Step();
        var built = scene.Text.Mesh.ToList();
        var effect = scene.Text.Owner.AddComponent<TextOutLine>();
        // With no width the positions and coordinates must match exactly, yet z still becomes 0
        // and the bounds, normal and alpha are written.
        effect.m_size = 0f;
        effect.m_glowColor = new Color(1f, 0f, 0f, 1f);
        scene.Host.Step();
        var m = scene.Text.Mesh;
        Assert.Equal(built.Count, m.Count);
        for (int i = 0; i < m.Count; i++)
        {
            Assert.Equal(new Vector3(built[i].Position.X, built[i].Position.Y, 0f), m[i].Position);
            Assert.Equal(built[i].Uv0, m[i].Uv0);
            Assert.Equal(Vector4.Zero, m[i].Uv3);
            Assert.Equal(new Vector3(1, 0, 0), m[i].Normal);
            Assert.Equal(255, m[i].Color.A);
            Assert.Equal(new Vector4(0.1f, 0.2f, 0, 0), m[i].Uv1);
            Assert.Equal(new Vector4(0.15f, 0.3f, 0, 0), m[i].Uv2);
        }
    }

    [Fact]
    public void EmptyTextAndDisabledEffectLeaveTheMeshAsBuilt()
    {
        using var scene = new TextScene("");
        var effect = scene.Text.Owner.AddComponent<TextOutLine>();
        scene.Host.Step();
        Assert.Empty(scene.Text.Mesh);

        scene.Text.Content = "ab";
        effect.Enabled = false;
        scene.Host.Step();
        // Two characters of six vertices, with the text's own alpha of 51 and an empty bounds
        // channel, show that the disabled effect wrote nothing.
        Assert.Equal(12, scene.Text.Mesh.Count);
        Assert.All(scene.Text.Mesh, v => Assert.Equal(UIVertex.Simple.Normal, v.Normal));
        Assert.All(scene.Text.Mesh, v => Assert.Equal(51, v.Color.A));
        Assert.All(scene.Text.Mesh, v => Assert.Equal(Vector4.Zero, v.Uv1));

        effect.Enabled = true;
        scene.Host.Step();
        // The default outline colour is opaque, so alpha 255 shows that enabling the effect is
        // enough to have the mesh rewritten at the next step.
        Assert.All(scene.Text.Mesh, v => Assert.Equal(255, v.Color.A));
    }
}
