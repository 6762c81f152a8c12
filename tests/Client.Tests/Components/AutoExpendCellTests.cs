/*
 * Exercises AutoExpendCell, a list cell that grows to show its child rows and shrinks again when
 * its Toggle changes. MakeCell builds the whole hierarchy in a ComponentScene and returns a Rig
 * with the parts the tests look at. The tests then change the toggle, by a click or directly, or
 * call the cell's own methods, and step the host to let the height animate. The open or closed
 * state and the arrow change at once, while the height needs frames.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.Components;

public class AutoExpendCellTests
{
    private sealed class Rig
    {
        public required AutoExpendCell Cell;
        public required RectTransform Rect;
        public required Toggle Toggle;
        public required Image Hiden;
        public required Image HidenSelect;
        public required Image Expend;
        public readonly List<bool> Calls = new();

        public float Height => Rect.SizeDelta.Y;

        /// <summary>
        /// Joins the names of all active arrows, so a second arrow left showing by mistake changes
        /// the text and fails the comparison.
        /// </summary>
        public string ShownArrow() =>
            string.Join(",", new[] { Hiden, HidenSelect, Expend }.Where(i => i.Owner.ActiveSelf).Select(i => i.Name));
    }

    /// <summary>A 200 x 60 cell at the centre with rows 40 and 50 high in "child" (layout spacing 10), created at the end.</summary>
    private static Rig MakeCell(ComponentScene scene, Action<AutoExpendCell>? configure = null, bool withSelectArrow = true)
    {
        // The cell stays inactive until its references and the test's own settings are assigned,
        // because activation is what makes it read them and measure its rows.
        var rect = scene.Add("cell", width: 200, height: 60, active: false);
        rect.Owner.AddComponent<Image>();
        var toggle = rect.Owner.AddComponent<Toggle>();
        var child = scene.Add("child", rect, 200, 0);
        child.Owner.AddComponent<VerticalLayoutGroup>().Spacing = 10;
        scene.Add("row1", child, 200, 40);
        scene.Add("row2", child, 200, 50);
        Image Arrow(string name) => scene.Add(name, rect, 10, 10).Owner.AddComponent<Image>();
        var hiden = Arrow("hiden");
        var hidenSelect = Arrow("hidenSelect");
        var expend = Arrow("expend");
        var cell = rect.Owner.AddComponent<AutoExpendCell>();
        var rig = new Rig { Cell = cell, Rect = rect, Toggle = toggle, Hiden = hiden, HidenSelect = hidenSelect, Expend = expend };
        cell.m_HidenArrowImage = hiden;
        // Without this reference the cell cannot switch the hidenSelect image, which stays in the
        // scene in whatever state it has.
        cell.m_HidenSelectArrowImage = withSelectArrow ? hidenSelect : null;
        cell.m_ExpendArrowImage = expend;
        cell.m_CilckCallFunc = rig.Calls.Add;
        configure?.Invoke(cell);
        rect.Owner.SetActive(true);
        return rig;
    }

    [Fact]
    public void CreationTakesTheClosedHeightAndAddsEveryRowWithTheLayoutSpacing()
    {
        using var scene = new ComponentScene();
        var rig = MakeCell(scene, c => c.m_Spacing = 3);

        Assert.Equal(60f, rig.Cell.m_StartContainerHeight);
        // The closed height of 60 plus each row with one spacing: 60 + (40 + 10) + (50 + 10) =
        // 170.
        Assert.Equal(170f, rig.Cell.m_EndContainerHeight);
        // The layout group's spacing has replaced the 3 that was set on the cell.
        Assert.Equal(10f, rig.Cell.m_Spacing);
        Assert.Same(rig.Rect, rig.Cell.m_RectTransform);
        Assert.Same(rig.Toggle, rig.Cell.m_Toggle);
        Assert.Equal("child", rig.Cell.m_ChildNode!.Name);
        Assert.Equal(new[] { "row1", "row2" }, rig.Cell.m_ChildNode.Transform.Children.Select(c => c.Name));
        Assert.Equal(60f, rig.Height);
        Assert.Equal("hiden", rig.ShownArrow());
    }

    /// <summary>
    /// With m_EnableHidenSelf each toggle change flips the open state, whatever the toggle's new
    /// value: a cell saved as open closes on its first click although the toggle goes on. Without
    /// it the open state simply takes the toggle's value, so a cell saved as open stays open when
    /// the toggle goes on.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { true, false, true }, new[] { true, false, true })]
    [InlineData(true, true, new[] { true }, new[] { false })]
    [InlineData(false, true, new[] { true, false }, new[] { true, false })]
    [InlineData(false, false, new[] { true }, new[] { true })]
    public void EachToggleChangeDecidesOpenOrClosedShowsItsArrowAndTellsTheGame(bool hidenSelf, bool savedOpen, bool[] toggles, bool[] open)
    {
        using var scene = new ComponentScene();
        var rig = MakeCell(scene, c => { c.m_EnableHidenSelf = hidenSelf; c.m_IsExpend = savedOpen; });
        Assert.Equal(savedOpen ? "expend" : "hiden", rig.ShownArrow());
        // A cell saved as open shows the open arrow from the start, but its height is still the
        // closed one.
        Assert.Equal(60f, rig.Height);
        scene.Host.Step();
        var states = new List<(bool Open, string Arrow)>();

        foreach (var value in toggles)
        {
            scene.Pointer.Click(ComponentScene.Centre);
            Assert.Equal(value, rig.Toggle.IsOn);
            states.Add((rig.Cell.m_IsExpend, rig.ShownArrow()));
        }

        // The arrow depends on both values: open gives expend, closed gives hidenSelect while the
        // toggle is on and hiden while it is off.
        var expected = open.Zip(toggles, (o, on) => (o, o ? "expend" : on ? "hidenSelect" : "hiden"));
        Assert.Equal(expected, states);
        Assert.Equal(toggles, rig.Calls);
    }

    [Fact]
    public void ClosedWithTheToggleOnAndNoSelectedArrowShowsThePlainClosedArrow()
    {
        using var scene = new ComponentScene();
        var rig = MakeCell(scene, c => c.m_IsExpend = true, withSelectArrow: false);
        // The cell has no reference to this image, so the test hides it; otherwise ShownArrow
        // would list it next to the expected one.
        rig.HidenSelect.Owner.SetActive(false);

        rig.Toggle.IsOn = true;

        Assert.False(rig.Cell.m_IsExpend);
        Assert.Equal("hiden", rig.ShownArrow());
    }

    /// <summary>
    /// m_EleasticSpeed acts as a duration in seconds. At 1 s and 0.25 s frames the first frame has
    /// fraction 0, the next three 0.25, 0.5 and 0.75, each taken of the distance still left, so 110
    /// * 0.75 * 0.5 * 0.25 = 10.3125 remains. At 0.5 s the single fraction 0.5 gives 60 + 55 = 115.
    /// No step is taken at fraction 1, so the target is not set exactly, and a duration of zero or
    /// less leaves the height alone.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 115f)]
    [InlineData(1f, 0.25f, 170f - 110f * 0.75f * 0.5f * 0.25f)]
    [InlineData(0f, 0.25f, 60f)]
    [InlineData(-1f, 0.25f, 60f)]
    public void EachStepClosesTheElapsedFractionOfWhatRemains(float speed, float frame, float expected)
    {
        using var scene = new ComponentScene();
        var rig = MakeCell(scene, c => c.m_EleasticSpeed = speed);

        rig.Toggle.IsOn = true;
        scene.Host.StepFrames(12, frame);

        Assert.Equal(expected, rig.Height, 3);
    }

    [Fact]
    public void AtSixtyFramesASecondTheHeightEndsAlmostAtTheTarget()
    {
        using var scene = new ComponentScene();
        var rig = MakeCell(scene);

        rig.Toggle.IsOn = true;
        scene.Host.StepSeconds(1f);

        // A range and not an exact value, since the animation stops just short of 170.
        Assert.InRange(rig.Height, 169.9f, 170f);
    }

    [Fact]
    public void AToggleChangeDuringAnAnimationStartsFromTheHeightReached()
    {
        using var scene = new ComponentScene();
        var rig = MakeCell(scene, c => c.m_EleasticSpeed = 1f);
        rig.Toggle.IsOn = true;
        scene.Host.StepFrames(2, 0.25f);
        // Two frames make one effective step of a quarter: 60 + 110 * 0.25 = 87.5.
        Assert.Equal(87.5f, rig.Height, 3);

        rig.Toggle.IsOn = false;
        scene.Host.StepFrames(2, 0.25f);

        // Closing starts at 87.5 and not at 170, and covers a quarter of the way to 60, which
        // gives 80.625.
        Assert.Equal(87.5f + (60f - 87.5f) * 0.25f, rig.Height, 3);
    }

    [Fact]
    public void ARowAddedWhileOpenIsReachedOnlyAtTheNextOpening()
    {
        using var scene = new ComponentScene();
        var rig = MakeCell(scene, c => c.m_EleasticSpeed = 0.5f);
        rig.Toggle.IsOn = true;
        scene.Host.StepFrames(1, 0.25f);
        var row = scene.Add("row3", width: 200, height: 30);
        row.LocalPosition = new Vector3(11, 22, 0);
        var world = row.Position;

        // The row moves under the child node but keeps its world position, so its local position
        // may change.
        rig.Cell.AddChild(row.Owner);
        Assert.Same(rig.Cell.m_ChildNode!.Transform, row.Parent);
        Assert.Equal(world, row.Position);
        scene.Host.StepSeconds(1f);

        // The running animation keeps the open height it started with.
        Assert.Equal(210f, rig.Cell.m_EndContainerHeight);
        // The new open height is 170 + 30 + 10 = 210 at once, but the height on screen still ends
        // near 170 until the cell has been closed and opened again.
        Assert.InRange(rig.Height, 169.5f, 170f);
        rig.Toggle.IsOn = false;
        scene.Host.StepSeconds(1f);
        rig.Toggle.IsOn = true;
        scene.Host.StepSeconds(1f);
        Assert.InRange(rig.Height, 209.5f, 210f);
    }

    [Fact]
    public void DoExpendMovesOnlyTheHeightAndTheCanvasGroup()
    {
        using var scene = new ComponentScene();
        var rig = MakeCell(scene);
        // Added after the cell was created, so the cell has to find the group when DoExpend runs.
        var group = rig.Cell.Owner.AddComponent<CanvasGroup>();

        rig.Cell.DoExpend(true);
        Assert.True(group.Interactable);
        scene.Host.StepSeconds(1f);
        Assert.InRange(rig.Height, 169.9f, 170f);
        rig.Cell.DoExpend(false);

        // The group follows the argument immediately, without a step, unlike the height.
        Assert.False(group.Interactable);
        Assert.False(rig.Cell.m_IsExpend);
        Assert.Equal("hiden", rig.ShownArrow());
        Assert.Empty(rig.Calls);
    }
}
