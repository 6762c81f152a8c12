/*
 * Checks that ScrollRectForDragCallback scrolls like a plain scroll view and calls m_callback once
 * a drag has ended. Scroller builds the canvas, view, viewport and content, and the tests then
 * send scripted drags through EventSystem.Current. The host must be created first with an 800 x
 * 600 screen, because Centre is fixed at the middle of that size.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GamePlugin;
using TestSupport;

namespace Client.Tests.Hosting;

public class ScrollRectForDragCallbackTests
{
    private static readonly Vector2 Centre = new(400, 300);

    /// <summary>A 300 x 200 vertical scroll view at the centre of an 800 x 600 screen, content 600 high.</summary>
    private static (ScrollRectForDragCallback View, RectTransform Content) Scroller()
    {
        var canvas = new SceneObject("MainCanvas", true);
        canvas.AddComponent<Canvas>();
        // Real pointer input is switched off so that only the scripted drags move the view.
        EventSystem.Current.ReadsInput = false;
        var root = Rect("Scroll View", canvas.Transform, 300, 200);
        root.Owner.AddComponent<Image>();
        var view = root.Owner.AddComponent<ScrollRectForDragCallback>();
        view.Horizontal = false;
        // Without inertia the content stays where the drag left it, which the exact positions in
        // the tests depend on.
        view.Inertia = false;
        view.MovementType = MovementType.Clamped;
        var viewport = Rect("Viewport", root, 300, 200);
        viewport.StretchToParent();
        var content = Rect("Content", viewport, 300, 600);
        // The anchors span the parent's width along its top edge, so the zero in SizeDelta means
        // full width while 600 is the real height. With the pivot at the top, AnchoredPosition.Y
        // starts at 0 and grows as the content is dragged up, to at most 600 - 200 = 400.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 600);
        content.AnchoredPosition = Vector2.Zero;
        view.Viewport = viewport;
        view.Content = content;
        return (view, content);
    }

    private static RectTransform Rect(string name, Transform parent, float w, float h)
    {
        var rt = (RectTransform)new SceneObject(name, true).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    [Fact]
    public void TheCallbackFollowsTheScrollViewsOwnEndOfDrag()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp, configure: s => { s.ScreenWidth = 800; s.ScreenHeight = 600; });
        var (view, content) = Scroller();
        host.Step();
        var seen = new List<string>();
        // The text is built inside the callback, so it captures the state at that moment:
        // IsDragging must already be false and the content already at its final place.
        view.m_callback = () => seen.Add($"end, dragging {view.IsDragging}, at {content.AnchoredPosition.Y:0}");

        // A drag counts from its first step past the threshold: 75 of the 100 pointer units, then 25 of 50.
        EventSystem.Current.Drag(Centre, Centre + new Vector2(0, 100), steps: 4);
        // This drag continues from where the first one stopped, so 75 + 25 gives 100.
        EventSystem.Current.Drag(Centre, Centre + new Vector2(0, 50), steps: 2);

        Assert.Equal(new[] { "end, dragging False, at 75", "end, dragging False, at 100" }, seen);
    }

    [Fact]
    public void WithoutACallbackTheScrollViewScrollsAsAlways()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp, configure: s => { s.ScreenWidth = 800; s.ScreenHeight = 600; });
        var (view, content) = Scroller();
        host.Step();

        EventSystem.Current.Drag(Centre, Centre + new Vector2(0, 100), steps: 4);

        Assert.Equal(75f, content.AnchoredPosition.Y, 1);
        Assert.False(view.IsDragging);
        Assert.Empty(host.Messages(LogType.Error).Concat(host.Messages(LogType.Exception)));
    }
}
