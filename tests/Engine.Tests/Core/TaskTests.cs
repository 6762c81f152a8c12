/*
 * Checks the tasks that a Behaviour runs from iterators, and its delayed calls by method name.
 * Runner supplies the journal and the delayed method, and the iterator helpers write to that
 * journal, whose entries carry the frame number as a prefix. StartTask runs an iterator up to its
 * first wait at once, in frame 0 here; host steps then move it on. With steps of 0.25 seconds,
 * expected frames follow by division: one second is due in frame 4.
 */
using System.Collections;
using TestSupport;

namespace Engine.Tests.Core;

public class TaskTests
{
    private const float Delta = 0.25f; // exact in binary, so clock sums are exact

    public class Runner : Behaviour
    {
        public readonly Journal Journal = new();
        public int DelayedRuns;

        /// <summary>
        /// Reached only by its name, through CallLater("Delayed", ...), so renaming it breaks those
        /// tests without a compile error.
        /// </summary>
        private void Delayed()
        {
            DelayedRuns++;
            Journal.Add("delayed");
        }
    }

    /// <summary>A request the task waits on, which records being abandoned.</summary>
    private sealed class FakeRequest : IDisposableWait
    {
        public bool Done;
        public bool Abandoned;
        public bool KeepWaiting => !Done;
        /// <summary>
        /// Only records the call; Done stays as it was, so a test can tell abandonment from
        /// completion.
        /// </summary>
        public void Abandon() => Abandoned = true;
    }

    private static IEnumerator WaitThen(IWait wait, Journal journal)
    {
        yield return wait;
        journal.Add("resumed");
    }

    [Theory]
    // wait, seconds, time scale, paused, frame it resumes in (0: not within 12 frames)
    [InlineData("game", 1f, 1f, false, 4)]
    [InlineData("game", 1f, 0.5f, false, 8)]
    [InlineData("game", 1f, 2f, false, 2)]
    [InlineData("game", 1f, 0f, false, 0)]
    [InlineData("game", 1f, 1f, true, 0)]
    [InlineData("real", 1f, 1f, false, 4)]
    [InlineData("real", 1f, 0.5f, false, 4)]
    [InlineData("real", 1f, 0f, false, 4)]
    [InlineData("real", 1f, 1f, true, 4)]
    [InlineData("frame", 0f, 0f, true, 1)]
    public void TasksWaitOnTheirClock(string wait, float seconds, float timeScale, bool paused, int resumesInFrame)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var runner = new SceneObject("r").AddComponent<Runner>();
        // The scale changes how much game time a step brings: at 0.5 a step is worth 0.125
        // seconds, so one second takes 8 frames, and at 2 it takes 2. At scale 0 or while paused
        // game time stands still and the wait never ends, whereas the real-time wait still ends in
        // frame 4.
        Clock.TimeScale = timeScale;
        host.SetPaused(paused);
        // A one-frame wait is expressed by yielding null rather than by a wait object, so the
        // "frame" row maps to null and uses OneFrame instead of WaitThen.
        IWait? w = wait switch
        {
            "game" => new WaitSeconds(seconds),
            "real" => new WaitRealSeconds(seconds),
            _ => null,
        };
        runner.StartTask(w == null ? OneFrame(runner.Journal) : WaitThen(w, runner.Journal));

        host.StepFrames(12, Delta);

        var expected = resumesInFrame == 0 ? Array.Empty<string>() : new[] { $"{resumesInFrame}:resumed" };
        Assert.Equal(expected, runner.Journal.Entries);
    }

    private static IEnumerator OneFrame(Journal journal)
    {
        yield return null;
        journal.Add("resumed");
    }

    /// <summary>
    /// Each yield costs one frame: started in frame 0 with frames 2, it journals its end in frame
    /// 2. With a large count it serves as a task that does not finish by itself.
    /// </summary>
    private static IEnumerator Inner(Journal journal, string name, int frames)
    {
        journal.Add(name + " begins");
        for (int i = 0; i < frames; i++)
            yield return null;
        journal.Add(name + " ends");
    }

    private static IEnumerator Outer(Runner runner)
    {
        runner.Journal.Add("outer begins");
        // Yielding a bare iterator nests it in this task, whereas the later StartTask creates a
        // separate task and yields its handle. The two resume the outer task at different times.
        yield return Inner(runner.Journal, "nested", 2);
        runner.Journal.Add("outer after nested");
        yield return runner.StartTask(Inner(runner.Journal, "started", 1));
        runner.Journal.Add("outer after started");
        yield return new WaitUntil(() => Clock.FrameCount >= 6);
        runner.Journal.Add("outer ends");
    }

    [Fact]
    public void NestedTasksRunToTheirEndBeforeTheOuterOneResumes()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var runner = new SceneObject("r").AddComponent<Runner>();

        var handle = runner.StartTask(Outer(runner));
        host.StepFrames(8, Delta);

        // The nested iterator ends in frame 2 and the outer task carries on in that same frame,
        // starting the second task at once. That one ends in frame 3, but the outer task sees its
        // handle done only in frame 4. The last wait then holds until the frame counter reaches 6.
        Assert.Equal(new[]
        {
            "0:outer begins", "0:nested begins",
            "2:nested ends", "2:outer after nested", "2:started begins",
            "3:started ends",
            "4:outer after started",
            "6:outer ends",
        }, runner.Journal.Entries);
        Assert.True(handle.IsDone);
    }

    private static IEnumerator WaitOnRequest(FakeRequest request, Journal journal)
    {
        try
        {
            yield return request;
            journal.Add("resumed");
        }
        finally
        {
            // Runs after a normal resume and also when the iterator is disposed while waiting, so
            // "finally" without "resumed" marks a stopped task.
            journal.Add("finally");
        }
    }

    [Fact]
    public void ATaskResumesInTheFirstFrameAfterItsRequestIsDone()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var runner = new SceneObject("r").AddComponent<Runner>();
        var request = new FakeRequest();
        runner.StartTask(WaitOnRequest(request, runner.Journal));

        host.StepFrames(3, Delta);
        // Set between frames 3 and 4, so frame 4 is the first that can notice it.
        request.Done = true;
        host.StepFrames(2, Delta);

        Assert.Equal(new[] { "4:resumed", "4:finally" }, runner.Journal.Entries);
        Assert.False(request.Abandoned);
    }

    [Fact]
    public void StoppingAllTasksAbandonsTheRequestWaitedOnAndEndsTheIterators()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var runner = new SceneObject("r").AddComponent<Runner>();
        var request = new FakeRequest();
        var handle = runner.StartTask(WaitOnRequest(request, runner.Journal));
        var other = runner.StartTask(Inner(runner.Journal, "other", 100));

        host.Step(Delta);
        runner.StopAllTasks();
        // Completing the request after the stop shows that the task is really gone: a task still
        // waiting would journal "resumed" in frame 2.
        request.Done = true;
        host.StepFrames(3, Delta);

        Assert.True(request.Abandoned);
        Assert.True(handle.IsDone);
        Assert.True(other.IsDone);
        // The stop comes after step 1, before the counter moves, so the finally block is journaled
        // as frame 1. The other iterator has no finally block and leaves only its opening entry.
        Assert.Equal(new[] { "0:other begins", "1:finally" }, runner.Journal.Entries);
    }

    [Theory]
    // what happens to the object, whether its tasks go on, whether its delayed call still runs
    [InlineData("deactivated", false, true)]
    [InlineData("parent deactivated", false, true)]
    [InlineData("behaviour disabled", true, true)]
    [InlineData("destroyed", false, false)]
    [InlineData("behaviour destroyed", false, false)]
    public void TasksStopWithTheirObjectButDelayedCallsRunWhileItIsInactive(string change, bool tasksGoOn, bool delayedRuns)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var parent = new SceneObject("parent");
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform);
        var runner = o.AddComponent<Runner>();
        // A thousand frames is far beyond the seven stepped here, so IsDone can become true only
        // because the task was stopped.
        var task = runner.StartTask(Inner(runner.Journal, "task", 1000));
        // Due in frame 4, which is after the change made following frame 1 and within the six
        // frames stepped afterwards.
        runner.CallLater("Delayed", 1f);

        host.Step(Delta);
        switch (change)
        {
            case "deactivated": o.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "behaviour disabled": runner.Enabled = false; break;
            case "destroyed": HostObject.Destroy(o); break;
            case "behaviour destroyed": HostObject.Destroy(runner); break;
        }
        host.StepFrames(6, Delta);

        Assert.Equal(!tasksGoOn, task.IsDone);
        Assert.Equal(delayedRuns ? 1 : 0, runner.DelayedRuns);
        if (delayedRuns)
            Assert.Contains("4:delayed", runner.Journal.Entries);
        if (change.Contains("deactivated"))
        {
            // Both objects are activated so that either deactivated row ends with the whole chain
            // active, whichever object was switched off.
            parent.SetActive(true);
            o.SetActive(true);
            host.StepFrames(2, Delta);
            Assert.True(task.IsDone); // a stopped task stays stopped
        }
    }

    [Fact]
    public void ATaskCannotStartOnAnInactiveObject()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var o = new SceneObject("o");
        var runner = o.AddComponent<Runner>();
        o.SetActive(false);

        // A refused start still returns a handle, already done, so callers need no null check. The
        // iterator body is not entered, otherwise "never begins" would be journaled.
        var handle = runner.StartTask(Inner(runner.Journal, "never", 1));

        Assert.True(handle.IsDone);
        Assert.Empty(runner.Journal.Entries);
        Assert.Single(host.Messages(LogType.Error));
    }

    [Fact]
    public void DelayedCallsRunOnGameTimeAndCanBeCancelled()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var runner = new SceneObject("r").AddComponent<Runner>();
        // Two calls to the same method are queued independently: this one is due in frame 2 and
        // the next in frame 4. After three steps the first has run and the second is still
        // pending.
        runner.CallLater("Delayed", 0.5f);
        runner.CallLater("Delayed", 1f);
        runner.CallLater("NoSuchMethod", 0.25f);

        host.StepFrames(3, Delta);
        Assert.True(runner.IsCallLaterPending("Delayed"));
        // Called without a name, it also drops the pending "Delayed" call; the four further steps
        // go past frame 4, where that call would have run.
        runner.CancelCallLater();
        host.StepFrames(4, Delta);

        Assert.Equal(new[] { "2:delayed" }, runner.Journal.Entries);
        Assert.False(runner.IsCallLaterPending("Delayed"));
        Assert.Contains(host.Messages(LogType.Error), m => m.Contains("NoSuchMethod"));
    }
}
