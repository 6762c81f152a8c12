/*
 * Checks the arc that TextMeshModify bends a text mesh into: characters drop and tilt more the
 * farther they lie from the middle. Their distance from the centre of the mesh, divided by a
 * reference width, gives a ratio that controls both movements. Some tests build real text through
 * TextScene, step the host and compare the mesh with a copy taken without the effect. Others pass
 * hand-made vertices straight to RewriteMesh through Run, where no Text exists and a fixed width
 * of 240 applies. Expected positions are written out as numbers, so a change to the glyph metric,
 * rectangle or font size in the helpers shifts them.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using TestSupport;

namespace Client.Tests.Components;

public class TextMeshModifyTests
{
    /// <summary>A headless host with one canvas; texts use the fixed glyph metric (latin half a font size wide).</summary>
    private sealed class TextScene : IDisposable
    {
        private readonly TempFolder m_Folder = new();
        public readonly HeadlessHost Host;
        private readonly SceneObject m_Canvas;

        public TextScene()
        {
            Host = TestHosts.Create(m_Folder, configure: s => { s.ScreenWidth = 800; s.ScreenHeight = 600; });
            // Font.Source is static, so the metric applies to texts outside this scene too; it is
            // set before AddText can build one.
            Font.Source = new FixedMetricGlyphSource();
            m_Canvas = new SceneObject("MainCanvas", true);
            m_Canvas.AddComponent<Canvas>();
        }

        /// <summary>
        /// The 400 x 100 rectangle is centred on the canvas, so text starts at x -200 and y 50. At
        /// font size 20 a latin character is 10 wide and 20 high: the first one spans -200..-190 by
        /// 30..50, the base of the expected positions.
        /// </summary>
        public Text AddText(string content, int fontSize = 20)
        {
            var o = new SceneObject("t", true);
            var rt = (RectTransform)o.Transform;
            rt.SetParent(m_Canvas.Transform, false);
            rt.SizeDelta = new Vector2(400, 100);
            var text = o.AddComponent<Text>();
            text.FontSize = fontSize;
            text.Content = content;
            return text;
        }

        public void Dispose()
        {
            Host.Dispose();
            m_Folder.Dispose();
        }
    }

    /// <summary>
    /// Reaches a private instance field by its name. A renamed field is not caught by the compiler:
    /// GetField then returns null and the call throws when the test runs.
    /// </summary>
    private static void Set(TextMeshModify effect, string field, object value) =>
        typeof(TextMeshModify).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(effect, value);

    /// <summary>
    /// Lists two triangles in the order top left, top right, bottom right, bottom right, bottom
    /// left, top left. Tilt and Drop rely on it: vertices 0 and 1 form the top edge, 0 and 2 are
    /// opposite corners.
    /// </summary>
    private static List<UIVertex> Quad(float x0, float x1, float y0, float y1)
    {
        var list = new List<UIVertex>();
        foreach (var (x, y) in new[] { (x0, y1), (x1, y1), (x1, y0), (x1, y0), (x0, y0), (x0, y1) })
            list.Add(Vertex(x, y));
        return list;
    }

    /// <summary>
    /// The z of 3 and the unusual colour make it visible when the effect touches more than x and y.
    /// </summary>
    private static UIVertex Vertex(float x, float y)
    {
        var v = UIVertex.Simple;
        v.Position = new Vector3(x, y, 3f);
        v.Uv0 = new Vector4(x / 100f, y / 100f, 0.5f, 0.25f);
        v.Color = new Color32(1, 2, 3, 4);
        return v;
    }

    /// <summary>
    /// Calls the effect directly, without a canvas or a frame, and returns what the builder holds
    /// afterwards.
    /// </summary>
    private static List<UIVertex> Run(TextMeshModify effect, List<UIVertex> stream)
    {
        var builder = new VertexBuilder();
        builder.AddTriangles(stream);
        effect.RewriteMesh(builder);
        var result = new List<UIVertex>();
        builder.ReadTriangles(result);
        return result;
    }

    /// <summary>
    /// The expected array is flat, x then y per vertex. Comparing the counts first keeps a shorter
    /// mesh from passing unnoticed.
    /// </summary>
    private static void AssertPositions(float[] expected, IReadOnlyList<UIVertex> mesh)
    {
        Assert.Equal(expected.Length / 2, mesh.Count);
        for (int i = 0; i < mesh.Count; i++)
        {
            Assert.Equal(expected[2 * i], mesh[i].Position.X, 3);
            Assert.Equal(expected[2 * i + 1], mesh[i].Position.Y, 3);
        }
    }

    /// <summary>Tilt of a character's top edge in degrees, counter-clockwise positive.</summary>
    private static float Tilt(IReadOnlyList<UIVertex> mesh, int character)
    {
        var d = mesh[character * 6 + 1].Position - mesh[character * 6].Position;
        return MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }

    [Fact]
    public void TwoCharactersAtTheMiddleTakeTheFixedShiftAndTiltApart()
    {
        using var scene = new TextScene();
        var text = scene.AddText("ab");
        scene.Host.Step();
        // ToList keeps the vertices as they were before the effect is added, as a baseline for the
        // channels compared below.
        var built = text.Mesh.ToList();
        text.Owner.AddComponent<TextMeshModify>();
        scene.Host.Step();

        // Font size 20 and five of them: a reference width of 100. Both centres lie at a ratio of exactly 0.05,
        // so both drop by the fixed tenth of the height and tilt by 1.3 degrees, the first half counter-clockwise.
        AssertPositions([
            -200.1961f, 47.2843f, -190.1987f, 47.5112f, -189.7449f, 27.5163f, -189.7449f, 27.5163f, -199.7423f, 27.2895f, -200.1961f, 47.2843f,
            -189.8013f, 47.5112f, -179.8039f, 47.2843f, -180.2577f, 27.2895f, -180.2577f, 27.2895f, -190.2551f, 27.5163f, -189.8013f, 47.5112f,
        ], text.Mesh);
        for (int i = 0; i < built.Count; i++)
        {
            var (a, b) = (built[i], text.Mesh[i]);
            Assert.Equal(a.Position.Z, b.Position.Z);
            Assert.Equal(a.Color, b.Color);
            Assert.Equal(a.Normal, b.Normal);
            Assert.Equal(a.Tangent, b.Tangent);
            Assert.Equal((a.Uv0, a.Uv1, a.Uv2, a.Uv3), (b.Uv0, b.Uv1, b.Uv2, b.Uv3));
        }
    }

    [Fact]
    public void OneCharacterDropsByATenthOfTheHeightWithoutTurning()
    {
        using var scene = new TextScene();
        var text = scene.AddText("a");
        scene.Host.Step();
        var built = text.Mesh.ToList();
        text.Owner.AddComponent<TextMeshModify>();
        scene.Host.Step();
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(built[i].Position.X, text.Mesh[i].Position.X, 4);
            // A lone character is its own centre, so its ratio is 0: no tilt results and the fixed
            // shift of 2.6 is all that remains.
            Assert.Equal(built[i].Position.Y - 2.6f, text.Mesh[i].Position.Y, 4);
        }
    }

    [Theory]
    [InlineData("abcd", new[] { 1, 1, -1, -1 })]
    // The middle character of an odd count belongs to the clockwise half (the wide last one moves it off the centre).
    [InlineData("abcd中", new[] { 1, 1, -1, -1, -1 })]
    // Two lines are one sequence: the halves split by index over the whole text.
    [InlineData("ab\ncd", new[] { 1, 1, -1, -1 })]
    public void TheFirstHalfTurnsCounterClockwiseAndTheSecondHalfClockwise(string content, int[] signs)
    {
        using var scene = new TextScene();
        var text = scene.AddText(content);
        text.Owner.AddComponent<TextMeshModify>();
        scene.Host.Step();
        for (int k = 0; k < signs.Length; k++)
            Assert.Equal(signs[k], MathF.Sign(Tilt(text.Mesh, k)));
    }

    [Fact]
    public void AGraphicWithoutTextUsesTheFixedWidthAndTrailingVerticesStayButCountTowardsTheExtent()
    {
        using var scene = new TextScene();
        var effect = new SceneObject("plain").AddComponent<TextMeshModify>();
        var stream = Quad(0, 10, 0, 20);
        stream.Add(Vertex(230, 0));
        stream.Add(Vertex(240, 0));
        stream.Add(Vertex(240, 20));

        // Centre 120 of 0..240, width 240: the character's ratio is 115 / 240; with nine vertices no character is
        // below the half count of 0, so it turns clockwise.
        var result = Run(effect, stream);
        // Drop and tilt are both 26 times the ratio: 26 x 115 / 240 is 12.458. The character's
        // centre goes from y 10 to -2.458, and its top edge turns by -12.458 degrees.
        AssertPositions([
            2.275f, 8.3848f, 12.0396f, 6.2276f, 7.725f, -13.3015f, 7.725f, -13.3015f, -2.0396f, -11.1442f, 2.275f, 8.3848f,
            230, 0, 240, 0, 240, 20,
        ], result);
        Assert.All(result, v => Assert.Equal(3f, v.Position.Z));
        Assert.All(result, v => Assert.Equal(new Color32(1, 2, 3, 4), v.Color));
    }

    [Fact]
    public void ACharacterFartherThanTheWidthMovesAsAtRatioOne()
    {
        using var scene = new TextScene();
        var effect = new SceneObject("plain").AddComponent<TextMeshModify>();
        var stream = Quad(0, 10, 0, 20);
        stream.AddRange(Quad(600, 610, 0, 20));
        var result = Run(effect, stream);
        // The centres at 5 and 605 lie 300 from the middle at 305, and 300 / 240 = 1.25 is cut to
        // 1. Both therefore drop by the full 26, from y 10 to -16, and tilt by 26 degrees.
        AssertPositions([
            -3.8777f, -9.2039f, 5.1103f, -4.8202f, 13.8777f, -22.7961f, 13.8777f, -22.7961f, 4.8897f, -27.1798f, -3.8777f, -9.2039f,
            604.8897f, -4.8202f, 613.8777f, -9.2039f, 605.1103f, -27.1798f, 605.1103f, -27.1798f, 596.1223f, -22.7961f, 604.8897f, -4.8202f,
        ], result);
        Assert.Equal(26f, Tilt(result, 0), 3);
        Assert.Equal(-26f, Tilt(result, 1), 3);
    }

    [Fact]
    public void NeighboursJustPastTheMiddleDropLessThanTheMiddleOnes()
    {
        using var scene = new TextScene();
        var text = scene.AddText("abc");
        scene.Host.Step();
        var built = text.Mesh.ToList();
        var effect = text.Owner.AddComponent<TextMeshModify>();
        // Eight font sizes of reference: a width of 160, the outer centres at a ratio of 10 / 160.
        Set(effect, "sTextCount", 8);
        scene.Host.Step();
        // The mean of two opposite corners is the character's centre, so its own turn cancels out
        // and the pure vertical movement is left.
        float Drop(int k) => (text.Mesh[6 * k].Position.Y + text.Mesh[6 * k + 2].Position.Y - built[6 * k].Position.Y - built[6 * k + 2].Position.Y) / 2f;
        Assert.Equal(-2.6f, Drop(1), 4);
        // 10 / 160 is 0.0625, past the limit of 0.05, so the fixed shift is gone and 26 x 0.0625 =
        // 1.625 remains. The middle character, at ratio 0, still drops by 2.6.
        Assert.Equal(-1.625f, Drop(0), 4);
        Assert.Equal(-1.625f, Drop(2), 4);

        // At a ratio of exactly 0.05 the fixed shift still applies: a lift of 1.3 plus the shift's 1.3, turned by 1.3 degrees.
        Set(effect, "sTextCount", 10);
        scene.Host.Step();
        // Turning the shift makes the drop 2.5997 instead of 2.6, a difference that four decimals
        // can still tell apart.
        Assert.Equal(-1.3f - 1.3f * MathF.Cos(1.3f * MathF.PI / 180f), Drop(0), 4);
    }

    [Fact]
    public void EmptyTextDisabledEffectAndZeroWidthLeaveTheMeshAsBuilt()
    {
        using var scene = new TextScene();
        var text = scene.AddText("");
        var effect = text.Owner.AddComponent<TextMeshModify>();
        scene.Host.Step();
        Assert.Empty(text.Mesh);

        text.Content = "abc";
        // With the effect off, this step yields the plain mesh that serves as the baseline: three
        // characters of six vertices.
        effect.Enabled = false;
        scene.Host.Step();
        var built = text.Mesh.ToList();
        Assert.Equal(18, built.Count);

        effect.Enabled = true;
        scene.Host.Step();
        Assert.NotEqual(built[0].Position, text.Mesh[0].Position);

        // A count of 0 makes the reference width 0, which could not serve as a divisor. The mesh
        // must return to the baseline, which also shows that the previous step's bend is not
        // carried over.
        Set(effect, "sTextCount", 0);
        scene.Host.Step();
        Assert.Equal(built.Select(v => v.Position), text.Mesh.Select(v => v.Position));
    }
}
