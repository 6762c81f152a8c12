/*
 * Checks the Tweens functions for delayed calls, fades, moves and kills, with the host's steps as
 * the only source of time. Tweens are made through static calls, advance when the host steps and
 * drop out of the world's active count when they end. A step is 0.25 seconds, so a one-second
 * tween finishes in the fourth frame. Behaviour's own CallLater is run beside them to compare
 * which clock each timer follows.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Core;

public class TweenTests
{
    /// <summary>
    /// A quarter is exact in binary, which lets the tests below compare positions and alphas for
    /// strict equality.
    /// </summary>
    private const float Delta = 0.25f;

    /// <summary>
    /// A plain object that is not part of the scene, so fades are shown to need only the interface.
    /// It starts opaque at 1.
    /// </summary>
    private sealed class AlphaHolder : IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    private sealed class Caller : Behaviour
    {
        public int FiredInFrame;
        /// <summary>
        /// CallLater finds this private method by the name "Fire".
        /// </summary>
        private void Fire() => FiredInFrame = Clock.FrameCount;
    }

    [Theory]
    // timer, time scale, paused, frame it fires in (0: not within 12 frames)
    [InlineData("tween delayed call", 1f, false, 4)]
    [InlineData("tween delayed call", 0.5f, false, 4)]
    [InlineData("tween delayed call", 2f, false, 4)]
    [InlineData("tween delayed call", 0f, false, 4)]
    [InlineData("tween delayed call", 1f, true, 4)]
    [InlineData("scaled tween delayed call", 0.5f, false, 8)]
    [InlineData("scaled tween delayed call", 2f, false, 2)]
    [InlineData("scaled tween delayed call", 0f, false, 0)]
    [InlineData("behaviour's call later", 0.5f, false, 8)]
    [InlineData("behaviour's call later", 2f, false, 2)]
    [InlineData("behaviour's call later", 1f, true, 0)]
    public void DelayedCallsFollowTheClockTheyAskFor(string timer, float timeScale, bool paused, int firesInFrame)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var caller = new SceneObject("c").AddComponent<Caller>();
        Clock.TimeScale = timeScale;
        host.SetPaused(paused);
        int fired = 0;
        switch (timer)
        {
            case "tween delayed call": Tweens.DelayedCall(1f, () => fired = Clock.FrameCount); break;
            // With ignoreTimeScale false the delay counts scaled time: at 0.5 a step is worth
            // 0.125 seconds and it fires in frame 8. The default ignores scale and pause and fires
            // in frame 4.
            case "scaled tween delayed call": Tweens.DelayedCall(1f, () => fired = Clock.FrameCount, ignoreTimeScale: false); break;
            case "behaviour's call later": caller.CallLater("Fire", 1f); break;
        }

        host.StepFrames(12, Delta);

        // Each row starts just one timer and the other value stays 0, so the larger one is the
        // frame in which the timer fired, or 0 if it did not.
        Assert.Equal(firesInFrame, Math.Max(fired, caller.FiredInFrame));
    }

    private sealed class DelayInFrame : Behaviour
    {
        public int FiredInFrame;

        protected internal override void OnFrame()
        {
            // Made during frame 1, the half second is used up by frames 2 and 3. If the rest of
            // frame 1 counted, the call would come in frame 2.
            if (Clock.FrameCount == 1)
                Tweens.DelayedCall(0.5f, () => FiredInFrame = Clock.FrameCount);
        }
    }

    [Fact]
    public void ADelayCountsFromTheFrameAfterTheOneItWasMadeIn()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var b = new SceneObject("b").AddComponent<DelayInFrame>();

        host.StepFrames(6, Delta);

        Assert.Equal(3, b.FiredInFrame);
    }

    [Fact]
    public void AFadeDrivesTheAlphaAndCallsBackOnceWhenComplete()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var holder = new AlphaHolder();
        var seen = new List<float>();
        int completions = 0;
        // Linear easing makes the alpha drop by the same 0.25 in each step, which is what the
        // expected list relies on.
        Tweens.Fade(holder, 0f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);

        // Two steps more than the fade needs, to show that the alpha stays at 0 and the callback
        // does not run again.
        for (int i = 0; i < 6; i++)
        {
            host.Step(Delta);
            seen.Add(holder.Alpha);
        }

        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0f, 0f, 0f }, seen);
        Assert.Equal(1, completions);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData("local x", 10f, 0f)]
    [InlineData("local y", 0f, 10f)]
    public void AMoveDrivesOneAxisOfTheLocalPosition(string axis, float x, float y)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var parent = new SceneObject("p");
        // The parent's offset makes world and local coordinates differ, so a tween that drove the
        // world position would miss the expected values.
        parent.Transform.LocalPosition = new Vector3(100, 100, 0);
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform, false);
        // The tween must leave the other axes alone, and z at 5 would reveal a write of the whole
        // vector.
        o.Transform.LocalPosition = new Vector3(0, 0, 5);
        var tween = axis == "local x" ? Tweens.MoveLocalX(o.Transform, 10f, 1f) : Tweens.MoveLocalY(o.Transform, 10f, 1f);
        tween.SetEase(Ease.Linear);

        host.Step(Delta);
        Assert.Equal(new Vector3(x / 4, y / 4, 5), o.Transform.LocalPosition);
        // Five steps in all, one past the end, so the move must stop at exactly 10.
        host.StepFrames(4, Delta);
        Assert.Equal(new Vector3(x, y, 5), o.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(false, 0.75f, 0)]
    [InlineData(true, 0f, 1)]
    public void KillingTheTweensOfATargetStopsThemWhereTheyStandOrCompletesThem(bool complete, float alphaAfter, int completions)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var holder = new AlphaHolder();
        var other = new AlphaHolder();
        int done = 0;
        Tweens.Fade(holder, 0f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Tweens.Fade(other, 0f, 1f).SetEase(Ease.Linear);

        host.Step(Delta);
        // Kill returns how many tweens it ended for this target. With complete true the alpha
        // jumps to its end value 0 and the completion callback runs; with false it stays at the
        // 0.75 reached after one step.
        int killed = Tweens.Kill(holder, complete);
        host.StepFrames(2, Delta);

        Assert.Equal(1, killed);
        Assert.Equal(alphaAfter, holder.Alpha);
        Assert.Equal(completions, done);
        // After three steps the untouched fade stands at 1 - 3 * 0.25.
        Assert.Equal(0.25f, other.Alpha); // another target's tween goes on
    }

    [Fact]
    public void ATweenOfADestroyedTargetStops()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var o = new SceneObject("o");
        int completions = 0;
        Tweens.MoveLocalX(o.Transform, 10f, 1f).OnComplete(() => completions++);

        host.Step(Delta);
        HostObject.DestroyNow(o);
        host.StepFrames(6, Delta);

        // Losing the target is not a completion: the tween is removed without calling back,
        // although the steps go well past its one second.
        Assert.Equal(0, completions);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }
}
