/*
 * Checks SkeletalAnimator and its animation state: set-up, playback on several tracks, completion
 * events and log lines. Components are configured inside a World.Build callback, then the host is
 * stepped in quarter seconds so that completion times are exact. Handlers on Completed gather what
 * finished and when.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Skeletal;

public class SkeletalAnimatorTests
{
    private static SkeletalAnimator Animator(bool setUp = true)
    {
        var o = new SceneObject("hero");
        SkeletalAnimator sk = null!;
        // The fields are assigned after AddComponent but before the callback ends, and set-up has
        // to wait for them: with SetUpOnCreate false no state may appear.
        Runtime.World.Build(() =>
        {
            sk = o.AddComponent<SkeletalAnimator>();
            sk.SetUpOnCreate = setUp;
            sk.Animations = new() { ["attack"] = 0.5f, ["idle"] = 1f, ["blink"] = 0.25f };
        });
        return sk;
    }

    [Fact]
    public void StateIsMissingUntilSetUp()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var sk = Animator(setUp: false);
        // A frame alone must not create the state; only the explicit Initialize does.
        host.Step();
        Assert.Null(sk.State);
        sk.Initialize();
        Assert.NotNull(sk.State);
        Assert.Contains(host.Messages(), m => m == "[Skeletal] 'hero': animation state set up with 3 animation(s), skin 'default'");
    }

    [Fact]
    public void TheStartingAnimationPlaysOnceSetUpAndACopyHasAStateOfItsOwn()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var o = new SceneObject("npc");
        SkeletalAnimator sk = null!;
        Runtime.World.Build(() =>
        {
            sk = o.AddComponent<SkeletalAnimator>();
            sk.Animations = new() { ["walk"] = 0.5f };
            sk.StartingAnimation = "walk";
            sk.StartingLoop = true;
        });
        var copy = SceneObject.Instantiate(o).GetComponent<SkeletalAnimator>()!;
        Assert.NotSame(sk.State, copy.State);

        int completions = 0;
        sk.State!.Completed += _ => completions++;
        // Six quarter seconds are 1.5 s, three rounds of the 0.5 s loop. The handler sits on the
        // first object's state, so the copy's rounds are not counted.
        host.StepFrames(6, 0.25f);
        Assert.Equal(3, completions);
        Assert.Equal("walk", copy.State!.GetCurrent(0)!.AnimationName);
        Assert.Contains(host.Messages(), m => m == "[Skeletal] 'npc' track 0: set 'walk' (loop), 0.5s");
    }

    [Fact]
    public void EveryFinishedTrackEntryRaisesOneCompletion()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var sk = Animator();
        var done = new List<string>();
        sk.State!.Completed += e => done.Add($"{Clock.Time:0.00} {e.TrackIndex}:{e.AnimationName}");

        sk.State.SetAnimation(0, "attack", loop: false);
        // Queued behind "attack", it starts when that ends at 0.5 s and, being 1 s long, completes
        // at 1.5 and 2.5 s.
        sk.State.AddAnimation(0, "idle", loop: true, delay: 0f);
        // Track 1 runs beside track 0 and does not delay or replace its entries.
        sk.State.SetAnimation(1, "blink", loop: false);
        host.StepFrames(10, 0.25f);   // 2.5 s of game time

        Assert.Equal(new[]
        {
            "0.25 1:blink",
            "0.50 0:attack",
            "1.50 0:idle",
            "2.50 0:idle",
        }, done);
        // A looping entry stays current after each completion.
        Assert.Equal("idle", sk.State.GetCurrent(0)!.AnimationName);
        Assert.Contains(host.Messages(), m => m == "[Skeletal] 'hero' track 0: 'attack' complete");
        Assert.Contains(host.Messages(), m => m == "[Skeletal] 'hero' track 0: start 'idle'");
    }

    [Fact]
    public void AHandlerThatThrowsDoesNotStopTheOthers()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var sk = Animator();
        int calls = 0;
        // Added first, so its exception comes before the counting handler has had its turn.
        sk.State!.Completed += _ => throw new InvalidOperationException("handler failed");
        sk.State.Completed += _ => calls++;
        sk.State.SetAnimation(0, "blink", false);
        // "blink" lasts 0.25 s and does not loop, so the second frame must not add another
        // completion.
        host.StepFrames(2, 0.25f);
        Assert.Equal(1, calls);
        Assert.Contains(host.LogLines, l => l.Type == LogType.Exception && l.Message.Contains("handler failed"));
        // An unknown name gives null and a logged error instead of an exception.
        Assert.Null(sk.State.SetAnimation(0, "fly", false));
        Assert.Contains(host.Messages(LogType.Error), m => m == "[Skeletal] 'hero': no animation named 'fly'");
    }
}
