/*
 * Checks pointer events on colliders and the ray casts against boxes. Scene places a camera and
 * two boxes in line, and each pointer test sets mouse position and button in the host's input
 * state before stepping a frame. The recorders note every callback with its frame number, so one
 * list comparison proves order, timing and the absence of extra events. The ray tests call Raycast
 * directly and need no frame. Scene objects are created after the host, which each test owns.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Physics;

public class PointerOnColliderTests
{
    private sealed class Recorder : Behaviour, IColliderPointerHandler
    {
        public readonly List<string> Events = new();
        public void OnColliderPointerEnter() => Events.Add($"{Clock.FrameCount}:enter");
        public void OnColliderPointerOver() => Events.Add($"{Clock.FrameCount}:over");
        public void OnColliderPointerExit() => Events.Add($"{Clock.FrameCount}:exit");
        public void OnColliderPointerDown() => Events.Add($"{Clock.FrameCount}:down");
        public void OnColliderPointerDrag() => Events.Add($"{Clock.FrameCount}:drag");
        public void OnColliderPointerUp() => Events.Add($"{Clock.FrameCount}:up");
        public void OnColliderPointerClick() => Events.Add($"{Clock.FrameCount}:click");
    }

    /// <summary>
    /// A screen point that neither box covers; moving the pointer here has to end the hover.
    /// </summary>
    private static readonly Vector2 Off = new(5, 5);

    /// <summary>
    /// Returns both recorders and the screen point of the near box's centre. The far box is larger
    /// but lies on the same line of sight, so only depth decides which one is hit.
    /// </summary>
    private static (Recorder Near, Recorder Far, Vector2 OnBox) Scene()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var near = new SceneObject("near");
        near.Transform.Position = new Vector3(0, 0, 10);
        near.AddComponent<BoxCollider>();
        // A second box straight behind the first: the nearer one takes the pointer.
        var far = new SceneObject("far");
        far.Transform.Position = new Vector3(0, 0, 20);
        far.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        // Projected through the camera rather than written as a constant, so the point follows the
        // view and screen size in use.
        var onBox = cam.ProjectToScreen(near.Transform.Position);
        return (near.AddComponent<Recorder>(), far.AddComponent<Recorder>(), new Vector2(onBox.X, onBox.Y));
    }

    [Fact]
    public void PressHoldAndReleaseOverTheColliderRaiseEveryEventInOrder()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var (near, far, on) = Scene();
        var input = host.InputState;

        // The number after each step is the frame count that the recorder writes in front of the
        // event.
        input.MousePosition = Off; host.Step();              // 1
        input.MousePosition = on; host.Step();               // 2
        input.SetMouseButton(0, true); host.Step();          // 3
        host.Step();                                         // 4
        // The button went down on the box, so drag events keep coming to it while the pointer is
        // elsewhere.
        input.MousePosition = Off; host.Step();              // 5: dragged off, still held
        input.MousePosition = on; host.Step();               // 6
        input.SetMouseButton(0, false); host.Step();         // 7
        input.MousePosition = Off; host.Step();              // 8

        // Within a frame the hover events (exit, or enter and over) come first, then those of the
        // button. On release over the box, click comes before up.
        Assert.Equal(new[]
        {
            "2:enter", "2:over",
            "3:over", "3:down",
            "4:over", "4:drag",
            "5:exit", "5:drag",
            "6:enter", "6:over", "6:drag",
            "7:over", "7:click", "7:up",
            "8:exit",
        }, near.Events);
        Assert.Empty(far.Events);
    }

    [Fact]
    public void ReleaseAwayFromTheColliderIsAnUpWithoutClick()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var (near, _, on) = Scene();
        var input = host.InputState;

        input.MousePosition = on; input.SetMouseButton(0, true); host.Step();   // 1
        input.MousePosition = Off; host.Step();                                 // 2
        input.SetMouseButton(0, false); host.Step();                            // 3

        // The collider that took the press still gets the up in frame 3, although the pointer left
        // it in frame 2; only the click is lost.
        Assert.Equal(new[] { "1:enter", "1:over", "1:down", "2:exit", "2:drag", "3:up" }, near.Events);
    }

    [Fact]
    public void APressThatBeganElsewhereDoesNotClick()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var (near, _, on) = Scene();
        var input = host.InputState;

        // The press happens over empty space, so no collider owns it. Entering with the button
        // held raises no down or drag, and the release raises neither up nor click.
        input.MousePosition = Off; input.SetMouseButton(0, true); host.Step();  // 1
        input.MousePosition = on; host.Step();                                  // 2
        input.SetMouseButton(0, false); host.Step();                            // 3

        Assert.Equal(new[] { "2:enter", "2:over", "3:over" }, near.Events);
    }

    [Fact]
    public void WithoutACameraOrWithAnInactiveReceiverNothingArrives()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var (near, _, on) = Scene();
        var input = host.InputState;
        // Only the recorder is disabled; its collider stays in place under the pointer.
        near.Enabled = false;
        input.MousePosition = on; host.Step();
        input.MousePosition = Off; host.Step();
        Assert.Empty(near.Events);

        near.Enabled = true;
        // The recorder is enabled again, so the missing camera is now the only reason that nothing
        // arrives.
        Camera.Main!.Enabled = false;
        input.MousePosition = on; host.Step();
        Assert.Empty(near.Events);
    }

    [Fact]
    public void RaycastFindsTheNearestColliderAndCanSkipTriggers()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var (near, far, _) = Scene();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Engine.Physics.Raycast(ray, out var hit));
        Assert.Same(near.Owner, hit.Collider.Owner);
        // The near box is 1 unit deep around z = 10, so its front face is at 9.5.
        Assert.Equal(9.5f, hit.Distance, 4);

        near.GetComponent<BoxCollider>()!.IsTrigger = true;
        // This setting is static and outlives the test, so the finally block puts it back even if
        // an assertion fails.
        Engine.Physics.QueriesHitTriggers = false;
        try
        {
            Assert.True(Engine.Physics.Raycast(ray, out hit));
            Assert.Same(far.Owner, hit.Collider.Owner);
            // With the near trigger skipped, the ray reaches the far box: 4 units deep around z =
            // 20, front face at 18.
            Assert.Equal(18f, hit.Distance, 4);
        }
        finally
        {
            Engine.Physics.QueriesHitTriggers = true;
        }
        // The ray starts at the origin and points away from both boxes.
        Assert.False(Engine.Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ)));
    }

    [Fact]
    public void RotatedAndScaledBoxIsHitWhereItReallyIs()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var o = new SceneObject("box");
        o.Transform.Position = new Vector3(0, 0, 10);
        o.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.AddComponent<BoxCollider>();
        // The box's corner faces the origin: half a diagonal of a 2-unit square.
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        // 10 - 1.414 = 8.586; ignoring the turn would give 9.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);
        // Sideways the turned box also reaches 1.414, so a ray at x = 1.5 just passes it.
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(1.5f, 0, 0), Vector3.UnitZ)));
    }
}
