/*
 * Runs a MonoBehaviourFrame inside a headless host and checks which engine events it hands on to
 * its delegate, and in what order. Each test creates the host before its scene objects, then moves
 * time on with host.Step. The two mouse tests share Scene and Click, while the trigger test moves
 * a collider in and out of a zone. RecordingDelegate turns every forwarded event into a string, so
 * the tests compare plain lists.
 */
using System.Numerics;
using Engine;
using GamePlugin;
using TestSupport;

namespace Client.Tests.Hosting;

public class MonoBehaviourFrameTests
{
    private sealed class RecordingDelegate : MonoBehaviourDelegate
    {
        /// <summary>
        /// Entries stay in order of arrival, and trigger entries include the other object's name,
        /// so one list comparison checks sequence, count and argument together.
        /// </summary>
        public readonly List<string> Calls = new();
        public override void Start() => Calls.Add("Start");
        public override void OnMouseUpAsButton() => Calls.Add("OnMouseUpAsButton");
        public override void OnMouseUp() => Calls.Add("OnMouseUp");
        public override void OnMouseOver() => Calls.Add("OnMouseOver");
        public override void OnMouseExit() => Calls.Add("OnMouseExit");
        public override void OnMouseEnter() => Calls.Add("OnMouseEnter");
        public override void OnMouseDrag() => Calls.Add("OnMouseDrag");
        public override void OnMouseDown() => Calls.Add("OnMouseDown");
        public override void OnTriggerEnter(Collider other) => Calls.Add("OnTriggerEnter " + other.Owner.Name);
        public override void OnTriggerExit(Collider other) => Calls.Add("OnTriggerExit " + other.Owner.Name);
    }

    private static readonly Vector2 Off = new(3, 3);

    /// <summary>A camera looking at a box 10 units ahead that carries a frame component; returns where the box is on screen.</summary>
    private static (MonoBehaviourFrame Frame, Vector2 OnBox) Scene()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(0, 0, 10);
        box.AddComponent<BoxCollider>();
        var p = cam.ProjectToScreen(box.Transform.Position);
        return (box.AddComponent<MonoBehaviourFrame>(), new Vector2(p.X, p.Y));
    }

    /// <summary>
    /// Each Step produces one group of events: the move gives enter and over, the press over and
    /// down, the held frame over and drag, the release over, up-as-button and up, and the move to
    /// Off gives exit. Without the second step under a pressed button no drag would be seen.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 at)
    {
        var input = host.InputState;
        input.MousePosition = at;
        host.Step();
        input.SetMouseButton(0, true);
        host.Step();
        host.Step();
        input.SetMouseButton(0, false);
        host.Step();
        input.MousePosition = Off;
        host.Step();
    }

    [Fact]
    public void EventsReachTheDelegateInTheEnginesOrder()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var (frame, on) = Scene();
        var d = new RecordingDelegate();
        frame.SetDelegate(d);

        Click(host, on);

        Assert.Equal(new[]
        {
            "Start",
            "OnMouseEnter", "OnMouseOver",
            "OnMouseOver", "OnMouseDown",
            "OnMouseOver", "OnMouseDrag",
            "OnMouseOver", "OnMouseUpAsButton", "OnMouseUp",
            "OnMouseExit",
        }, d.Calls);
    }

    [Fact]
    public void WithoutADelegateEventsAreDroppedAndALateDelegateNeverStarts()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var (frame, on) = Scene();

        Click(host, on);
        Assert.Empty(host.Messages(LogType.Error).Concat(host.Messages(LogType.Exception)));

        // The click above has already taken the frame through its start with nobody listening.
        // Start is not replayed for a delegate set now, but later mouse events do reach it.
        var late = new RecordingDelegate();
        frame.SetDelegate(late);
        Assert.Same(late, frame.m_Delegate);
        Click(host, on);
        Assert.DoesNotContain("Start", late.Calls);
        Assert.Equal(new[] { "OnMouseDown", "OnMouseUpAsButton", "OnMouseUp" },
            late.Calls.Where(c => c is "OnMouseDown" or "OnMouseUpAsButton" or "OnMouseUp"));
    }

    [Fact]
    public void TriggerEventsCarryTheOtherCollider()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var d = new RecordingDelegate();
        zone.AddComponent<MonoBehaviourFrame>().SetDelegate(d);
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(3, 0, 0);
        ball.AddComponent<BoxCollider>();

        // The first step runs Start with the ball outside the zone at x = 3. The move to 0.5 makes
        // the boxes overlap and the move back parts them, each noticed in the step that follows.
        host.Step();
        ball.Transform.Position = new Vector3(0.5f, 0, 0);
        host.Step();
        ball.Transform.Position = new Vector3(3, 0, 0);
        host.Step();

        Assert.Equal(new[] { "Start", "OnTriggerEnter ball", "OnTriggerExit ball" }, d.Calls);
    }
}
