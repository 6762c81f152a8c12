/*
 * Checks ScrollRectPage, a scroll view that splits a number of nodes into pages and shows one at a
 * time. MakePager wires a view, viewport, content and scrollbar; a test then calls Init, moves by
 * wheel, key, scrollbar or drag, and steps the host to let timers run. Pager records two streams:
 * Created holds the pages the view asked the callback to fill, Selected the pages it reported as
 * chosen. Tests often clear these after the setup, so that only the action under test is compared.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.Components;

public class ScrollRectPageTests
{
    /// <summary>
    /// Down turns to the next page and Up to the previous one.
    /// </summary>
    private const int Up = 273;
    private const int Down = 274;

    /// <summary>A 300 x 200 pager at the screen's centre whose content, one page, fills its viewport.</summary>
    private sealed class Pager
    {
        public required ComponentScene Scene;
        public required ScrollRectPage View;
        public required RectTransform Viewport;
        public required RectTransform Content;
        public required Scrollbar Bar;
        public readonly List<int> Created = new();
        public readonly List<int> Selected = new();

        /// <summary>A page callback that records the page and, when asked, puts one node on it.</summary>
        public Action<int> Nodes(bool createsOne) => page =>
        {
            Created.Add(page);
            if (createsOne)
                Scene.Add("node", Page(page));
        };

        /// <summary>
        /// Pages are looked up by name under the viewport. The scene's own Content becomes
        /// "page_0", so this works only after Init, and after Clear only for page 0.
        /// </summary>
        public RectTransform Page(int i) => (RectTransform)Viewport.Find("page_" + i)!;
    }

    /// <summary>
    /// The default movement type is one Init does not choose itself, so a change to Elastic or
    /// Clamped can be seen. Inertia is off, so a page does not drift after a drag.
    /// </summary>
    private static Pager MakePager(ComponentScene scene, MovementType sceneMovement = MovementType.Unrestricted)
    {
        var root = scene.Add("Scroll View", width: 300, height: 200);
        root.Owner.AddComponent<Image>();
        var view = root.Owner.AddComponent<ScrollRectPage>();
        view.Horizontal = false;
        view.Inertia = false;
        view.MovementType = sceneMovement;
        var viewport = scene.Add("Viewport", root);
        viewport.StretchToParent();
        var content = scene.Add("Content", viewport, 300, 200);
        var bar = scene.Add("Scrollbar", scene.Canvas.Transform, 20, 200).Owner.AddComponent<Scrollbar>();
        bar.Direction = SliderDirection.BottomToTop;
        view.Viewport = viewport;
        view.Content = content;
        view.VerticalScrollbar = bar;
        var pager = new Pager { Scene = scene, View = view, Viewport = viewport, Content = content, Bar = bar };
        view.onSelectPage = pager.Selected.Add;
        return pager;
    }

    /// <summary>
    /// Pages are nodes / perPage rounded up: 10 / 4 gives 3, 8 / 4 gives 2. Zero nodes give zero
    /// pages but still one object, because the Content itself is page 0.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 3, 3)]
    [InlineData(8, 4, 2, 2)]
    [InlineData(0, 4, 0, 1)]
    [InlineData(1, 1, 1, 1)]
    public void InitBuildsOnePageObjectPerPageAndSetsTheMovementType(int nodes, int perPage, int pages, int objects)
    {
        using var scene = new ComponentScene();
        var p = MakePager(scene);
        p.Bar.Value = 0.4f;

        p.View.Init(nodes, perPage, p.Nodes(false));

        Assert.Equal((nodes, perPage, pages, 0), (p.View.nodeCount, p.View.onePageCount, p.View.pageCount, p.View.currPageNum));
        var names = p.Viewport.Children.Select(c => c.Name).ToArray();
        Assert.Equal(Enumerable.Range(0, objects).Select(i => "page_" + i), names);
        Assert.Same(p.Content, p.View.Content);
        // Init takes the scrollbar away from the scroll view and drives it itself.
        Assert.Null(p.View.VerticalScrollbar);
        // With zero pages 1f / 0 is infinity, which the clamp turns into a full-size bar of 1.
        Assert.Equal(Math.Clamp(1f / pages, 0f, 1f), p.Bar.Size, 5);
        // With more than one page the bar moves to page 0; otherwise its value of 0.4 is left
        // alone.
        Assert.Equal(pages > 1 ? 0f : 0.4f, p.Bar.Value, 5);
        if (pages >= 2)
        {
            Assert.Equal(MovementType.Elastic, p.View.MovementType);
            return;
        }
        // Fewer than two pages: the scene's setting holds for a second, then the content is clamped.
        scene.Host.StepSeconds(0.9f);
        Assert.Equal(MovementType.Unrestricted, p.View.MovementType);
        scene.Host.StepSeconds(0.2f);
        Assert.Equal(MovementType.Clamped, p.View.MovementType);
    }

    /// <summary>
    /// After the delay the previous, current and next page are filled, with numbers past an end
    /// held to that end, so page 0 gives 0, 0, 1. A page that already has a child is not asked for
    /// again, which leaves just 1 when nodes are created.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0 }, new[] { 0, 0, 0, 1 })]
    [InlineData(true, new[] { 0 }, new[] { 0, 1 })]
    public void PageZeroIsAskedAtOnceAndItsNeighboursAfterThreeTenths(bool createsNodes, int[] atOnce, int[] afterFill)
    {
        using var scene = new ComponentScene();
        var p = MakePager(scene);

        p.View.Init(10, 4, p.Nodes(createsNodes));
        Assert.Equal(atOnce, p.Created);
        scene.Host.StepSeconds(0.25f);
        Assert.Equal(atOnce, p.Created);
        scene.Host.StepSeconds(0.1f);

        Assert.Equal(afterFill, p.Created);
        Assert.Equal(new[] { 0 }, p.Selected);
    }

    /// <summary>
    /// Nine nodes at three a page make pages 0 to 2, and a negative wheel goes forward. With
    /// isScroll the step from 2 lands on 0; without it the page is held at 2, yet still reported as
    /// selected.
    /// </summary>
    [Theory]
    [InlineData(true, 2, -1f, 0)]
    [InlineData(true, 0, 1f, 2)]
    [InlineData(false, 2, -1f, 2)]
    [InlineData(false, 0, 1f, 0)]
    [InlineData(false, 1, 1f, 0)]
    public void TheWheelStepsOnePageWrappingOnlyWhenScrollIsOn(bool isScroll, int start, float wheel, int expected)
    {
        using var scene = new ComponentScene();
        var p = MakePager(scene);
        p.View.isScroll = isScroll;
        p.View.Init(9, 3, p.Nodes(true));
        p.View.GoToPage(start);
        // Lets the delayed fill finish, so that only the wheel's effect is recorded afterwards.
        scene.Host.StepSeconds(0.5f);
        p.Selected.Clear();

        scene.Host.InputState.ScrollWheel(wheel);
        scene.Host.Step();

        Assert.Equal(new[] { expected }, p.Selected);
        Assert.Equal(expected, p.View.currPageNum);
        Assert.Same(p.Page(expected), p.View.Content);
    }

    [Fact]
    public void WrappingFromTheLastPageEmptiesItAndTheFillNeverReachesAcrossTheEnds()
    {
        using var scene = new ComponentScene();
        var p = MakePager(scene);
        p.View.isScroll = true;
        p.View.Init(9, 3, p.Nodes(true));
        p.View.GoToPage(2);
        scene.Host.StepSeconds(0.5f);
        // The jump to page 2 empties page 0, which is not its neighbour.
        Assert.Equal(0, p.Page(0).ChildCount);
        p.Created.Clear();

        scene.Host.InputState.ScrollWheel(-1f);
        scene.Host.Step();
        Assert.Equal(0, p.Page(2).ChildCount);
        scene.Host.StepSeconds(0.5f);

        // Page 1 still holds its node from the earlier fill and page 2 is not treated as a
        // neighbour of page 0, so only page 0 is asked for.
        Assert.Equal(new[] { 0 }, p.Created);
        Assert.Equal(0, p.Page(2).ChildCount);
        Assert.Equal(1, p.Page(1).ChildCount);
    }

    [Fact]
    public void AStepPastTheLastPageSelectsItAgainAndRestartsTheFill()
    {
        using var scene = new ComponentScene();
        var p = MakePager(scene);
        p.View.Init(9, 3, p.Nodes(false));
        p.View.GoToPage(2);
        scene.Host.StepSeconds(0.2f);
        p.Created.Clear();
        p.Selected.Clear();

        scene.Host.InputState.ScrollWheel(-1f);
        scene.Host.Step();
        Assert.Equal(new[] { 2 }, p.Selected);
        Assert.Equal(new[] { 2 }, p.Created);
        // Now 0.4 s have passed since GoToPage but 0.2 s since the wheel step. Nothing is filled
        // yet, so the step must have restarted the 0.3 s wait.
        scene.Host.StepSeconds(0.2f);
        Assert.Equal(new[] { 2 }, p.Created);
        scene.Host.StepSeconds(0.15f);

        // The first 2 comes from the selection itself; 1, 2, 2 is the fill around the last page,
        // with 3 held to 2.
        Assert.Equal(new[] { 2, 1, 2, 2 }, p.Created);
    }

    /// <summary>
    /// Wheel and keys are handled one after the other in a frame: from page 2 the wheel gives 3,
    /// then Down gives 4 or Up gives 2. Up and Down together count as Up alone, and a wheel value
    /// as small as 0.0005 is ignored.
    /// </summary>
    [Theory]
    [InlineData(-1f, new[] { Down }, new[] { 3, 4 })]
    [InlineData(-1f, new[] { Up }, new[] { 3, 2 })]
    [InlineData(0f, new[] { Up, Down }, new[] { 1 })]
    [InlineData(0f, new[] { Down }, new[] { 3 })]
    [InlineData(0.0005f, new int[0], new int[0])]
    public void WheelAndArrowReleasesOfOneFrameEachTurnAPage(float wheel, int[] keys, int[] selected)
    {
        using var scene = new ComponentScene();
        var p = MakePager(scene);
        p.View.Init(50, 10, null);
        p.View.GoToPage(2);
        p.Selected.Clear();

        scene.Host.InputState.ScrollWheel(wheel);
        foreach (var k in keys)
            scene.Host.InputState.TapKey(k);
        scene.Host.Step();

        Assert.Equal(selected, p.Selected);
    }

    /// <summary>
    /// The page is value * (pages - 1), rounded. With three pages 0.25 gives 0.5 and goes to 0,
    /// while 0.75 gives 1.5 and goes to 2, as rounding halves to even does. Each start differs from
    /// the target, so the selection really changes.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(0.25f, 2, 0)]
    [InlineData(0.5f, 0, 1)]
    [InlineData(0.75f, 0, 2)]
    [InlineData(1f, 0, 2)]
    public void TheScrollbarSelectsThePageNearestItsValue(float value, int start, int expected)
    {
        using var scene = new ComponentScene();
        var p = MakePager(scene);
        p.View.Init(9, 3, null);
        p.View.GoToPage(start);
        p.Selected.Clear();

        p.Bar.Value = value;

        Assert.Equal(expected, p.View.currPageNum);
        Assert.Equal(expected == start ? Array.Empty<int>() : new[] { expected }, p.Selected);
        // The bar snaps to the exact place of the chosen page, so 0.25 ends at 0 and 0.75 at 1.
        Assert.Equal(expected / 2f, p.Bar.Value, 5);
        Assert.Equal(1f / 3f, p.Bar.Size, 5);
    }

    [Fact]
    public void ALaterInitKeepsTheScrollbarTakenTheFirstTime()
    {
        using var scene = new ComponentScene();
        var p = MakePager(scene);
        p.View.Init(9, 3, null);
        // The scroll view has no scrollbar by now, so the second Init must rely on the one kept
        // from the first. Twenty nodes at four a page give five pages, a bar size of 0.2 and a
        // last page of 4.
        p.View.Init(20, 4, null);

        p.Bar.Value = 1f;

        Assert.Equal(4, p.View.currPageNum);
        Assert.Equal(0.2f, p.Bar.Size, 5);
    }

    /// <summary>
    /// Exactly 10 units is not enough to turn the page. An upward drag goes to the next page, a
    /// downward one to the previous.
    /// </summary>
    [Theory]
    [InlineData(10f, 1)]
    [InlineData(10.5f, 2)]
    [InlineData(-10.5f, 0)]
    public void ADragTurnsThePageOnlyPastTenUnits(float distance, int expected)
    {
        using var scene = new ComponentScene();
        var p = MakePager(scene);
        p.View.Init(9, 3, null);
        p.View.GoToPage(1);
        // Without elastic pull or clamping the content follows the pointer exactly, so the
        // distance measured is the one given.
        p.View.MovementType = MovementType.Unrestricted;
        p.View.Content!.LocalPosition = Vector3.Zero;
        scene.Host.Step();
        p.Selected.Clear();

        // The first step passes the drag threshold; the second moves the page by the distance.
        scene.Pointer.Drag(ComponentScene.Centre, ComponentScene.Centre + new Vector2(0, 2 * distance), steps: 2);

        Assert.Equal(expected, p.View.currPageNum);
        Assert.Equal(expected == 1 ? Array.Empty<int>() : new[] { expected }, p.Selected);
        Assert.False(p.View.IsDragging);
    }

    [Fact]
    public void EveryFrameStacksThePagesOnePageHeightAndTheSpacingApart()
    {
        using var scene = new ComponentScene();
        var p = MakePager(scene);
        p.View.pageSpacing = 20;
        p.View.Init(9, 3, null);
        p.Page(0).LocalPosition = new Vector3(5, 7, 1);
        // The current page is the anchor and the others are placed from it each frame, taking its
        // x and z. One step is the page height of 200 plus the spacing of 20.
        scene.Host.Step();
        Assert.Equal(new Vector3(5, 7 - 220, 1), p.Page(1).LocalPosition);
        Assert.Equal(new Vector3(5, 7 - 440, 1), p.Page(2).LocalPosition);

        p.View.GoToPage(2);
        p.Page(2).LocalPosition = new Vector3(0, 30, 0);
        scene.Host.Step();

        // Pages before the current one lie above it: two steps of 220 over y = 30 give 470.
        Assert.Equal(30 + 440f, p.Page(0).LocalPosition.Y, 3);
        Assert.Equal(30 + 220f, p.Page(1).LocalPosition.Y, 3);
    }

    /// <summary>
    /// A one-page Init waits a second before clamping, and a page change cancels that wait. What
    /// remains is the scene's own type, or Elastic if an earlier Init with three pages had set it.
    /// </summary>
    [Theory]
    [InlineData(0, MovementType.Unrestricted)]
    [InlineData(10, MovementType.Elastic)]
    public void APageChangeWithinASecondOfAOnePageInitKeepsTheMovementType(int earlierNodes, MovementType expected)
    {
        using var scene = new ComponentScene();
        var p = MakePager(scene);
        if (earlierNodes > 0)
            p.View.Init(earlierNodes, 4, null);
        p.View.Init(3, 4, null);
        scene.Host.StepSeconds(0.5f);

        // With a single page the key selects page 0 again, which is enough to cancel the wait.
        scene.Host.InputState.TapKey(Down);
        scene.Host.Step();
        scene.Host.StepSeconds(1f);

        Assert.Equal(expected, p.View.MovementType);
    }

    [Fact]
    public void TheFirstInitClonesTheScenesNodesAndKeepsThemOnPagesZeroAndOne()
    {
        using var scene = new ComponentScene();
        var p = MakePager(scene);
        scene.Add("a", p.Content);
        scene.Add("b", p.Content);

        p.View.Init(20, 4, p.Nodes(false));
        scene.Host.StepSeconds(0.5f);

        // Pages are clones of the Content, so each starts with copies of "a" and "b". Pages 2 to 4
        // are not neighbours of page 0 and are emptied; the other two have children, so the
        // callback is not asked.
        Assert.Equal(new[] { 2, 2, 0, 0, 0 }, Enumerable.Range(0, 5).Select(i => p.Page(i).ChildCount));
        Assert.Empty(p.Created);
    }

    [Fact]
    public void ClearRemovesTheClonesAndNodesAndLeavesPageZeroIdle()
    {
        using var scene = new ComponentScene();
        var p = MakePager(scene);
        p.View.Init(10, 4, p.Nodes(true));
        // Fetched before Clear, since the lookup by page name no longer finds them afterwards.
        var clones = new[] { p.Page(1), p.Page(2) };
        scene.Host.StepSeconds(0.1f);

        p.View.Clear();
        // The clones stay in the tree until the frame ends, but their new name keeps them from
        // being taken for pages.
        Assert.Equal(new[] { "page_0", "destroy", "destroy" }, p.Viewport.Children.Select(c => c.Name));
        Assert.Equal(0, p.Page(0).ChildCount);
        scene.Host.StepSeconds(0.5f);
        p.View.GoToPage(1);
        scene.Host.InputState.TapKey(Down);
        scene.Host.Step();

        Assert.All(clones, c => Assert.True(c.IsDestroyed));
        // Clear came at 0.1 s, before the fill was due, and cancelled it. The later GoToPage and
        // key press are ignored as well, although pageCount still says 3.
        Assert.Equal(new[] { 0 }, p.Created);
        Assert.Equal(new[] { 0 }, p.Selected);
        Assert.Same(p.Content, p.View.Content);
        Assert.Equal(0, p.View.currPageNum);
        Assert.Equal(3, p.View.pageCount);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void ACopyOfAPagerInUseStartsWithoutPages()
    {
        using var scene = new ComponentScene();
        var p = MakePager(scene);
        p.View.Init(9, 3, null);
        p.View.GoToPage(2);

        var copy = SceneObject.Instantiate(p.View.Owner, scene.Canvas.Transform).GetComponent<ScrollRectPage>()!;
        // The copy has no pages, so this call changes nothing, neither in the copy nor in the
        // source.
        copy.GoToPage(1);

        Assert.Equal((0, 0, 0, 0), (copy.nodeCount, copy.onePageCount, copy.pageCount, copy.currPageNum));
        Assert.Equal((9, 3, 3, 2), (p.View.nodeCount, p.View.onePageCount, p.View.pageCount, p.View.currPageNum));
    }

    [Fact]
    public void AnEmptiedObjectCountsAsChildlessBeforeItsChildrenAreGone()
    {
        using var scene = new ComponentScene();
        var parent = scene.Add("parent");
        var children = new[] { scene.Add("x", parent), scene.Add("y", parent) };

        // Children are detached at once and destroyed when the frame runs, so a child count taken
        // in between already reads zero. A null parent is accepted.
        ScrollRectPage.SafeDestroyObjectChildren(parent);
        ScrollRectPage.SafeDestroyObjectChildren(null);
        Assert.Equal(0, parent.ChildCount);
        Assert.All(children, c => Assert.False(c.IsDestroyed));
        scene.Host.Step();

        Assert.All(children, c => Assert.True(c.IsDestroyed));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void InitWithoutEntriesPerPageIsRefused(int perPage)
    {
        using var scene = new ComponentScene();
        var p = MakePager(scene);

        Assert.Throws<ArgumentOutOfRangeException>(() => p.View.Init(10, perPage, null));

        // The argument is refused before anything is changed: the Content has not been renamed to
        // "page_0" and the scroll view still has its scrollbar.
        Assert.Equal("Content", p.Content.Name);
        Assert.Equal(0, p.View.pageCount);
        Assert.NotNull(p.View.VerticalScrollbar);
    }
}
