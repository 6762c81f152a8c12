/*
 * Checks when overlapping colliders raise trigger events. Scene builds a zone at the origin and a
 * mover beside it, each with a recorder that notes the frame, the kind of event and the other
 * object's name. Tests move, turn, deactivate or destroy an object and step the host, which
 * compares the boxes once the new state is in place. Events are expected on a change of overlap,
 * not for each frame it lasts.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Physics;

public class TriggerVolumeTests
{
    private sealed class Recorder : Behaviour, ITriggerHandler
    {
        public readonly List<string> Events = new();
        public void OnTriggerEntered(Collider other) => Events.Add($"{Clock.FrameCount}:enter {other.Owner.Name}");
        public void OnTriggerExited(Collider other) => Events.Add($"{Clock.FrameCount}:exit {other.Owner.Name}");
    }

    /// <summary>
    /// Both boxes keep their default size of 1 unit, so unturned ones overlap while their centres
    /// are less than 1 apart on an axis. The mover starts 5 away, clear of the zone.
    /// </summary>
    private static (Recorder Zone, Recorder Mover) Scene(bool zoneIsTrigger = true)
    {
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider>().IsTrigger = zoneIsTrigger;
        var mover = new SceneObject("mover");
        mover.Transform.Position = new Vector3(5, 0, 0);
        mover.AddComponent<BoxCollider>();
        return (zone.AddComponent<Recorder>(), mover.AddComponent<Recorder>());
    }

    [Fact]
    public void EnterAndExitReachBothObjectsWithTheOtherCollider()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var (zone, mover) = Scene();

        host.Step();                                                    // 1: apart
        mover.Transform.Position = new Vector3(0.9f, 0, 0); host.Step(); // 2: overlapping
        host.Step();                                                    // 3: still overlapping
        mover.Transform.Position = new Vector3(1.1f, 0, 0); host.Step(); // 4: apart

        // Frame 3 adds nothing, because the overlap had already begun in frame 2.
        Assert.Equal(new[] { "2:enter mover", "4:exit mover" }, zone.Events);
        Assert.Equal(new[] { "2:enter zone", "4:exit zone" }, mover.Events);
    }

    [Fact]
    public void TwoTriggerVolumesMeetOnce()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var (zone, mover) = Scene();
        // With triggers on both sides the pair could be reported once for each; every recorder
        // must still get a single enter.
        mover.GetComponent<BoxCollider>()!.IsTrigger = true;
        mover.Transform.Position = new Vector3(0.5f, 0, 0);
        host.StepFrames(2);
        Assert.Equal(new[] { "1:enter mover" }, zone.Events);
        Assert.Equal(new[] { "1:enter zone" }, mover.Events);
    }

    [Fact]
    public void TwoSolidCollidersRaiseNoTriggerEvents()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var (zone, mover) = Scene(zoneIsTrigger: false);
        // The boxes coincide completely, so the lack of a trigger is the only reason for silence.
        mover.Transform.Position = Vector3.Zero;
        host.StepFrames(2);
        Assert.Empty(zone.Events);
        Assert.Empty(mover.Events);
    }

    [Fact]
    public void DeactivatingEndsTheOverlapAndDestroyingEndsItSilently()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var (zone, mover) = Scene();
        mover.Transform.Position = Vector3.Zero;
        host.Step();                                    // 1: enter
        mover.Owner.SetActive(false); host.Step();      // 2: exit for the zone
        mover.Owner.SetActive(true); host.Step();       // 3: enter again
        // The mover overlaps the zone when it is destroyed, yet no exit appears in frame 4.
        HostObject.DestroyNow(mover.Owner); host.Step();

        Assert.Equal(new[] { "1:enter mover", "2:exit mover", "3:enter mover" }, zone.Events);
    }

    /// <summary>
    /// The limit is the sum of both half extents along the line between centres. On the diagonal, a
    /// zone corner (0.707) meets a mover face (0.5), limit 1.207: (0.8, 0.8) is 1.131 away and
    /// overlaps, (1, 1) is 1.414 away and does not. With both turned, the limit is 1: 0.70 gives
    /// 0.990, 0.72 gives 1.018.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.2f, 0f, true)]     // the turned box reaches 0.707 sideways
    [InlineData(0f, 1.22f, 0f, false)]
    [InlineData(0f, 0.8f, 0.8f, true)]
    [InlineData(0f, 1.0f, 1.0f, false)]  // their enclosing boxes overlap, the boxes do not
    [InlineData(45f, 0.70f, 0.70f, true)] // both turned alike: face to face up to 1 apart
    [InlineData(45f, 0.72f, 0.72f, false)]
    public void TurnedBoxesOverlapByTheirRealShape(float zoneTurn, float x, float z, bool overlaps)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var (zone, mover) = Scene();
        zone.Transform.LocalEulerAngles = new Vector3(0, zoneTurn, 0);
        mover.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        mover.Transform.Position = new Vector3(x, 0, z);
        host.Step();
        // One frame yields a single enter for an overlap and nothing otherwise.
        Assert.Equal(overlaps, zone.Events.Count == 1);
    }
}
