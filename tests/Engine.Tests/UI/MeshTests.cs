/*
 * Checks the meshes that texts and images build, when they are rebuilt, and how they are gathered
 * into the draw list. The tests change a graphic, run a frame so that its mesh is rebuilt, and
 * then read vertices, batches or raycast results. LiftEffect makes rebuilds countable,
 * EmptyGraphic separates being hit from being drawn, and TwoPageGlyphs forces a text onto two
 * textures. Mesh positions are relative to the graphic's own rectangle with y up, while the draw
 * list holds screen pixels with y down.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class MeshTests
{
    /// <summary>Lifts every vertex by a fixed amount and counts its calls.</summary>
    private sealed class LiftEffect : MeshEffect
    {
        public float Lift = 7f;
        [NonSerialized] public int Calls;

        public override void RewriteMesh(VertexBuilder builder)
        {
            Calls++;
            var list = new List<UIVertex>();
            builder.ReadTriangles(list);
            for (int i = 0; i < list.Count; i++)
            {
                var v = list[i];
                v.Position += new Vector3(0, Lift, 0);
                list[i] = v;
            }
            // Without this the lifted triangles would be added to the unlifted ones and both would
            // be drawn.
            builder.Clear();
            builder.AddTriangles(list);
        }
    }

    /// <summary>Draws nothing but can still be hit.</summary>
    private sealed class EmptyGraphic : ClippedGraphic
    {
        protected override void FillMesh(VertexBuilder builder) => builder.Clear();
    }

    [Theory]
    [InlineData("abc", 3)]
    [InlineData("a b", 3)]
    [InlineData("ab\ncd", 4)]
    [InlineData("ab\r\ncd", 4)]
    [InlineData("<color=#ff0000>红色</color>x", 3)]
    [InlineData("<color=yellow> [Warning]:\t\tM</color>", 14)]
    [InlineData("", 0)]
    public void TextHasSixVerticesPerShownCharacter(string content, int characters)
    {
        using var ui = new UiScene();
        var text = ui.Add<Text>("t", width: 400, height: 200);
        text.Content = content;
        ui.Frame();
        // Line breaks and tags make no vertices, but spaces and tabs do. The warning row shows a
        // space, the nine characters of "[Warning]", a colon, two tabs and an M, 14 in all.
        Assert.Equal(6 * characters, text.Mesh.Count);
    }

    [Fact]
    public void TextQuadsRunInTextOrderAndCarryTagColours()
    {
        using var ui = new UiScene();
        var text = ui.Add<Text>("t", width: 400, height: 100);
        text.FontSize = 20;
        text.Color = Color.White;
        text.Content = "a<color=#00ff00>b</color>c";
        ui.Frame();
        var m = text.Mesh;
        Assert.Equal(18, m.Count);
        // Each character: top left, top right, bottom right, then bottom right, bottom left, top left.
        for (int ch = 0; ch < 3; ch++)
        {
            var tl = m[ch * 6];
            Assert.Equal(tl.Position, m[ch * 6 + 5].Position);
            Assert.True(m[ch * 6 + 1].Position.X > tl.Position.X);
            Assert.True(m[ch * 6 + 2].Position.Y < tl.Position.Y);
            if (ch > 0)
                Assert.True(tl.Position.X > m[(ch - 1) * 6].Position.X);
        }
        // Vertices 0, 6 and 12 each start a character, so these lines show that the tag colours
        // the second one alone.
        Assert.Equal(new Color32(255, 255, 255, 255), m[0].Color);
        Assert.Equal(new Color32(0, 255, 0, 255), m[6].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), m[12].Color);
        Assert.Equal("abc", text.PlainContent);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -200, 50)]
    [InlineData(TextAnchor.MiddleCenter, -10, 12)]
    [InlineData(TextAnchor.LowerRight, 180, -26)]
    public void AlignmentPlacesTheLineInTheRectangle(TextAnchor alignment, float firstX, float top)
    {
        using var ui = new UiScene();
        var text = ui.Add<Text>("t", width: 400, height: 100);
        text.FontSize = 20; // 10 wide per latin character, lines 24 high
        text.Alignment = alignment;
        text.Content = "ab";
        ui.Frame();
        // Positions count from the centre of a rectangle spanning -200 to 200 and -50 to 50. The
        // line is 20 wide and 24 high, so at the lower right it starts at 200 - 20 = 180 with its
        // top at -50 + 24 = -26.
        Assert.Equal(firstX, text.Mesh[0].Position.X, 3);
        Assert.Equal(top, text.Mesh[0].Position.Y, 3);
    }

    [Fact]
    public void WrappingTruncationAndPreferredSize()
    {
        using var ui = new UiScene();
        var text = ui.Add<Text>("t", width: 50, height: 30);
        text.FontSize = 20;
        // At a width of 50 this wraps to "abc ", "def " and "ghi". The space that ends a line
        // keeps its quad, so the first line counts four characters.
        text.Content = "abc def ghi";
        ui.Frame();
        // The preferred width ignores wrapping, 11 characters of 10 each, while the preferred
        // height counts the three wrapped lines.
        Assert.Equal(110, text.PreferredWidth);
        Assert.Equal(3 * 24, text.PreferredHeight);
        // Only the first line fits in 30 units of height.
        Assert.Equal(6 * 4, text.Mesh.Count);

        text.VerticalOverflow = VerticalWrapMode.Overflow;
        ui.Frame();
        Assert.Equal(6 * 11, text.Mesh.Count);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // One unwrapped line remains. No frame has run since the change, so the height must be
        // worked out when it is read.
        Assert.Equal(24, text.PreferredHeight);
    }

    [Fact]
    public void AnEffectRewritesTheStreamOnEveryRebuildAndNothingWhileInactive()
    {
        using var ui = new UiScene();
        var text = ui.Add<Text>("t", width: 400, height: 100);
        text.Content = "ab";
        var effect = text.Owner.AddComponent<LiftEffect>();
        ui.Frame();
        // Includes the lift of 7, and the later checks are measured from it.
        float liftedY = text.Mesh[0].Position.Y;
        Assert.Equal(1, effect.Calls);

        effect.Enabled = false;
        ui.Frame();
        Assert.Equal(liftedY - 7f, text.Mesh[0].Position.Y, 3);
        // Disabling the effect rebuilt the mesh without calling it, so the count stays at 1.
        Assert.Equal(1, effect.Calls);

        effect.Enabled = true;
        ui.Frame();
        Assert.Equal(liftedY, text.Mesh[0].Position.Y, 3);

        effect.Lift = 10f; // a field set directly still rebuilds
        ui.Frame();
        Assert.Equal(liftedY + 3f, text.Mesh[0].Position.Y, 3);
        // The first build, the enabling and the new lift make three calls.
        Assert.Equal(3, effect.Calls);
    }

    [Theory]
    [InlineData("content")]
    [InlineData("size")]
    [InlineData("fontsize")]
    [InlineData("color")]
    [InlineData("enable")]
    public void ChangesRebuildTheMeshAndNothingElseDoes(string change)
    {
        using var ui = new UiScene();
        var text = ui.Add<Text>("t", width: 400, height: 100);
        text.Content = "ab";
        var effect = text.Owner.AddComponent<LiftEffect>();
        // Nothing changes in the second frame, so a count of 1 shows that it did not rebuild.
        ui.Frame(2);
        Assert.Equal(1, effect.Calls);
        switch (change)
        {
            case "content": text.Content = "abc"; break;
            case "size": text.RectTransform.SizeDelta = new Vector2(300, 100); break;
            case "fontsize": text.FontSize = 30; break;
            case "color": text.Color = Color.Red; break;
            // No effect call is made while the text is disabled, so this pair adds a single
            // rebuild like the other cases.
            case "enable": text.Enabled = false; ui.Frame(); text.Enabled = true; break;
        }
        ui.Frame(2);
        Assert.Equal(2, effect.Calls);
    }

    [Fact]
    public void ImageSlicesAndFills()
    {
        using var ui = new UiScene();
        var tex = new Texture(30, 30);
        var image = ui.Add<Image>("i", width: 100, height: 60);
        // Borders of 10 on a 30 x 30 sprite cut it into a 3 x 3 grid, which gives nine quads when
        // sliced and eight without the centre.
        image.Sprite = new Sprite(tex, new System.Drawing.RectangleF(0, 0, 30, 30), "s", new Vector4(10, 10, 10, 10));
        ui.Frame();
        Assert.Equal(6, image.Mesh.Count);
        Assert.Same(tex, image.MainTexture);

        image.Type = ImageType.Sliced;
        ui.Frame();
        Assert.Equal(9 * 6, image.Mesh.Count);
        image.FillCenter = false;
        ui.Frame();
        Assert.Equal(8 * 6, image.Mesh.Count);

        image.Type = ImageType.Filled;
        image.FillAmount = 0.25f;
        ui.Frame();
        var xs = image.Mesh.Select(v => v.Position.X).ToArray();
        Assert.Equal(-50, xs.Min(), 3);
        // A quarter of the width of 100 is kept from the left edge, so x runs from -50 to -25.
        Assert.Equal(-25, xs.Max(), 3);

        var other = new Sprite(tex, new System.Drawing.RectangleF(0, 0, 10, 10), "o");
        image.OverrideSprite = other;
        Assert.Same(other, image.ActiveSprite);
        // Clearing the override falls back to Sprite, which the override had left in place.
        image.OverrideSprite = null;
        Assert.Same(image.Sprite, image.ActiveSprite);
    }

    [Fact]
    public void DrawListIsInScreenPixelsWithAlphaMasksAndSortOrder()
    {
        using var ui = new UiScene();
        var panel = ui.Add<Image>("panel", width: 200, height: 100);
        var group = panel.Owner.AddComponent<CanvasGroup>();
        // The group's alpha reaches the panel and what lies below it: 0.5 * 255 = 127.5, rounded
        // to 128, is checked on both the panel and the inner image.
        group.Alpha = 0.5f;
        var viewport = ui.Add("viewport", panel.Transform, 100, 50);
        viewport.Owner.AddComponent<RectMask>();
        var inner = ui.Add<Image>("inner", viewport, 300, 20);
        // Added after the panel, so it lies above the panel and the inner image. It covers x 395
        // to 405 and y 295 to 305.
        var hitOnly = ui.Add<EmptyGraphic>("hit", width: 10, height: 10);

        var top = new SceneObject("TopInterfaceCanvas", true).AddComponent<Canvas>();
        // The higher order puts this canvas last in the draw list and first for the pointer.
        top.SortOrder = 10;
        var topImage = new SceneObject("Warning", true).AddComponent<Image>();
        topImage.Transform.SetParent(top.Transform, false);
        ui.Canvas.SortOrder = 0;
        ui.Frame();

        var batches = Canvas.CurrentDrawList.Batches;
        // The panel, the inner image and the top image. The graphic with the empty mesh adds no
        // batch.
        Assert.Equal(3, batches.Count);
        var panelQuad = batches[0].Vertices.Take(6).ToArray();
        Assert.Equal(300, panelQuad.Min(v => v.Position.X), 3);
        Assert.Equal(250, panelQuad.Min(v => v.Position.Y), 3); // y down: 600 - 350
        Assert.Equal(128, panelQuad[0].Color.A);
        Assert.Null(batches[0].Clip);
        Assert.Equal(new System.Drawing.RectangleF(350, 275, 100, 50), batches[1].Clip);
        Assert.Equal(128, batches[1].Vertices[0].Color.A);
        Assert.Equal(6, batches[2].VertexCount); // the top canvas comes last
        Assert.Empty(hitOnly.Mesh);
        // A graphic with an empty mesh is still hit; the top canvas's image (100 x 100 at the centre) lies above it.
        Assert.Same(topImage.Owner, EventSystem.Current.RaycastObject(new Vector2(402, 302)));
        // No frame runs before the next raycast, so the flag must count at once.
        topImage.RaycastTarget = false;
        Assert.Same(hitOnly.Owner, EventSystem.Current.RaycastObject(new Vector2(402, 302)));
        // The inner image spans x 250 to 550 and would cover x 320 if the mask, which starts at
        // 350, did not cut it off.
        Assert.Same(panel.Owner, EventSystem.Current.RaycastObject(new Vector2(320, 302)));
        // The mask clips the wide inner image for the pointer too.
        Assert.Same(inner.Owner, EventSystem.Current.RaycastObject(new Vector2(420, 300)));
        Assert.Same(panel.Owner, EventSystem.Current.RaycastObject(new Vector2(340, 300)));
    }

    /// <summary>Glyphs of "a" on one atlas page, every other glyph on a second.</summary>
    private sealed class TwoPageGlyphs : IGlyphSource
    {
        public readonly Texture PageA = new(4, 4, null, "a"), PageB = new(4, 4, null, "b");
        public float LineHeight(int size) => size;
        public float Ascent(int size) => size;
        public void Request(string text, int size) { }
        /// <summary>
        /// A space has no texture, so it does not end the run it stands in.
        /// </summary>
        public Glyph GetGlyph(int cp, int size) => new(size, size, size, 0, size, cp == ' ' ? null : cp == 'a' ? PageA : PageB, new System.Drawing.RectangleF(0, 0, 1, 1));
    }

    [Fact]
    public void TextSpanningAtlasPagesDrawsEachRunWithItsPage()
    {
        using var ui = new UiScene();
        var glyphs = new TwoPageGlyphs();
        // Set before the text is added, so its mesh is built from these glyphs.
        Font.Source = glyphs;
        var text = ui.Add<Text>("t", width: 400, height: 100);
        text.Content = "aa bb a";
        ui.Frame();
        var batches = Canvas.CurrentDrawList.Batches;
        Assert.Equal([glyphs.PageA, glyphs.PageB, glyphs.PageA], batches.Select(b => b.Texture));
        // "aa " and "bb " have three characters each, as a space joins the run before it, and the
        // last "a" has one. Going back to the first page opens a third batch, which keeps the
        // quads in text order.
        Assert.Equal([18, 18, 6], batches.Select(b => b.VertexCount));
    }

    [Fact]
    public void TextWorksWithoutACanvasAndKeepsItsContentWhileDisabled()
    {
        using var ui = new UiScene();
        var loose = new SceneObject("loose");
        // The object starts with a plain transform, and adding the text must give it a
        // RectTransform even with no canvas above it.
        var text = loose.AddComponent<Text>();
        text.Content = "hello";
        text.Enabled = false;
        ui.Frame();
        Assert.Equal("hello", text.Content);
        Assert.IsType<RectTransform>(text.Transform);
        // The disabled text keeps its content but builds no vertices.
        Assert.Empty(text.Mesh);
    }
}
