/*
 * Exercises four components that change how a control looks or reacts: ButtonState,
 * ButtonForEnterLeaveCallback, SetButtonImage and OnlyEvent. Each test builds its controls in a
 * ComponentScene, usually at the centre, and steps the host once before using the pointer. Pointer
 * actions are checked right after the call, while changes of interactability and destruction get
 * another step first. MakeLooks and MakeCallbackButton build the controls for the first two
 * components, and Describe turns a control's look into a short text to compare.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.Components;

public class ButtonLooksTests
{
    /// <summary>
    /// A point near the corner of the screen, outside the controls at the centre, so moving there
    /// counts as leaving them.
    /// </summary>
    private static readonly Vector2 Away = new(20, 20);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Gives the colours readable names in the expected texts. A colour that is not listed makes
    /// the lookup in Describe throw, so an unexpected tint fails the test too.
    /// </summary>
    private static readonly Dictionary<Color, string> ColorNames = new()
    {
        [Grey] = "grey",
        [new Color(1, 0, 0, 1)] = "red",
        [new Color(0, 1, 0, 1)] = "green",
        [new Color(0, 0, 1, 1)] = "blue",
    };

    /// <summary>
    /// A 160 x 40 image at the centre (grey, sprite "start") with a <see cref="ButtonState"/> whose looks are turned on
    /// by the letters E, D and U; each look has its colour, sprite (none when the letter is lower case) and decoration.
    /// </summary>
    private static (ButtonState State, Image Image, SceneObject[] Decorations) MakeLooks(ComponentScene scene, string looksOn)
    {
        var rect = scene.Add("btn", width: 160, height: 40);
        var image = rect.Owner.AddComponent<Image>();
        image.Color = Grey;
        image.Sprite = ComponentScene.Sprite("start");
        var state = rect.Owner.AddComponent<ButtonState>();
        var decorations = new[] { "enterObj", "downObj", "upObj" }.Select(n => new SceneObject(n)).ToArray();
        void Look(ButtonState.OnState look, char letter, Color color, int index)
        {
            // Case is ignored here but not for the sprite below: "E" turns the look on with a
            // sprite, "e" turns it on without one, and a missing letter leaves it off although its
            // colour and decoration are still set.
            look.isOn = looksOn.Contains(letter, StringComparison.OrdinalIgnoreCase);
            look.color = color;
            // The sprite is named after the decoration without its ending, so enterObj goes with
            // the sprite enter.
            look.sprite = looksOn.Contains(letter) ? ComponentScene.Sprite(decorations[index].Name.Replace("Obj", "")) : null;
            look.obj = decorations[index];
        }
        Look(state.OnEnter, 'E', new Color(1, 0, 0, 1), 0);
        Look(state.OnDown, 'D', new Color(0, 1, 0, 1), 1);
        Look(state.OnUp, 'U', new Color(0, 0, 1, 1), 2);
        return (state, image, decorations);
    }

    /// <summary>
    /// Colour, sprite and active decorations, as in "red/enter/enterObj". The decorations start out
    /// active, so a control whose looks have not been applied lists all three.
    /// </summary>
    private static string Describe(Image image, SceneObject[] decorations) =>
        $"{ColorNames[image.Color]}/{image.Sprite?.Name ?? "none"}/" +
        string.Join("+", decorations.Where(d => d.ActiveSelf).Select(d => d.Name));

    /// <summary>
    /// The four texts are the state after enter, press, release and leave. Showing a look activates
    /// its decoration and hides the other two, and a look that is off changes nothing, so with "D"
    /// the release keeps the pressed look. With "e" the missing sprite is applied as none and does
    /// not keep the start one. Leaving restores the starting colour and sprite and hides every
    /// decoration, even when no look is on.
    /// </summary>
    [Theory]
    [InlineData("EDU", new[] { "red/enter/enterObj", "green/down/downObj", "blue/up/upObj", "grey/start/" })]
    [InlineData("D", new[] { "grey/start/enterObj+downObj+upObj", "green/down/downObj", "green/down/downObj", "grey/start/" })]
    [InlineData("e", new[] { "red/none/enterObj", "red/none/enterObj", "red/none/enterObj", "grey/start/" })]
    [InlineData("", new[] { "grey/start/enterObj+downObj+upObj", "grey/start/enterObj+downObj+upObj", "grey/start/enterObj+downObj+upObj", "grey/start/" })]
    public void EnterPressReleaseAndLeaveShowTheLooksThatAreOn(string looksOn, string[] expected)
    {
        using var scene = new ComponentScene();
        var (_, image, decorations) = MakeLooks(scene, looksOn);
        scene.Host.Step();
        var seen = new List<string>();

        scene.Pointer.PointerMove(ComponentScene.Centre);
        seen.Add(Describe(image, decorations));
        scene.Pointer.PointerDown(ComponentScene.Centre);
        seen.Add(Describe(image, decorations));
        scene.Pointer.PointerUp(ComponentScene.Centre);
        seen.Add(Describe(image, decorations));
        scene.Pointer.PointerMove(Away);
        seen.Add(Describe(image, decorations));

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void ACopiedControlHasLooksOfItsOwnWithTheCopiedDecorations()
    {
        using var scene = new ComponentScene();
        var (state, image, _) = MakeLooks(scene, "E");
        var badge = new SceneObject("badge");
        // The decoration must be a child of the control here, because the test is about a
        // reference that points inside the copied hierarchy.
        badge.Transform.SetParent(state.Transform, false);
        badge.SetActive(false);
        state.OnEnter.obj = badge;

        var copy = SceneObject.Instantiate(state.Owner, scene.Canvas.Transform).GetComponent<ButtonState>()!;
        // Changing the copy's look must not reach the original, whose colour is checked below; the
        // two would agree if they shared one look object.
        copy.OnEnter.color = new Color(0, 0, 1, 1);
        scene.Host.Step();
        scene.Pointer.PointerMove(ComponentScene.Centre);

        var copiedBadge = copy.Transform.Find("badge")!.Owner;
        // The copied reference leads to the copy's own badge, so hovering the copy leaves the
        // original's badge hidden.
        Assert.Same(copiedBadge, copy.OnEnter.obj);
        Assert.True(copiedBadge.ActiveSelf);
        Assert.False(badge.ActiveSelf);
        Assert.Equal(new Color(1, 0, 0, 1), state.OnEnter.color);
        Assert.Equal(new Color(0, 0, 1, 1), copy.GetComponent<Image>()!.Color);
        // Both controls lie at the same place, and the hover goes to the copy, so the original
        // image keeps its grey.
        Assert.Equal(Grey, image.Color);
    }

    /// <summary>Records enter and exit with whether the button's own handling had run first.</summary>
    private static (ButtonForEnterLeaveCallback Button, List<string> Calls) MakeCallbackButton(ComponentScene scene)
    {
        var rect = scene.Add("btn", width: 160, height: 40);
        rect.Owner.AddComponent<Image>();
        var button = rect.Owner.AddComponent<ButtonForEnterLeaveCallback>();
        var calls = new List<string>();
        // IsPointerInside is read inside the callback: True on enter and False on exit show that
        // the button had updated its own state before calling out.
        button.m_enterCallback = () => calls.Add("enter:" + button.IsPointerInside);
        button.m_exitCallback = () => calls.Add("exit:" + button.IsPointerInside);
        return (button, calls);
    }

    /// <summary>
    /// Destruction reports a leave whether or not the pointer ever entered. With the hover the exit
    /// callback therefore runs twice, once for the real leave and once for the destruction, so a
    /// handler has to cope with an exit that has no matching enter.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "exit:False" })]
    [InlineData(true, new[] { "enter:True", "exit:False", "exit:False" })]
    public void TheCallbackButtonReportsEnterAndLeaveAndDestructionAsALeave(bool hover, string[] expected)
    {
        using var scene = new ComponentScene();
        var (button, calls) = MakeCallbackButton(scene);
        scene.Host.Step();
        if (hover)
        {
            scene.Pointer.PointerMove(ComponentScene.Centre);
            scene.Pointer.PointerMove(Away);
        }

        HostObject.Destroy(button.Owner);
        // The calls are compared after one more step, so the leave may arrive with Destroy itself
        // or during that step.
        scene.Host.Step();

        Assert.Equal(expected, calls);
    }

    [Fact]
    public void TheCallbackButtonStillClicks()
    {
        using var scene = new ComponentScene();
        var (button, _) = MakeCallbackButton(scene);
        int clicks = 0;
        // The enter and leave callbacks come on top of the normal button behaviour, so one click
        // must still reach the listener exactly once.
        button.OnClick.AddListener(() => clicks++);
        scene.Host.Step();

        scene.Pointer.Click(ComponentScene.Centre);

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The button counts as disabled through its own flag or through a CanvasGroup on its parent.
    /// In the last row the image's own sprite is already the disabled one, and no override is set.
    /// </summary>
    [Theory]
    [InlineData("none", false, null)]
    [InlineData("self", false, "disable")]
    [InlineData("group", false, "disable")]
    [InlineData("self", true, null)]
    public void WhileNotInteractableTheDisabledSpriteOverridesTheImage(string disabledBy, bool ownIsDisabled, string? expected)
    {
        using var scene = new ComponentScene();
        var parent = scene.Add("panel", width: 400, height: 400);
        var group = parent.Owner.AddComponent<CanvasGroup>();
        var rect = scene.Add("btn", parent, 160, 40);
        var image = rect.Owner.AddComponent<Image>();
        var disable = ComponentScene.Sprite("disable");
        image.Sprite = ownIsDisabled ? disable : ComponentScene.Sprite("normal");
        var button = rect.Owner.AddComponent<Button>();
        var look = rect.Owner.AddComponent<SetButtonImage>();
        look.m_Disable = disable;
        scene.Host.Step();

        if (disabledBy == "self")
            button.Interactable = false;
        if (disabledBy == "group")
            group.Interactable = false;
        scene.Host.Step();

        Assert.Equal(expected, image.OverrideSprite?.Name);
        // Both causes are lifted whichever one was used, and the override must be gone after the
        // next step, which brings the image's own sprite back.
        button.Interactable = true;
        group.Interactable = true;
        scene.Host.Step();
        Assert.Null(image.OverrideSprite);
        Assert.Equal(ownIsDisabled ? "disable" : "normal", image.ActiveSprite!.Name);
    }

    [Fact]
    public void WithoutADisabledSpriteTheImageIsLeftAlone()
    {
        using var scene = new ComponentScene();
        var rect = scene.Add("btn", width: 160, height: 40);
        var image = rect.Owner.AddComponent<Image>();
        var button = rect.Owner.AddComponent<Button>();
        rect.Owner.AddComponent<SetButtonImage>();
        var other = ComponentScene.Sprite("other");
        // An override set by someone else. Without a disabled sprite the component must neither
        // replace nor clear it, even while the button is disabled.
        image.OverrideSprite = other;
        // Takes the button's own transition out of play, so that it cannot be what changes the
        // image.
        button.Transition = Transition.None;

        button.Interactable = false;
        scene.Host.StepFrames(2);

        Assert.Same(other, image.OverrideSprite);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void AnOnlyEventRectangleCatchesThePointerAndDrawsNothing()
    {
        using var scene = new ComponentScene();
        var rect = scene.Add("btn", width: 160, height: 40);
        rect.Owner.AddComponent<Image>();
        var button = rect.Owner.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        scene.Host.Step();
        // Shows first that the button can be reached at this point; otherwise the unchanged count
        // after the second click would prove nothing.
        scene.Pointer.Click(ComponentScene.Centre);
        Assert.Equal(1, clicks);

        // Larger than the button and added after it, so it covers the button completely and takes
        // the click.
        var blocker = scene.Add("blocker", width: 300, height: 100).Owner.AddComponent<OnlyEvent>();
        scene.Host.Step();
        scene.Pointer.Click(ComponentScene.Centre);

        Assert.Equal(1, clicks);
        Assert.Same(blocker.Owner, scene.Pointer.RaycastObject(ComponentScene.Centre));
        // The rectangle takes part in the raycast although it has no vertices, and after the step
        // it does not ask for its mesh to be rebuilt.
        Assert.Empty(blocker.Mesh);
        Assert.False(blocker.IsVerticesDirty);
    }
}
