/*
 * Exercises Billboard, which turns an object according to a camera, with one flag for each way of
 * turning. The tests place a camera and an object, set the flags, step the host and compare the
 * object's axes with directions worked out from the camera's rotation or from the two positions.
 * On its first frame with a camera the object takes the camera's rotation, and the flag decides
 * what happens from there. The cases without a flag or without a usable direction rely on that
 * first frame.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Client.Tests.Components;

public sealed class BillboardTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly HeadlessHost m_Host;

    public BillboardTests() => m_Host = TestHosts.Create(m_Folder);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Folder.Dispose();
    }

    private static Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.Transform.LocalEulerAngles = euler;
        return camera;
    }

    /// <summary>
    /// Compares by distance with a tolerance of 1e-4, because the axes come out of rotations and
    /// are not exact; the message shows both vectors, which a bare condition would not.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The heading of a direction: its vertical part is dropped and the rest brought to length 1. A
    /// direction straight up or down has no heading and would give NaN, so it must not be passed
    /// in.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));

    /// <summary>
    /// Names the flag under test. The tests turn a value into six booleans of which exactly one is
    /// true, so nothing depends on the flags' defaults.
    /// </summary>
    public enum Mode { Same, Horizontal, Vertical, HorizontalRound, VerticalRound, RoundCamera }

    [Theory]
    [InlineData(Mode.Same)]
    [InlineData(Mode.Horizontal)]
    [InlineData(Mode.Vertical)]
    [InlineData(Mode.HorizontalRound)]
    [InlineData(Mode.VerticalRound)]
    [InlineData(Mode.RoundCamera)]
    public void EachFlagTurnsTheObjectItsOwnWay(Mode mode)
    {
        // A camera up and behind, looking down at 30 degrees and turned 20 degrees about the vertical.
        var camera = MakeCamera(new Vector3(0, 5, -10), new Vector3(30, 20, 0));
        var o = new SceneObject("sign");
        o.Transform.Position = new Vector3(3, 0, 4);
        var b = o.AddComponent<Billboard>();
        b.m_camera = camera;
        b.isSame2Camera = mode == Mode.Same;
        b.isHorizontal = mode == Mode.Horizontal;
        b.isVertical = mode == Mode.Vertical;
        b.isHorizontalRound = mode == Mode.HorizontalRound;
        b.isVerticalRound = mode == Mode.VerticalRound;
        b.isRoundCamera = mode == Mode.RoundCamera;
        m_Host.Step();

        var t = o.Transform;
        var camForward = camera.Transform.Forward;
        // Points from the camera to the object, here (3, -5, 14), so the round modes make the
        // object's forward or up lead away from the camera and not towards it.
        var away = t.Position - camera.Transform.Position;
        switch (mode)
        {
            case Mode.Same:
                Near(camForward, t.Forward);
                Near(camera.Transform.Up, t.Up);
                break;
            case Mode.Horizontal:
                // The object lies flat with its forward straight down, so the camera's heading can
                // only show in its up axis.
                Near(new Vector3(0, -1, 0), t.Forward);
                Near(Flat(camForward), t.Up);
                break;
            case Mode.Vertical:
                // The camera's downward pitch of 30 degrees is dropped and its turn of 20 degrees
                // kept, so the object stands upright.
                Near(Flat(camForward), t.Forward);
                Near(Vector3.UnitY, t.Up);
                break;
            case Mode.HorizontalRound:
                Near(new Vector3(0, -1, 0), t.Forward);
                Near(Flat(away), t.Up);
                break;
            case Mode.VerticalRound:
                Near(Flat(away), t.Forward);
                Near(Vector3.UnitY, t.Up);
                break;
            case Mode.RoundCamera:
                Near(Vector3.Normalize(away), t.Forward);
                // A level right axis means there is no roll, and the up check rules out the
                // upside-down solution, which has a level right axis too.
                Assert.True(MathF.Abs(t.Right.Y) < 1e-4f);
                Assert.True(t.Up.Y > 0);
                break;
        }

        // Every frame: the camera moves, the object follows.
        camera.Transform.Position = new Vector3(-8, 5, 0);
        // Position and angles both change, because three modes read the camera's rotation and the
        // three round ones its position; one check then serves all of them.
        camera.Transform.LocalEulerAngles = new Vector3(10, 90, 0);
        var before = t.Rotation;
        m_Host.Step();
        Assert.NotEqual(before, t.Rotation);
    }

    /// <summary>
    /// The first two rows set two flags each: the camera's own rotation wins over the round one,
    /// and so does the vertical one. The third row sets none of the three.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void OnlyTheFirstSetFlagCountsAndWithNoneTheRotationStaysAfterTheFirstFrame(bool same, bool vertical, bool round)
    {
        var camera = MakeCamera(new Vector3(0, 5, -10), new Vector3(30, 20, 0));
        var o = new SceneObject("sign");
        o.Transform.Position = new Vector3(3, 0, 4);
        var b = o.AddComponent<Billboard>();
        b.m_camera = camera;
        b.isSame2Camera = same;
        b.isVertical = vertical;
        b.isRoundCamera = round;
        m_Host.Step();
        // The camera's forward differs from the direction between the two positions, so this check
        // would fail if the round flag had decided.
        if (same)
            Near(camera.Transform.Forward, o.Transform.Forward);
        else if (vertical)
            Near(Flat(camera.Transform.Forward), o.Transform.Forward);
        else
        {
            // The first frame takes the camera's rotation; with no flag nothing turns it afterwards.
            var first = camera.Transform.Forward;
            Near(first, o.Transform.Forward);
            camera.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            m_Host.Step();
            Near(first, o.Transform.Forward);
        }
    }

    [Fact]
    public void WithoutACameraItReportsTheNodePathOnceAndStartsTurningWhenOneIsSet()
    {
        var a = new SceneObject("A");
        var bObj = new SceneObject("B");
        bObj.Transform.SetParent(a.Transform);
        var c = new SceneObject("C");
        c.Transform.SetParent(bObj.Transform);
        var nested = c.AddComponent<Billboard>();
        new SceneObject("Root").AddComponent<Billboard>();
        m_Host.StepFrames(5);
        // Sorted by length and reversed, the longer path comes first whichever component reported
        // first. Five frames give one message for each component.
        Assert.Equal(["BillBoard 没有设置摄像机: node => A/B/C", "BillBoard 没有设置摄像机: node => Root"], m_Host.Messages(LogType.Error).OrderBy(m => m.Length).Reverse());

        var camera = MakeCamera(Vector3.Zero, new Vector3(0, 45, 0));
        nested.m_camera = camera;
        m_Host.Step();
        Near(camera.Transform.Forward, c.Transform.Forward);
        // Still two messages: the component on Root has no camera yet and does not repeat its
        // report.
        Assert.Equal(2, m_Host.Messages(LogType.Error).Count());
    }

    /// <summary>
    /// The round modes take their direction from the positions, so the camera is level and the
    /// object is put where the direction vanishes. The other two take it from the camera, which
    /// therefore looks straight up or down.
    /// </summary>
    [Theory]
    [InlineData(Mode.VerticalRound, 0f)]
    [InlineData(Mode.HorizontalRound, 0f)]
    [InlineData(Mode.RoundCamera, 0f)]
    // A camera looking straight down has no heading, and its forward is parallel to the flat object's.
    [InlineData(Mode.Vertical, 90f)]
    [InlineData(Mode.Horizontal, 90f)]
    [InlineData(Mode.Vertical, -90f)]
    public void ADegenerateDirectionKeepsTheRotation(Mode mode, float cameraPitch)
    {
        var camera = MakeCamera(new Vector3(0, 0, 0), new Vector3(cameraPitch, 0, 0));
        var o = new SceneObject("above");
        // Straight above the camera, or at its very position.
        o.Transform.Position = mode == Mode.RoundCamera ? Vector3.Zero : new Vector3(0, 7, 0);
        var b = o.AddComponent<Billboard>();
        b.m_camera = camera;
        b.isSame2Camera = false;
        b.isHorizontal = mode == Mode.Horizontal;
        b.isVertical = mode == Mode.Vertical;
        b.isHorizontalRound = mode == Mode.HorizontalRound;
        b.isVerticalRound = mode == Mode.VerticalRound;
        b.isRoundCamera = mode == Mode.RoundCamera;
        // A rotation unlike the camera's, so that the comparison below shows the first frame
        // replaced it.
        o.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        m_Host.StepFrames(2);
        // The first frame took the camera's rotation and nothing turned it afterwards.
        Assert.Equal(camera.Transform.Rotation, o.Transform.Rotation);
        // Normalising a direction of length zero gives NaN, which would spread into the rotation
        // if the degenerate case were not skipped.
        Assert.False(float.IsNaN(o.Transform.Rotation.W));
    }
}
