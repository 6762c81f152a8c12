/*
 * Checks UICarousel, which shows one slide at a time by moving a strip, advances by itself and
 * reports clicks. Its position is a running number that may grow without limit or turn negative:
 * the strip goes to -200 times the position and the slide shown is placed at +200 times it, so the
 * two cancel out. MakeCarousel wires a complete carousel and returns it in a Rig, whose helpers
 * read the slides, indicators and clicks. Tests drive it through its methods, buttons or pointer
 * and let time pass on the host.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.Components;

public class UICarouselTests
{
    private const float Width = 200;

    private sealed class Rig
    {
        public required UICarousel Carousel;
        public required RectTransform Content;
        public required SceneObject Tags;
        public required Button NextButton;
        public required Button LastButton;
        public readonly List<int> Clicks = new();

        public RectTransform Slide(int i) => (RectTransform)Content.GetChild(i);

        /// <summary>
        /// Returns the index of the visible indicator, or -1 if none is visible. Two visible at
        /// once is a broken state, so it throws rather than pick one.
        /// </summary>
        public int ShownTag() => Tags.Transform.Children.Count(t => t.Owner.ActiveSelf) switch
        {
            0 => -1,
            1 => Tags.Transform.Children.ToList().FindIndex(t => t.Owner.ActiveSelf),
            _ => throw new InvalidOperationException("more than one indicator shown"),
        };
    }

    /// <summary>A 200 x 100 carousel at the centre with the named slides and a number of page indicators, enabled at the end.</summary>
    private static Rig MakeCarousel(ComponentScene scene, string[] slides, int tagCount, Action<UICarousel>? configure = null, int inactiveSlide = -1)
    {
        // The root stays inactive until the fields are assigned, because enabling is when the
        // carousel collects its slides. The configure callback therefore still runs in time.
        var root = scene.Add("Carousel", width: Width, height: 100, active: false);
        root.Owner.AddComponent<Image>();
        var content = scene.Add("content", root, Width, 100);
        for (int i = 0; i < slides.Length; i++)
            scene.Add(slides[i], content, Width, 100, active: i != inactiveSlide);
        var tags = scene.Add("tags", root, Width, 10).Owner;
        for (int i = 0; i < tagCount; i++)
            scene.Add("tag" + i, tags.Transform, 10, 10);
        var next = scene.Add("next", width: 20, height: 20).Owner.AddComponent<Button>();
        var last = scene.Add("last", width: 20, height: 20).Owner.AddComponent<Button>();
        var carousel = root.Owner.AddComponent<UICarousel>();
        var rig = new Rig { Carousel = carousel, Content = content, Tags = tags, NextButton = next, LastButton = last };
        carousel.content = content;
        carousel.tags = tags;
        carousel.nextBtn = next;
        carousel.lastBtn = last;
        carousel.onClick = rig.Clicks.Add;
        configure?.Invoke(carousel);
        root.Owner.SetActive(true);
        return rig;
    }

    [Fact]
    public void WithoutPressesTheStripAdvancesOneSlideEveryTakt()
    {
        using var scene = new ComponentScene();
        var rig = MakeCarousel(scene, ["0", "1", "2"], 3);
        var shown = new List<(int Tag, float StripX, float SlideX)>();

        for (int position = 0; position <= 4; position++)
        {
            // Steps fall at 5, 10, 15 and 20 seconds. Sampling at 1.5, 6.5, 11.5 and so on leaves
            // each movement 1.5 seconds to finish.
            scene.Host.StepSeconds(position == 0 ? 1.5f : 5f);
            int slide = position % 3;
            shown.Add((rig.ShownTag(), rig.Content.LocalPosition.X, rig.Slide(slide).LocalPosition.X));
        }

        Assert.Equal(Enumerable.Range(0, 5).Select(p => (p % 3, -Width * p, Width * p)), shown);
    }

    /// <summary>
    /// The slide is the size of the remainder, without its sign: with three slides, position -1
    /// shows slide 1 and not the last one, and -3 shows slide 0. A single slide is its own
    /// neighbour and just moves along.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { -1 }, 1)]
    [InlineData(3, new[] { -1, -1 }, 2)]
    [InlineData(3, new[] { -1, -1, -1 }, 0)]
    [InlineData(2, new[] { -1 }, 1)]
    [InlineData(2, new[] { 1 }, 1)]
    [InlineData(1, new[] { 1, 1 }, 0)]
    [InlineData(3, new[] { 1, -1, -1 }, 1)]
    public void TheButtonsStepThePositionAndTheSlideShownIsItsRemainder(int slides, int[] presses, int expectedSlide)
    {
        using var scene = new ComponentScene();
        var rig = MakeCarousel(scene, Enumerable.Range(0, slides).Select(i => i.ToString()).ToArray(), slides);
        int position = 0;

        foreach (var step in presses)
        {
            (step > 0 ? rig.NextButton : rig.LastButton).Press();
            position += step;
            scene.Host.StepSeconds(1.5f);
        }

        Assert.Equal(-Width * position, rig.Content.LocalPosition.X, 3);
        Assert.Equal(Width * position, rig.Slide(expectedSlide).LocalPosition.X, 3);
        Assert.Equal(expectedSlide, rig.ShownTag());
    }

    [Fact]
    public void AStepDuringAMovementStopsItWhereItStandsAndTheTaktCountsFromTheLastStep()
    {
        using var scene = new ComponentScene();
        var rig = MakeCarousel(scene, ["0", "1", "2"], 3);
        scene.Host.StepSeconds(4f);
        rig.Carousel.Next();
        scene.Host.StepSeconds(0.5f);
        float midway = rig.Content.LocalPosition.X;
        // Strictly between the two resting places, which confirms that the second step really
        // interrupts a movement.
        Assert.InRange(midway, -199f, -1f);

        rig.Carousel.Next();
        Assert.Equal(midway, rig.Content.LocalPosition.X);
        // The last step was at 4.5 seconds, so 9.4 is still within its 5 seconds. A count from the
        // start or from the first step would have advanced already.
        scene.Host.StepSeconds(4.9f);
        Assert.Equal(-2 * Width, rig.Content.LocalPosition.X, 3);
        Assert.Equal(2, rig.ShownTag());
        // Now 5.1 seconds after the last step, the carousel moves on to position 3, which is slide
        // 0.
        scene.Host.StepSeconds(0.2f);

        Assert.Equal(0, rig.ShownTag());
    }

    /// <summary>
    /// Spaces around the number and a sign are accepted. Text that is no plain number gives 0, as
    /// does 99999999999, which exceeds the int range.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData(" 12 ", 12)]
    [InlineData("-1", -1)]
    [InlineData("+7", 7)]
    [InlineData("banner3", 0)]
    [InlineData("99999999999", 0)]
    public void AClickReportsTheNumberInTheCurrentSlidesName(string name, int expected)
    {
        using var scene = new ComponentScene();
        var rig = MakeCarousel(scene, ["first", name], 2);
        rig.Carousel.Next();
        scene.Host.StepSeconds(1.5f);

        scene.Pointer.Click(ComponentScene.Centre);

        Assert.Equal(new[] { expected }, rig.Clicks);
    }

    [Fact]
    public void WhileASlideWithoutIndicatorIsShownAllIndicatorsAreHidden()
    {
        using var scene = new ComponentScene();
        var rig = MakeCarousel(scene, ["0", "1", "2"], 2);

        // Position -1 is slide 1, which has an indicator; -2 is slide 2, which has none. Both
        // checks come without a step in between, so indicators change at once.
        rig.Carousel.Last();

        Assert.Equal(1, rig.ShownTag());
        rig.Carousel.Last();
        Assert.Equal(-1, rig.ShownTag());
    }

    [Fact]
    public void AChildInactiveAtEnablingIsNeverASlideUntilTheNextEnabling()
    {
        using var scene = new ComponentScene();
        var rig = MakeCarousel(scene, ["0", "1", "2"], 3, inactiveSlide: 1);
        var skipped = rig.Slide(1);
        skipped.LocalPosition = new Vector3(-50, 0, 0);
        skipped.Owner.SetActive(true);

        // The slides are children 0 and 2, so position 1 shows child 2. The skipped child keeps
        // its -50 although it is active by now.
        rig.Carousel.Next();
        Assert.Equal(1, rig.ShownTag());
        Assert.Equal(Width, rig.Slide(2).LocalPosition.X);
        Assert.Equal(-50f, skipped.LocalPosition.X);

        // Enabling again starts at slide 0 and collects the children anew, so child 1 is now the
        // second slide.
        rig.Carousel.Owner.SetActive(false);
        rig.Carousel.Owner.SetActive(true);
        Assert.Equal(0, rig.ShownTag());
        rig.Carousel.Next();
        Assert.Equal(Width, skipped.LocalPosition.X);
        // A count of one shows that disabling and enabling did not leave a second listener, which
        // would make a press step twice.
        Assert.Equal(1, rig.NextButton.OnClick.ListenerCount);
    }

    [Fact]
    public void WithoutActiveSlidesTheCarouselIsIdle()
    {
        using var scene = new ComponentScene();
        var rig = MakeCarousel(scene, ["5"], 1, inactiveSlide: 0);

        rig.Carousel.Next();
        rig.Carousel.Last();
        scene.Pointer.Click(ComponentScene.Centre);
        // Twelve seconds cover two automatic steps, neither of which may move the strip or change
        // the indicator.
        scene.Host.StepSeconds(12f);

        Assert.Empty(rig.Clicks);
        Assert.Equal(0, rig.NextButton.OnClick.ListenerCount);
        Assert.Equal(0f, rig.Content.LocalPosition.X);
        Assert.True(rig.Tags.Transform.GetChild(0).Owner.ActiveSelf);
        Assert.Empty(scene.Errors);
    }
}
