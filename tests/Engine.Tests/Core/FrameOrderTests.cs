/*
 * Pins the order of the stages inside one frame, and what happens when code run by a frame throws
 * or posts more work. One test has a callback in each stage write to a shared journal that tags
 * entries with the frame number. Another throws from one chosen place per run while a second
 * object checks that the later stages still happen. Setup takes place between frames, with the
 * counter at 0.
 */
using System.Collections;
using TestSupport;

namespace Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class Stages : Behaviour
    {
        /// <summary>
        /// Shared by the test with Doomed and with the lambdas it hooks into the other stages, so
        /// that one list shows the whole order.
        /// </summary>
        public Journal Journal = new();

        protected internal override void OnFirstFrame() => Journal.Add("first frame");
        protected internal override void OnFrame() => Journal.Add("per frame");
        protected internal override void OnLateFrame() => Journal.Add("late");
        protected internal override void OnGuiPass() => Journal.Add("gui");
        /// <summary>
        /// Reached by its name, through CallLater("Later"), so renaming it means changing that
        /// string too.
        /// </summary>
        private void Later() => Journal.Add("delayed call");

        public IEnumerator Task()
        {
            // The entry is written after this yield, so it marks where a waiting task resumes:
            // frame 1, after the poller.
            yield return null;
            Journal.Add("task");
        }
    }

    private sealed class Doomed : Behaviour
    {
        public Journal? Journal;
        protected internal override void OnDestroyed() => Journal?.Add("end-of-frame destruction");
    }

    [Fact]
    public void AFrameRunsItsStagesInTheDocumentedOrder()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var stages = new SceneObject("s").AddComponent<Stages>();
        var journal = stages.Journal;
        var doomed = new SceneObject("d").AddComponent<Doomed>();
        doomed.Journal = journal;
        stages.StartTask(stages.Task());
        // A delay of 0 does not run the call here; it waits for its own stage of the next frame,
        // as does the tween below.
        stages.CallLater("Later", 0f);
        Tweens.DelayedCall(0f, () => journal.Add("tween"));
        host.World.Post(() => journal.Add("posted work"));
        host.World.AddPoller(() => journal.Add("poller"));
        host.World.LayoutStage += () => journal.Add("layout");
        host.InputState.TapKey(GameKeys.Back);
        stages.Journal.Add("set up");
        // Asked for before the frame starts, yet carried out as the last stage of frame 1, after
        // the gui pass.
        HostObject.Destroy(doomed.Owner);

        bool backSeenInFrame = false;
        // Posted work is the earliest stage in the journal, so a key press visible here must have
        // been read before it.
        host.World.Post(() => backSeenInFrame = Input.GetKeyDown(GameKeys.Back));
        host.Step();

        Assert.True(backSeenInFrame); // input is read before anything else of the frame
        Assert.Equal(new[]
        {
            "0:set up",
            "1:posted work", "1:first frame", "1:per frame", "1:poller", "1:task",
            "1:delayed call", "1:tween", "1:late", "1:layout", "1:gui", "1:end-of-frame destruction",
        }, journal.Entries);
    }

    /// <summary>
    /// Throws from the one place that Where names and does nothing in the others. The text must
    /// equal a name in the test data exactly; the default "" matches none.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        public string Where = "";

        private void Fail(string where)
        {
            if (Where == where)
                throw new InvalidOperationException("boom in " + where);
        }

        protected internal override void OnCreated() => Fail("creation");
        protected internal override void OnEnabled() => Fail("enable");
        protected internal override void OnFirstFrame() => Fail("first frame");
        protected internal override void OnFrame() => Fail("per frame");
        protected internal override void OnLateFrame() => Fail("late");
        protected internal override void OnGuiPass() => Fail("gui");
        /// <summary>
        /// This method and Later are found by name, through SendMessage and CallLater.
        /// </summary>
        private void Receive() => Fail("message");
        private void Later() => Fail("delayed call");

        public IEnumerator Task()
        {
            yield return null;
            Fail("task");
        }
    }

    /// <summary>
    /// Lives on an object of its own and counts the late and gui stages, which come after most of
    /// the places that throw.
    /// </summary>
    private sealed class Witness : Behaviour
    {
        public int LateFrames;
        public int GuiPasses;
        protected internal override void OnLateFrame() => LateFrames++;
        protected internal override void OnGuiPass() => GuiPasses++;
    }

    /// <summary>
    /// Callbacks that run every frame throw three times in three frames. The others are expected
    /// once, which also shows that a first frame, task or delayed call that failed is not tried
    /// again.
    /// </summary>
    [Theory]
    // where it is thrown, how often in three frames
    [InlineData("creation", 1)]
    [InlineData("enable", 1)]
    [InlineData("first frame", 1)]
    [InlineData("per frame", 3)]
    [InlineData("late", 3)]
    [InlineData("gui", 3)]
    [InlineData("message", 1)]
    [InlineData("delayed call", 1)]
    [InlineData("task", 1)]
    [InlineData("tween callback", 1)]
    [InlineData("posted work", 1)]
    public void AnExceptionAnywhereIsLoggedWithItsStackAndTheFrameGoesOn(string where, int timesIn3Frames)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var witness = new SceneObject("witness").AddComponent<Witness>();
        Thrower? thrower = null;
        // The build holds back OnCreated and OnEnabled until the lambda ends, so Where is set by
        // then. Added outside a build, the component would be created while Where is still "" and
        // those two cases would throw nothing.
        host.World.Build(() =>
        {
            thrower = new SceneObject("thrower").AddComponent<Thrower>();
            thrower.Where = where;
        });
        thrower!.StartTask(thrower.Task());
        thrower.CallLater("Later", 0f);
        Tweens.DelayedCall(0f, () => { if (where == "tween callback") throw new InvalidOperationException("boom in " + where); });
        host.World.Post(() => { if (where == "posted work") throw new InvalidOperationException("boom in " + where); });
        // Delivered inside this call, before any frame is stepped, and the exception must not come
        // out of it or the test would end here.
        thrower.SendMessage("Receive");

        host.StepFrames(3);

        var lines = host.LogLines.Where(l => l.Type == LogType.Exception).ToList();
        Assert.Equal(timesIn3Frames, lines.Count);
        Assert.All(lines, line =>
        {
            Assert.Contains("boom in " + where, line.Message);
            Assert.Contains(nameof(FrameOrderTests), line.Stack); // the thrower's own stack, not the engine's
        });
        Assert.Equal(3, witness.LateFrames);
        Assert.Equal(3, witness.GuiPasses);
    }

    [Fact]
    public void WorkPostedByPostedWorkRunsInTheNextFrame()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var frames = new List<int>();
        // Posts itself again on every run. If a frame kept emptying the queue until nothing was
        // left, the first step would never return; instead one run falls in each of frames 1, 2
        // and 3.
        void Again()
        {
            frames.Add(Clock.FrameCount);
            Runtime.World.Post(Again);
        }
        host.World.Post(Again);

        host.StepFrames(3);

        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }
}
