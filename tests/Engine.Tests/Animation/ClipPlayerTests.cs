/*
 * Checks that ClipPlayer fires clip events by method name, loops, and poses a tree of objects from
 * curves. The Player helper builds an actor with two Receiver components, whose calls land in one
 * static list that the event tests clear first. Time moves only when a test steps its host, so
 * event times and positions can be worked out from the frame lengths and Clock.TimeScale.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Animation;

public class ClipPlayerTests
{
    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Static, so both receivers write to one list and their order shows; it outlives a test
        /// and must be cleared before use.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Private on purpose of the check: events reach private and public methods alike.
        /// </summary>
        private void OnHit() => Calls.Add($"{Tag}:hit@{Clock.Time:0.000}");
        public void OnSay(string text) => Calls.Add($"{Tag}:say {text}");
        /// <summary>
        /// A method with an AnimEvent parameter gets the event itself, while one with a string
        /// parameter gets the event's text.
        /// </summary>
        public void OnEvent(AnimEvent e) => Calls.Add($"{Tag}:event {e.FunctionName} of {e.Clip?.Name}");
        public string Tag = "";
    }

    private static ClipPlayer Player(AnimClip clip, bool auto = true)
    {
        var o = new SceneObject("actor");
        o.AddComponent<Receiver>().Tag = "a";
        o.AddComponent<Receiver>().Tag = "b";
        // Assigned inside the build action, which therefore has to run before Build returns.
        ClipPlayer player = null!;
        Runtime.World.Build(() =>
        {
            player = o.AddComponent<ClipPlayer>();
            player.Clip = clip;
            player.PlayAutomatically = auto;
        });
        return player;
    }

    [Fact]
    public void EventsCallEveryReceiverByNameAtTheirTimeOnGameTime()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        Receiver.Calls.Clear();
        var clip = new AnimClip("attack");
        // Added before the event at 0.25 s, yet it fires after it: time decides, not the order of
        // adding.
        clip.AddEvent(0.5f, "OnHit");
        clip.AddEvent(0.25f, "OnSay", "hello");
        clip.AddEvent(0.75f, "OnEvent");
        clip.AddEvent(0.8f, "OnNobody");
        clip.Length = 1f;
        var player = Player(clip);

        Clock.TimeScale = 0.5f;
        host.StepFrames(3, 0.25f);   // game time 0.375: only the event at 0.25 s
        Assert.Equal(new[] { "a:say hello", "b:say hello" }, Receiver.Calls);

        Clock.TimeScale = 1f;
        host.StepFrames(3, 0.25f);   // game time 1.125
        // The hit reads 0.625 because an event fires in the first frame that passes its time:
        // 0.375 + 0.25 passes 0.5. Each event reaches both receivers before the next one fires.
        Assert.Equal(new[]
        {
            "a:say hello", "b:say hello",
            "a:hit@0.625", "b:hit@0.625",
            "a:event OnEvent of attack", "b:event OnEvent of attack",
        }, Receiver.Calls);
        // An event without a receiver is logged as an error and does not stop the player.
        Assert.Contains(host.Messages(LogType.Error), m => m.Contains("'OnNobody'") && m.Contains("no receiver"));
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void LoopingClipDeliversItsEventsEveryPassEvenWithinOneFrame()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        Receiver.Calls.Clear();
        var clip = new AnimClip("idle") { Wrap = ClipWrap.Loop, Length = 1f };
        clip.AddEvent(0f, "OnSay", "start");
        clip.AddEvent(1f, "OnSay", "end");
        var player = Player(clip);

        host.Step(0.5f);
        host.Step(2.25f);   // passes the end twice
        // The first step fires the start at 0. The second runs from 0.5 to 2.75 and passes 1 and
        // 2, each giving an end and then a start. The slice cuts the six characters "a:say ".
        Assert.Equal(new[] { "start", "end", "start", "end", "start" },
            Receiver.Calls.Where(c => c.StartsWith("a:")).Select(c => c[6..]));
        Assert.True(player.IsPlaying);
        // 2.75 s less two full passes of 1 s.
        Assert.Equal(0.75f, player.Time, 4);
    }

    [Fact]
    public void CurvesPoseTheTreeAndAOnceClipRestsAtItsEnd()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var clip = new AnimClip("move");
        // An empty path means the player's own object; "arm" names a child, which is attached only
        // after the player is built.
        clip.SetCurve("", "localPosition.x", AnimCurve.Linear(0f, 0f, 1f, 10f));
        clip.SetCurve("arm", "localScale.y", AnimCurve.Linear(0f, 1f, 1f, 3f));
        var player = Player(clip, auto: false);
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(player.Transform);

        host.StepFrames(2, 0.25f);
        // Without automatic play the clip leaves the pose alone.
        Assert.Equal(0f, player.Transform.LocalPosition.X);

        Assert.True(player.Play("move"));
        host.StepFrames(2, 0.25f);
        // Half a second into the clip, x is halfway from 0 to 10 and the arm's scale halfway from
        // 1 to 3.
        Assert.Equal(5f, player.Transform.LocalPosition.X, 3);
        Assert.Equal(2f, arm.Transform.LocalScale.Y, 3);

        host.StepFrames(4, 0.25f);
        Assert.False(player.IsPlaying);
        // The clock overshoots to 1.5 s, but the pose is the exact last key, not an extrapolated
        // 15.
        Assert.Equal(new Vector3(10f, 0f, 0f), player.Transform.LocalPosition);
        Assert.False(player.Play("missing"));
    }

    /// <summary>
    /// The last two rows lie outside the keys and give the nearest end value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 10f)]
    [InlineData(-1f, 0f)]
    public void CurveHoldsItsEndsAndFollowsItsKeys(float time, float expected)
    {
        var curve = AnimCurve.Linear(0f, 0f, 1f, 10f);
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }
}
