/*
 * Feeds pointer, wheel and mouse input into a UI scene and checks which objects receive events and
 * how a scroll view moves its content. Each test builds its own scene, then calls the current
 * event system, changes the host's input state or sets properties directly. MakeScroller supplies
 * the scroll view that several tests share, and recorders write to a common list so that the order
 * of events across objects can be compared. Pointer positions are screen pixels with y up, and a
 * larger content Y means scrolled further towards the bottom.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventTests
{
    /// <summary>
    /// Middle of the 800 x 600 screen, where objects with centred anchors and no offset lie.
    /// </summary>
    private static readonly Vector2 Centre = new(400, 300);

    /// <summary>Writes every pointer event it gets into a shared log.</summary>
    private sealed class Recorder : Behaviour, IHoverStartReceiver, IHoverEndReceiver, IPressReceiver, IReleaseReceiver, ITapReceiver
    {
        /// <summary>
        /// The tests replace this with a list shared between objects, so entries from several
        /// receivers keep their overall order.
        /// </summary>
        public List<string> Log = new();
        public void OnHoverStart(PointerEvent e) => Log.Add(Name + ".enter");
        public void OnHoverEnd(PointerEvent e) => Log.Add(Name + ".exit");
        public void OnPress(PointerEvent e) => Log.Add(Name + ".down");
        public void OnRelease(PointerEvent e) => Log.Add(Name + ".up");
        public void OnTap(PointerEvent e) => Log.Add(Name + ".click");
    }

    /// <summary>A scroll view subclass that extends the drag handlers, calling the base first.</summary>
    private sealed class RecordingScrollView : ScrollView
    {
        public List<string> Log = new();
        public override void OnDragStart(PointerEvent e) { base.OnDragStart(e); Log.Add("begin"); }
        public override void OnDragMove(PointerEvent e) { base.OnDragMove(e); Log.Add("drag"); }
        /// <summary>
        /// IsDragging is read after the base call, so "end:False" appears only if the base has
        /// already left the drag state.
        /// </summary>
        public override void OnDragEnd(PointerEvent e) { base.OnDragEnd(e); Log.Add("end:" + IsDragging); }
    }

    /// <summary>
    /// Counts taps without receiving presses or releases, so the count depends on the tap alone
    /// reaching this object.
    /// </summary>
    private sealed class ClickCatcher : Behaviour, ITapReceiver
    {
        public int Clicks;
        public void OnTap(PointerEvent e) => Clicks++;
    }

    private sealed class Scroller
    {
        public RecordingScrollView View = null!;
        public RectTransform Viewport = null!;
        public RectTransform Content = null!;
        public Recorder Child = null!;
    }

    /// <summary>A 300 x 200 vertical scroll view at the centre; its content is 600 high, top aligned, with a child over the centre.</summary>
    private static Scroller MakeScroller(UiScene ui, MovementType movement)
    {
        var s = new Scroller();
        var root = ui.Add<Image>("Scroll View", width: 300, height: 200);
        s.View = root.Owner.AddComponent<RecordingScrollView>();
        s.View.Horizontal = false;
        s.View.MovementType = movement;
        // Without inertia no speed is carried past the release, so offsets can be compared with
        // fixed numbers. The inertia test turns it on again.
        s.View.Inertia = false;
        s.Viewport = ui.Add("Viewport", root.Transform);
        s.Viewport.StretchToParent();
        s.Viewport.Owner.AddComponent<RectMask>();
        s.Content = ui.Add("Content", s.Viewport, 300, 600);
        // Anchors along the top edge and a top pivot make AnchoredPosition.Y the scroll offset: 0
        // shows the top and 600 - 200 = 400 shows the bottom. The zero in SizeDelta.X gives the
        // content the viewport's full width.
        s.Content.AnchorMin = new Vector2(0, 1);
        s.Content.AnchorMax = new Vector2(1, 1);
        s.Content.Pivot = new Vector2(0.5f, 1);
        s.Content.SizeDelta = new Vector2(0, 600);
        s.Content.AnchoredPosition = Vector2.Zero;
        s.View.Viewport = s.Viewport;
        s.View.Content = s.Content;
        // The content's middle is 300 below its top, so an offset of 200 puts the item's middle
        // 100 below the top, level with the centre of the 200 high viewport.
        var item = ui.Add<Image>("Item", s.Content, 280, 190, new Vector2(0, 200));
        s.Child = item.Owner.AddComponent<Recorder>();
        s.Child.Log = s.View.Log;
        // Lays the objects out, so that the pointer positions used next meet them in place.
        ui.Frame();
        return s;
    }

    [Fact]
    public void DragFromAChildBubblesToTheScrollViewAndCancelsTheClick()
    {
        using var ui = new UiScene();
        var s = MakeScroller(ui, MovementType.Elastic);
        var es = EventSystem.Current;
        es.PointerMove(Centre);
        es.PointerDown(Centre);
        es.PointerMove(Centre + new Vector2(0, 4)); // under the drag threshold
        // This move crosses the threshold: the view begins its drag and the item gets its release
        // early, which is why no click follows the real release.
        es.PointerMove(Centre + new Vector2(0, 40));
        es.PointerMove(Centre + new Vector2(0, 80));
        es.PointerUp(Centre + new Vector2(0, 80));
        Assert.Equal(["Item.enter", "Item.down", "begin", "Item.up", "drag", "drag", "end:False"], s.View.Log);
        // The drag counts from where it began (past the threshold), not from the press.
        Assert.Equal(40, s.Content.AnchoredPosition.Y, 3);

        s.View.Log.Clear();
        // The item moved up by 40 with the content and still covers this point. The pointer has
        // not left it, so no new enter is logged.
        es.Click(Centre + new Vector2(0, 80));
        Assert.Equal(["Item.down", "Item.up", "Item.click"], s.View.Log);
    }

    [Fact]
    public void ElasticContentSpringsBackAndClampedContentStays()
    {
        using var ui = new UiScene();
        var s = MakeScroller(ui, MovementType.Elastic);
        EventSystem.Current.Drag(Centre, Centre - new Vector2(0, 100), steps: 4);
        float released = s.Content.AnchoredPosition.Y;
        Assert.InRange(released, -99f, -1f); // pulled past the top, less than the pointer moved
        ui.Host.StepSeconds(1f);
        Assert.Equal(0f, s.Content.AnchoredPosition.Y, 1);

        s.View.MovementType = MovementType.Clamped;
        EventSystem.Current.Drag(Centre, Centre - new Vector2(0, 100), steps: 4);
        Assert.Equal(0f, s.Content.AnchoredPosition.Y, 3);
        EventSystem.Current.Drag(Centre, Centre + new Vector2(0, 1000), steps: 4);
        // The pointer asks for far more than the content has, and the offset stops at 600 - 200 =
        // 400.
        Assert.Equal(400f, s.Content.AnchoredPosition.Y, 3);

        s.View.MovementType = MovementType.Unrestricted;
        EventSystem.Current.Drag(Centre, Centre + new Vector2(0, 300), steps: 4);
        ui.Host.StepSeconds(1f);
        // Far beyond the limit of 400, and a second of frames has not pulled it back.
        Assert.True(s.Content.AnchoredPosition.Y > 600);
    }

    [Fact]
    public void InertiaKeepsTheContentMovingAfterADrag()
    {
        using var ui = new UiScene();
        var s = MakeScroller(ui, MovementType.Clamped);
        s.View.Inertia = true;
        var es = EventSystem.Current;
        es.PointerDown(Centre);
        for (int i = 1; i <= 5; i++)
        {
            es.PointerMove(Centre + new Vector2(0, 15 * i));
            // Time has to pass between the moves, since a velocity is distance over time.
            ui.Frame();
        }
        es.PointerUp(Centre + new Vector2(0, 75));
        float released = s.Content.AnchoredPosition.Y;
        Assert.True(s.View.Velocity.Y > 0);
        ui.Host.StepSeconds(4f);
        Assert.True(s.Content.AnchoredPosition.Y > released);
        // The comparison is exact, so the speed must end at zero and not fade to a small
        // remainder.
        Assert.Equal(0f, s.View.Velocity.Y);
    }

    [Fact]
    public void ScrollbarCouplingAndDecouplingAndNormalizedPosition()
    {
        using var ui = new UiScene();
        var s = MakeScroller(ui, MovementType.Elastic);
        var bar = ui.Add<Image>("Scrollbar Vertical", width: 20, height: 200, position: new Vector2(160, 0)).Owner.AddComponent<Scrollbar>();
        bar.Direction = SliderDirection.BottomToTop;
        s.View.VerticalScrollbar = bar;
        ui.Frame();
        // The bar's size is viewport over content, 200 / 600, and value 1 stands for the top.
        Assert.Equal(1f / 3f, bar.Size, 4);
        Assert.Equal(1f, bar.Value, 4);
        Assert.Equal(1f, s.View.VerticalNormalizedPosition, 4);

        // Value 0 is the bottom, offset 400. The normalized 0.5 set next gives (1 - 0.5) * 400 =
        // 200.
        bar.Value = 0f;
        Assert.Equal(400f, s.Content.AnchoredPosition.Y, 3);
        s.View.VerticalNormalizedPosition = 0.5f;
        ui.Frame();
        Assert.Equal(200f, s.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0.5f, bar.Value, 4);

        var taken = s.View.VerticalScrollbar;
        s.View.VerticalScrollbar = null;
        Assert.Same(bar, taken);
        // While coupled, a value of 1 would scroll the content to 0, and the view would hold the
        // bar at 0.5. Neither may happen after the bar is cleared.
        bar.Value = 1f;
        ui.Frame();
        Assert.Equal(200f, s.Content.AnchoredPosition.Y, 3);
        Assert.Equal(1f, bar.Value);
    }

    [Fact]
    public void ContentSwitchedAtRunTimeIsPulledIntoView()
    {
        using var ui = new UiScene();
        var s = MakeScroller(ui, MovementType.Elastic);
        var page = SceneObject.Instantiate(s.Content.Owner, s.Viewport).Transform as RectTransform;
        // The copy starts 650 below the original's place, wholly outside the 200 high viewport,
        // and must spring to the top although no drag took place.
        page!.LocalPosition = s.Content.LocalPosition + new Vector3(0, -650, 0);
        s.View.Content = page;
        ui.Host.StepSeconds(1f);
        Assert.Equal(0f, page.AnchoredPosition.Y, 1);
        Assert.Equal(0f, s.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void WheelScrollsTheViewUnderThePointer()
    {
        using var ui = new UiScene();
        var s = MakeScroller(ui, MovementType.Clamped);
        // Two steps down give 40, so a step is 20 units. Five steps up would reach 40 - 100 = -60
        // and are clamped to 0.
        EventSystem.Current.Scroll(Centre, -2f);
        Assert.Equal(40f, s.Content.AnchoredPosition.Y, 3);
        EventSystem.Current.Scroll(Centre, 5f);
        Assert.Equal(0f, s.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ClicksBubbleToAnAncestorAndEnterExitFollowTheHierarchy()
    {
        using var ui = new UiScene();
        // The strip has no graphic of its own, so the pointer reaches it only through the slide,
        // its child.
        var strip = ui.Add("carousel", width: 400, height: 200);
        var catcher = strip.Owner.AddComponent<ClickCatcher>();
        var log = new List<string>();
        var stripRecorder = strip.Owner.AddComponent<Recorder>();
        stripRecorder.Log = log;
        var slide = ui.Add<Image>("12", strip, 100, 100);
        var slideRecorder = slide.Owner.AddComponent<Recorder>();
        slideRecorder.Log = log;
        ui.Frame();

        EventSystem.Current.PointerMove(Centre);
        EventSystem.Current.PointerMove(new Vector2(10, 10));
        Assert.Equal(["12.enter", "carousel.enter", "12.exit", "carousel.exit"], log);

        log.Clear();
        // Removal at once leaves the slide without a receiver before the click. The events then go
        // up to the strip, where both the catcher and the recorder get the tap.
        HostObject.DestroyNow(slideRecorder);
        EventSystem.Current.Click(Centre);
        Assert.Equal(1, catcher.Clicks);
        Assert.Equal(["carousel.enter", "carousel.down", "carousel.up", "carousel.click"], log);
    }

    [Fact]
    public void InputDrivesTheEventSystemEachFrame()
    {
        using var ui = new UiScene();
        // The mouse state is now read during frames, so each change below gets a frame of its own.
        // A press and a release set before the same frame would leave no press to see.
        EventSystem.Current.ReadsInput = true;
        var button = ui.Add<Image>("Keepon", width: 100, height: 40).Owner.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();
        var input = ui.Host.InputState;
        input.MousePosition = Centre;
        ui.Frame();
        input.SetMouseButton(0, true);
        ui.Frame();
        input.SetMouseButton(0, false);
        ui.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AStillMouseDoesNotOverrideAFedPointer()
    {
        using var ui = new UiScene();
        EventSystem.Current.ReadsInput = true;
        var button = ui.Add<Image>("b", width: 100, height: 40).Owner.AddComponent<Button>();
        ui.Frame();
        EventSystem.Current.PointerMove(Centre);
        // The mouse has not moved, so reading it for three frames must not replace the fed
        // position. Its move to (5, 5) afterwards does.
        ui.Frame(3);
        Assert.True(button.IsPointerInside);
        ui.Host.InputState.MousePosition = new Vector2(5, 5);
        ui.Frame();
        Assert.False(button.IsPointerInside);

        // A control that moves under the still mouse is entered.
        button.GetComponent<Image>()!.RectTransform.AnchoredPosition = new Vector2(-390, -290);
        // Now centred at (10, 10), the button spans x -40 to 60 and y -10 to 30, which covers the
        // mouse at (5, 5).
        ui.Frame(2);
        Assert.True(button.IsPointerInside);
    }

    [Fact]
    public void HitsFollowRotationScaleAndActivity()
    {
        using var ui = new UiScene();
        var bar = ui.Add<Image>("bar", width: 200, height: 20);
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // now 20 wide and 200 high
        ui.Frame();
        // The turned bar reaches 100 up but only 10 sideways, so 90 up hits and 90 right misses.
        Assert.Same(bar.Owner, EventSystem.Current.RaycastObject(Centre + new Vector2(0, 90)));
        Assert.Null(EventSystem.Current.RaycastObject(Centre + new Vector2(90, 0)));

        bar.Transform.LocalEulerAngles = Vector3.Zero;
        bar.Transform.LocalScale = new Vector3(2, 2, 1);
        ui.Frame();
        // Doubled, the bar reaches 200 sideways and 20 up. Its unscaled reach of 100 and 10 would
        // exclude this point.
        Assert.Same(bar.Owner, EventSystem.Current.RaycastObject(Centre + new Vector2(190, 15)));

        bar.Owner.SetActive(false);
        ui.Frame();
        Assert.Null(EventSystem.Current.RaycastObject(Centre));
        Assert.Empty(Canvas.CurrentDrawList.Batches);
    }

    [Fact]
    public void AScrollbarSetWhileBuildingIsCoupledOnceAndDecoupledByClearing()
    {
        using var ui = new UiScene();
        Scrollbar bar = null!;
        ScrollView view = null!;
        Runtime.World.Build(() =>
        {
            view = ui.Add<Image>("Scroll View", width: 300, height: 200).Owner.AddComponent<ScrollView>();
            view.Content = ui.Add("Content", view.Transform, 300, 600);
            bar = ui.Add<Image>("Scrollbar", width: 20, height: 200).Owner.AddComponent<Scrollbar>();
            view.VerticalScrollbar = bar;
        });
        // Assigning the bar inside Build must subscribe the view exactly once. A second
        // subscription would show here as 2.
        Assert.Equal(1, bar.OnValueChanged.ListenerCount);
        view.VerticalScrollbar = null;
        Assert.Equal(0, bar.OnValueChanged.ListenerCount);
    }
}
