/*
 * Drives the UI widgets through a headless UiScene and checks their values, events, tints and
 * drawn output. A test builds its widgets under the scene's canvas, runs frames where layout,
 * fades or the draw list must catch up, then acts through the shared EventSystem.Current or the
 * widgets' own properties. Pointer positions are screen coordinates on the 800 x 600 canvas with y
 * growing upward, so a changed widget size or offset also changes the points a test must click.
 * MakeButton supplies the plain button, and ReportingButton and MessageReceiver record calls for
 * later assertions.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Half of the 800 x 600 screen. UiScene.Add centres a widget on its parent by default, so a
    /// pointer here hits it without any position being worked out.
    /// </summary>
    private static readonly Vector2 Centre = new(400, 300);

    /// <summary>A button that reports enter, exit and destruction after its own handling.</summary>
    private sealed class ReportingButton : Button
    {
        /// <summary>
        /// Stays readable after the button is destroyed, which is how the "destroyed" entry can be
        /// checked at all.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// The base handler runs first because it changes CurrentState; recording before it would
        /// log the state being left, not the one entered.
        /// </summary>
        public override void OnHoverStart(PointerEvent e) { base.OnHoverStart(e); Calls.Add("enter:" + CurrentState); }
        public override void OnHoverEnd(PointerEvent e) { base.OnHoverEnd(e); Calls.Add("exit:" + CurrentState); }
        protected internal override void OnDestroyed() { base.OnDestroyed(); Calls.Add("destroyed"); }
    }

    private sealed class MessageReceiver : Behaviour
    {
        public int Count;
        /// <summary>
        /// Reached by its name as a string through AddPersistentCall, so renaming it compiles but
        /// breaks the wiring in the listener test.
        /// </summary>
        public void OnClicked() => Count++;
    }

    private static Button MakeButton(UiScene ui, string name = "Button", Transform? parent = null)
    {
        // Centred, 160 x 40 covers x 320 to 480 and y 280 to 320. The tests read this image back
        // as the button's TargetGraphic without assigning it, so both must sit on the same object.
        var image = ui.Add<Image>(name, parent, 160, 40);
        return image.Owner.AddComponent<Button>();
    }

    [Fact]
    public void ButtonListenersAddedByCodeAreRemovedByRemoveAllListeners()
    {
        using var ui = new UiScene();
        var button = MakeButton(ui);
        var receiver = new SceneObject("receiver").AddComponent<MessageReceiver>();
        button.OnClick.AddPersistentCall(receiver.Owner, "OnClicked");
        var calls = new List<string>();
        // A named function, because RemoveListener has to be given a delegate equal to the one
        // added; a second lambda with the same body would not match.
        void First() => calls.Add("first");
        button.OnClick.AddListener(First);
        button.OnClick.AddListener(() => calls.Add("second"));
        ui.Frame();
        EventSystem.Current.Click(Centre);
        Assert.Equal(["first", "second"], calls);
        Assert.Equal(1, receiver.Count);

        button.OnClick.RemoveListener(First);
        EventSystem.Current.Click(Centre);
        Assert.Equal(["first", "second", "second"], calls);

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => calls.Add("handler"));
        EventSystem.Current.Click(Centre);
        Assert.Equal(["first", "second", "second", "handler"], calls);
        Assert.Equal(3, receiver.Count); // the template's wiring stays

        // The source holds one code listener ("handler") and one persistent call at this point.
        // The counts 0 and 1 show that only the persistent call is carried over, into an event
        // object of the copy's own.
        var copy = SceneObject.Instantiate(button.Owner, ui.CanvasObject.Transform).GetComponent<Button>()!;
        Assert.NotSame(button.OnClick, copy.OnClick);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        Assert.Equal(1, copy.OnClick.PersistentCallCount);
    }

    [Fact]
    public void InteractableCountsEnclosingCanvasGroups()
    {
        using var ui = new UiScene();
        var panel = ui.Add("panel", width: 400, height: 400);
        var group = panel.Owner.AddComponent<CanvasGroup>();
        var button = MakeButton(ui, parent: panel);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();
        Assert.True(button.IsInteractable());

        group.Interactable = false;
        // Ten frames let the colour fade run out; the tint is compared with the exact disabled
        // colour below.
        ui.Frame(10);
        Assert.False(button.IsInteractable());
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.Colors.DisabledColor, button.TargetGraphic!.Tint);
        EventSystem.Current.Click(Centre);
        Assert.Equal(0, clicks);

        var inner = button.Owner.AddComponent<CanvasGroup>();
        // The panel's group is still not interactable here. Ignoring parent groups cuts it off, so
        // the button answers again, until its own flag is cleared below: both the flag and the
        // groups must allow it.
        inner.IgnoreParentGroups = true;
        Assert.True(button.IsInteractable());
        button.Interactable = false;
        Assert.False(button.IsInteractable());
    }

    [Fact]
    public void OverriddenPointerHandlersKeepTheBaseBehaviour()
    {
        using var ui = new UiScene();
        var image = ui.Add<Image>("b", width: 100, height: 100);
        var button = image.Owner.AddComponent<ReportingButton>();
        ui.Frame();
        EventSystem.Current.PointerMove(Centre);
        // The button covers x 350 to 450 and y 250 to 350, so this point lies outside and ends the
        // hover before the button is destroyed.
        EventSystem.Current.PointerMove(new Vector2(10, 10));
        HostObject.DestroyNow(button);
        Assert.Equal(["enter:Highlighted", "exit:Normal", "destroyed"], button.Calls);
    }

    [Fact]
    public void ColourAndSpriteTransitionsFollowThePointer()
    {
        using var ui = new UiScene();
        var button = MakeButton(ui);
        var image = (Image)button.TargetGraphic!;
        // With no fade time the tint changes inside the pointer call itself, so the assertions
        // below need no frame in between.
        button.Colors = button.Colors with { FadeDuration = 0f };
        ui.Frame();
        EventSystem.Current.PointerMove(Centre);
        Assert.Equal(button.Colors.HighlightedColor, image.Tint);
        EventSystem.Current.PointerDown(Centre);
        Assert.Equal(button.Colors.PressedColor, image.Tint);
        EventSystem.Current.PointerUp(Centre);
        // The pointer is still over the button after the release, hence the highlighted colour and
        // not the normal one.
        Assert.Equal(button.Colors.HighlightedColor, image.Tint);

        var pressed = Sprite.Whole(new Texture(2, 2), "pressed");
        button.Transition = Transition.SpriteSwap;
        button.SpriteState = new SpriteState { PressedSprite = pressed };
        EventSystem.Current.PointerDown(Centre);
        Assert.Same(pressed, image.ActiveSprite);
        EventSystem.Current.PointerUp(Centre);
        // Leaving the button returns it to its normal state, which must clear the override that
        // the press had set.
        EventSystem.Current.PointerMove(new Vector2(5, 5));
        Assert.Null(image.OverrideSprite);
    }

    [Fact]
    public void ToggleAndToggleGroupReportValueChanges()
    {
        using var ui = new UiScene();
        var groupObject = ui.Add("group", width: 400, height: 200);
        var group = groupObject.Owner.AddComponent<ToggleGroup>();
        // The group is centred on the screen, so offsets of -100 and 100 put the toggles at x 300
        // and 500, the points clicked below.
        var a = ui.Add<Image>("a", groupObject, 50, 50, new Vector2(-100, 0)).Owner.AddComponent<Toggle>();
        var b = ui.Add<Image>("b", groupObject, 50, 50, new Vector2(100, 0)).Owner.AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        var seen = new List<string>();
        a.OnValueChanged.AddListener(v => seen.Add("a" + v));
        b.OnValueChanged.AddListener(v => seen.Add("b" + v));
        ui.Frame();

        EventSystem.Current.Click(new Vector2(300, 300));
        Assert.True(a.IsOn);
        EventSystem.Current.Click(new Vector2(500, 300));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        b.IsOn = false; // the group keeps one on
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        b.IsOn = false;
        // Clicking b turns a off before b reports itself on. The refused switch-off of b adds no
        // entry, so "bFalse" comes only from the one made after AllowSwitchOff.
        Assert.Equal(["aTrue", "aFalse", "bTrue", "bFalse"], seen);
        a.SetIsOnWithoutNotify(true);
        Assert.Equal(4, seen.Count);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void SliderValueIsClampedAndDrivesTheFill(float set, float expected)
    {
        using var ui = new UiScene();
        var slider = ui.Add<Image>("Slider_Cur", width: 200, height: 20).Owner.AddComponent<Slider>();
        var area = ui.Add("Fill Area", slider.Transform, 200, 20);
        area.StretchToParent();
        var fill = ui.Add<Image>("Fill", area).RectTransform;
        // With no size of its own the fill is exactly as wide as its anchors span: a value of 0.25
        // gives 0.25 x 200 = 50.
        fill.SizeDelta = Vector2.Zero;
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        slider.Value = set;
        ui.Frame();
        Assert.Equal(expected, slider.Value);
        Assert.Equal(expected, fill.AnchorMax.X);
        Assert.Equal(200 * expected, fill.Width, 3);
        // Setting -1 clamps to 0, which the slider already holds, so nothing is reported; the
        // other cases report the clamped value once.
        Assert.Equal(expected == 0 ? [] : [expected], values);

        // Dragging on the slider sets the value from the pointer.
        EventSystem.Current.Drag(new Vector2(320, 300), new Vector2(450, 300));
        // The slider spans x 300 to 500, so ending the drag at 450 gives (450 - 300) / 200 = 0.75.
        Assert.Equal(0.75f, slider.Value, 3);
    }

    [Fact]
    public void ScrollbarClampsSizeStepsValuesAndReportsValuesSetInCode()
    {
        using var ui = new UiScene();
        var bar = ui.Add<Image>("Scrollbar", width: 20, height: 300).Owner.AddComponent<Scrollbar>();
        bar.Direction = SliderDirection.BottomToTop;
        var area = ui.Add("Sliding Area", bar.Transform);
        area.StretchToParent();
        var handle = ui.Add<Image>("Handle", area).RectTransform;
        handle.SizeDelta = Vector2.Zero;
        bar.HandleRect = handle;
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);

        // Positive infinity in float arithmetic, which must clamp to 1 like any other size that is
        // too large.
        bar.Size = 1f / 0f;
        Assert.Equal(1f, bar.Size);
        bar.Size = -2f;
        Assert.Equal(0f, bar.Size);
        bar.Size = 1f / 3f;
        bar.Value = 0.5f;
        bar.Value = 0.5f;
        bar.Value = 7f;
        // Repeating 0.5 reports nothing, and 7 is reported as the clamped 1.
        Assert.Equal([0.5f, 1f], values);
        ui.Frame();
        Assert.Equal(300 / 3f, handle.Height, 3);
        // The handle travels over what its size leaves free: 1 x (1 - 1/3) = 2/3 at the top value.
        Assert.Equal(2 / 3f, handle.AnchorMin.Y, 4);

        bar.NumberOfSteps = 3;
        bar.Value = 0.3f;
        // Three steps allow 0, 0.5 and 1; 0.3 is nearest to 0.5.
        Assert.Equal(0.5f, bar.Value);
        Assert.Equal([0.5f, 1f, 0.5f], values);

        // A press below the handle steps down, one above steps up; a press on the handle does not step.
        ui.Frame();
        // The bar spans y 150 to 450 and the handle at 0.5 covers 250 to 350, so 160 is below it.
        // At value 0 the handle covers 150 to 250, so the same point then lies on the handle.
        EventSystem.Current.Click(new Vector2(400, 160));
        Assert.Equal(0f, bar.Value);
        EventSystem.Current.Click(new Vector2(400, 160));
        Assert.Equal(0f, bar.Value);
        ui.Frame();
        EventSystem.Current.Click(new Vector2(400, 420));
        Assert.Equal(0.5f, bar.Value);
    }

    [Fact]
    public void CanvasGroupAlphaFadesThroughTheTweens()
    {
        using var ui = new UiScene();
        var panel = ui.Add<Image>("Loading", width: 100, height: 100);
        var group = panel.Owner.GetOrAddComponent<CanvasGroup>();
        group.Alpha = 2f;
        Assert.Equal(1f, group.Alpha);
        Tweens.Fade(group, 0f, 1f);
        ui.Host.StepSeconds(0.5f);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        // The panel is the only graphic, so the first batch is its own; its vertex alpha must be
        // partly faded too, not just the group's property.
        Assert.InRange(Canvas.CurrentDrawList.Batches[0].Vertices[0].Color.A, 1, 254);
        // Brings the total to 1.1 seconds, past the end of the one-second fade. At alpha 0 the
        // panel leaves the draw list altogether.
        ui.Host.StepSeconds(0.6f);
        Assert.Equal(0f, group.Alpha);
        Assert.Empty(Canvas.CurrentDrawList.Batches);
    }

    [Fact]
    public void BlocksRaycastsOffLetsThePointerThrough()
    {
        using var ui = new UiScene();
        var below = ui.Add<Image>("below", width: 300, height: 300);
        // Added later, so it lies over the larger image and takes the first raycast.
        var above = ui.Add<Image>("above", width: 100, height: 100);
        var group = above.Owner.AddComponent<CanvasGroup>();
        ui.Frame();
        Assert.Same(above.Owner, EventSystem.Current.RaycastObject(Centre));
        group.BlocksRaycasts = false;
        ui.Frame();
        Assert.Same(below.Owner, EventSystem.Current.RaycastObject(Centre));
    }

    [Fact]
    public void ToggleShowsItsCheckmarkOnlyWhileOn()
    {
        using var ui = new UiScene();
        var toggle = ui.Add<Image>("child", width: 40, height: 40).Owner.AddComponent<Toggle>();
        var check = ui.Add<Image>("Checkmark", toggle.Transform, 30, 30);
        toggle.Checkmark = check;
        ui.Frame();
        Assert.Equal(0f, check.Tint.A);
        toggle.IsOn = true;
        ui.Frame(10);
        Assert.Equal(1f, check.Tint.A);
        // Each image is one quad of 6 vertices, so box and checkmark give 12 / 6 = 2. Summing over
        // batches keeps the count independent of how they are batched.
        Assert.Equal(2, Canvas.CurrentDrawList.Batches.Sum(b => b.VertexCount) / 6);
    }

    [Theory]
    [InlineData(SliderDirection.RightToLeft, false, 0.3f, 0.3f, 0.7f)]
    [InlineData(SliderDirection.LeftToRight, true, 0.3f, 0f, 0f)]
    [InlineData(SliderDirection.LeftToRight, true, 0.6f, 1f, 0f)]
    public void SliderDirectionAndWholeNumbers(SliderDirection direction, bool whole, float set, float value, float fillMin)
    {
        using var ui = new UiScene();
        var slider = ui.Add<Image>("Slider_Total", width: 200, height: 20).Owner.AddComponent<Slider>();
        var fill = ui.Add<Image>("Fill", slider.Transform).RectTransform;
        slider.Direction = direction;
        slider.WholeNumbers = whole;
        slider.FillRect = fill;
        // Direction and whole numbers are set before the value, and no frame runs: the setter
        // itself must move the anchors. From right to left, 0.3 fills from 1 - 0.3 = 0.7 to the
        // right edge; whole numbers turn 0.3 into 0 and 0.6 into 1.
        slider.Value = set;
        Assert.Equal(value, slider.Value, 4);
        Assert.Equal(fillMin, fill.AnchorMin.X, 4);
    }
}
