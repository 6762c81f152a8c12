/*
 * Tests that reusing vertices in the UI draw list never changes what is drawn. Scene builds a
 * small interface with nested graphics, a mask, a group, a mesh effect and a second canvas; Apply
 * makes one named change to it. Snapshot copies the current batches, and Fresh forces a full
 * rebuild and copies the result for comparison. Fresh replaces the current draw list, so the kept
 * one must be captured before it is called. VerticesWrittenLastPass shows whether vertices really
 * were reused.
 */
using System.Drawing;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The draw list keeps the vertices a graphic wrote while nothing they depend on changed. After each change the kept
/// draw list must equal one written from scratch (every mesh rebuilt, every vertex written again).
/// </summary>
public class DrawCacheTests
{
    /// <summary>Lifts every vertex; its setting is a plain field.</summary>
    private sealed class Lift : MeshEffect
    {
        /// <summary>
        /// Assigning this notifies nobody, so the "effect setting" change checks that the cache
        /// notices a new value by itself.
        /// </summary>
        public float Amount = 4f;

        public override void RewriteMesh(VertexBuilder builder)
        {
            var list = new List<UIVertex>();
            // The triangles must be read out before Clear empties the builder, and Clear must come
            // before adding, or the lifted triangles would join the old ones.
            builder.ReadTriangles(list);
            for (int i = 0; i < list.Count; i++)
            {
                var v = list[i];
                v.Position += new Vector3(0, Amount, 0);
                v.Uv1 = new Vector4(Amount, 0, 0, 1);
                list[i] = v;
            }
            builder.Clear();
            builder.AddTriangles(list);
        }
    }

    /// <summary>
    /// Exposes each part that Apply may change. Graphics share textures and parents on purpose, so
    /// one change can affect several of them.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly UiScene Ui = new();
        public readonly Texture TextureA = new(8, 8, null, "a"), TextureB = new(8, 8, null, "b");
        public readonly Image Panel, Inner, Other;
        public readonly CanvasGroup Group;
        public readonly RectTransform Viewport;
        public readonly RectMask Mask;
        public readonly Text Label, Follower, InnerText;
        public readonly RawImage Icon;
        public readonly Lift Effect;
        public readonly Canvas Second;

        public Scene()
        {
            Panel = Ui.Add<Image>("panel", width: 300, height: 200, position: new Vector2(-40, 30));
            Panel.Sprite = new Sprite(TextureA, new RectangleF(0, 0, 8, 8), "a");
            Group = Panel.Owner.AddComponent<CanvasGroup>();
            // Label and Follower are neighbouring texts, so their vertices can land in one batch,
            // Follower's after Label's. A change in Label's length then shifts Follower.
            Label = Ui.Add<Text>("label", Panel.Transform, 200, 30, new Vector2(0, 80));
            Label.Content = "hello";
            Follower = Ui.Add<Text>("follower", Panel.Transform, 200, 30, new Vector2(0, 50));
            Follower.Content = "world";
            Viewport = Ui.Add("viewport", Panel.Transform, 200, 100);
            Mask = Viewport.Owner.AddComponent<RectMask>();
            // At 300 wide it is broader than the 200 wide viewport, so the mask has something to
            // cut off.
            Inner = Ui.Add<Image>("inner", Viewport, 300, 20, new Vector2(10, 0));
            Inner.Sprite = Panel.Sprite;
            InnerText = Ui.Add<Text>("innerText", Viewport, 150, 30, new Vector2(0, -30));
            InnerText.Content = "inside";
            Effect = InnerText.Owner.AddComponent<Lift>();
            Icon = Ui.Add<RawImage>("icon", Panel.Transform, 20, 20, new Vector2(100, -80));
            Icon.Texture = TextureB;
            // A separate root canvas, which the "sort order" change moves from 5 to -1 and another
            // change places under a moved parent.
            Second = new SceneObject("TopInterfaceCanvas", true).AddComponent<Canvas>();
            Second.SortOrder = 5;
            Other = new SceneObject("Warning", true).AddComponent<Image>();
            Other.Transform.SetParent(Second.Transform, false);
            Other.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        }

        public void Dispose() => Ui.Dispose();
    }

    public static TheoryData<string> Changes => new()
    {
        "move parent", "turn parent", "scale parent", "screen size", "group alpha", "group off", "mask size", "mask off",
        "maskable off", "graphic re-enabled", "parent re-activated", "text grows", "text shrinks", "colour", "tint fade",
        "sibling order", "reparent", "sort order", "canvas re-enabled", "texture", "destroy", "effect setting",
        "effect off", "new graphic", "canvas moved under parent",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheKeptDrawListEqualsOneWrittenFromScratch(string change)
    {
        using var s = new Scene();
        s.Ui.Frame(2);
        // Proves that the cache is in use before the change; if vertices were written every frame,
        // the comparisons below would pass without testing reuse.
        Assert.Equal(0, UISystem.Current.VerticesWrittenLastPass);
        Apply(s, change);
        // The frame of the change and the ones after it (a fade runs on for a while), each against a fresh list.
        for (int frame = 0; frame < 3; frame++)
        {
            s.Ui.Frame();
            // Taken before Fresh runs, since Fresh rewrites the list this reads from.
            var kept = Snapshot();
            Assert.Equal(Fresh(s), kept);
        }
        // Once things settle, nothing is written again and the list stays as it is.
        s.Ui.Frame(60);
        // Serves twice: it must equal a full rebuild, and the list one frame later must still
        // equal it with no vertex written.
        var settled = Snapshot();
        Assert.Equal(Fresh(s), settled);
        s.Ui.Frame();
        Assert.Equal(0, UISystem.Current.VerticesWrittenLastPass);
        Assert.Equal(settled, Snapshot());
    }

    [Fact]
    public void AMovedGraphicIsWrittenAgainAndTheOthersAreKept()
    {
        using var s = new Scene();
        s.Ui.Frame(2);
        s.Icon.RectTransform.AnchoredPosition += new Vector2(5, 0);
        s.Ui.Frame();
        // One quad drawn as two triangles takes six vertices; a larger number would mean that
        // other graphics were rewritten as well.
        Assert.Equal(6, UISystem.Current.VerticesWrittenLastPass);
        var kept = Snapshot();
        Assert.Equal(Fresh(s), kept);
    }

    [Fact]
    public void ATextOfAnotherLengthRewritesItselfAndWhatFollowsItInItsBatch()
    {
        using var s = new Scene();
        s.Ui.Frame(2);
        s.Label.Content = "hello!"; // one quad more: the text after it in the same batch moves along
        s.Ui.Frame();
        // "hello!" needs 6 quads and "world" after it 5, at six vertices each: 36 + 30 = 66.
        // InnerText is not counted, so it must have been kept.
        Assert.Equal(6 * 6 + 5 * 6, UISystem.Current.VerticesWrittenLastPass);
        var kept = Snapshot();
        Assert.Equal(Fresh(s), kept);
    }

    private static void Apply(Scene s, string change)
    {
        var ui = s.Ui;
        switch (change)
        {
            case "move parent": s.Panel.RectTransform.AnchoredPosition += new Vector2(13, -7); break;
            case "turn parent": s.Panel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f); break;
            case "scale parent": s.Panel.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f); break;
            case "screen size": Screen.SetSize(1024, 700); break;
            case "group alpha": s.Group.Alpha = 0.3f; break;
            // The frame in between draws the group at half alpha, so switching it off has a
            // visible effect to undo.
            case "group off": s.Group.Alpha = 0.5f; ui.Frame(); s.Group.Enabled = false; break;
            case "mask size": s.Viewport.SizeDelta = new Vector2(150, 80); break;
            case "mask off": s.Mask.Enabled = false; break;
            case "maskable off": s.InnerText.Maskable = false; break;
            // Without a frame while disabled, the two assignments would cancel out before anything
            // was drawn. The re-activated parent and re-enabled canvas below need theirs for the
            // same reason.
            case "graphic re-enabled": s.Inner.Enabled = false; ui.Frame(); s.Inner.Enabled = true; break;
            case "parent re-activated": s.Viewport.Owner.SetActive(false); ui.Frame(); s.Viewport.Owner.SetActive(true); break;
            case "text grows": s.Label.Content = "hello there"; break;
            case "text shrinks": s.Label.Content = "he"; break;
            case "colour": s.Inner.Color = Color.Red; break;
            // Three frames start the half-second fade before comparing. The test then checks
            // frames during the fade and, 60 frames later, the settled state.
            case "tint fade": s.Inner.CrossFadeColor(new Color(0.5f, 0.5f, 0.5f, 0.5f), 0.5f, false); ui.Frame(3); break;
            case "sibling order": s.Icon.Transform.SetAsFirstSibling(); break;
            case "reparent": s.Icon.Transform.SetParent(s.Viewport, false); break;
            case "sort order": s.Second.SortOrder = -1; break;
            case "canvas re-enabled": s.Second.Enabled = false; ui.Frame(); s.Second.Enabled = true; break;
            case "texture": s.Inner.Sprite = new Sprite(s.TextureB, new RectangleF(0, 0, 4, 4), "b"); break;
            // The frame lets the destruction take effect before the comparison, and Fresh then
            // skips the label.
            case "destroy": HostObject.Destroy(s.Label.Owner); ui.Frame(); break;
            case "effect setting": s.Effect.Amount = 9f; break;
            case "effect off": s.Effect.Enabled = false; break;
            case "new graphic": ui.Add<Image>("late", s.Viewport, 30, 30).Color = Color.Green; break;
            case "canvas moved under parent":
                // A plain parent without a canvas, offset by (10, 20), so the canvas moves
                // although its own local values are untouched.
                var holder = new SceneObject("holder", true);
                holder.Transform.LocalPosition = new Vector3(10, 20, 0);
                s.Second.Transform.SetParent(holder.Transform, false);
                break;
            default: throw new ArgumentException(change);
        }
    }

    private sealed record BatchCopy(Texture? Texture, RectangleF? Clip, UIVertex[] Vertices)
    {
        /// <summary>
        /// The equality a record generates would compare the vertex arrays by reference, and two
        /// snapshots never share those. Textures are compared by reference because the batch must
        /// use the same object, not a similar one.
        /// </summary>
        public bool Equals(BatchCopy? other) =>
            other != null && ReferenceEquals(Texture, other.Texture) && Clip == other.Clip && Vertices.SequenceEqual(other.Vertices);

        /// <summary>
        /// Equal batches have equally many vertices, so this agrees with Equals; batches of the
        /// same size merely collide.
        /// </summary>
        public override int GetHashCode() => Vertices.Length;
    }

    private static List<BatchCopy> Snapshot()
    {
        var list = new List<BatchCopy>();
        foreach (var b in Canvas.CurrentDrawList.Batches)
            list.Add(new BatchCopy(b.Texture, b.Clip, b.Vertices.AsSpan(0, b.VertexCount).ToArray()));
        return list;
    }

    /// <summary>Every mesh rebuilt and every vertex written again.</summary>
    private static List<BatchCopy> Fresh(Scene s)
    {
        var before = Snapshot();
        // Destroyed graphics are passed over, as the "destroy" change removes the label.
        foreach (var g in new Graphic[] { s.Panel, s.Inner, s.Other, s.Label, s.Follower, s.InnerText, s.Icon })
            if (!g.IsDestroyed)
                g.MarkMeshChanged();
        // Order matters: meshes are marked and the cache dropped first, so that the layout pass
        // has to write the vertices anew before the snapshot reads them.
        UISystem.Current.DropDrawCache();
        Canvas.LayoutAllNow();
        var fresh = Snapshot();
        // An empty list would equal another empty one, so a scene that drew nothing must fail
        // here.
        Assert.NotEmpty(fresh);
        Assert.NotSame(before, fresh);
        return fresh;
    }
}
