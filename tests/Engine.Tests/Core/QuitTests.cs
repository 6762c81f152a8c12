/*
 * Checks how an application quit is asked for, cancelled and carried out, and how opened URLs are
 * reported. QuitAsker makes its App calls from inside the frame callbacks, while a journaled
 * behaviour on another object records the order of events. The host is then stepped past the frame
 * of interest, so a quit shows as a frame counter that stopped early.
 */
using TestSupport;

namespace Engine.Tests.Core;

public class QuitTests
{
    private sealed class QuitAsker : Behaviour
    {
        public int QuitInFrame;
        public string CancelWhere = "";
        public int CancelInFrame;

        protected internal override void OnFrame()
        {
            // The request comes before the cancel check, so the "per frame" row with both in frame
            // 2 asks and cancels within one callback.
            if (Clock.FrameCount == QuitInFrame)
                App.Quit();
            if (CancelWhere == "per frame" && Clock.FrameCount == CancelInFrame)
                App.CancelQuit();
        }

        protected internal override void OnLateFrame()
        {
            // Late callbacks follow the per-frame ones, so this is still in time for a quit asked
            // for in the same frame. With CancelInFrame 3 it comes too late: the quit has already
            // ended frame 2.
            if (CancelWhere == "late" && Clock.FrameCount == CancelInFrame)
                App.CancelQuit();
        }
    }

    [Theory]
    // cancelled where, in which frame (the quit is asked for in frame 2), frame the application quits in (0: it runs on)
    [InlineData("", 0, 2)]
    [InlineData("late", 2, 0)]
    [InlineData("per frame", 2, 0)]
    [InlineData("late", 3, 2)]
    public void QuitHappensAtTheEndOfTheFrameUnlessCancelledInIt(string cancelWhere, int cancelInFrame, int quitsInFrame)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var asker = new SceneObject("a").AddComponent<QuitAsker>();
        asker.QuitInFrame = 2;
        asker.CancelWhere = cancelWhere;
        asker.CancelInFrame = cancelInFrame;
        var journal = new Journal();
        LifecycleTests.AddJournaled(new SceneObject("j"), journal, "b");

        host.StepFrames(5);

        Assert.Equal(quitsInFrame != 0, host.HasQuit);
        // Five steps are requested either way; after a quit in frame 2 the remaining three no
        // longer advance the counter.
        Assert.Equal(quitsInFrame == 0 ? 5 : quitsInFrame, Clock.FrameCount);
        if (quitsInFrame != 0)
        {
            // the frame completes, then the quit callbacks, then destruction
            Assert.Equal(new[] { $"{quitsInFrame}:b.Frame", $"{quitsInFrame}:b.Late", $"{quitsInFrame}:b.Gui", $"{quitsInFrame}:b.Quitting", $"{quitsInFrame}:b.Disabled", $"{quitsInFrame}:b.Destroyed" },
                journal.Entries.TakeLast(6));
            // The variable still holds a reference, so this passes only through the engine's own
            // equality, which treats a destroyed object as null.
            Assert.True(asker == null);
        }
    }

    [Fact]
    public void OpeningAUrlIsRecordedAndReported()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var reported = new List<string>();
        App.UrlOpened += reported.Add;

        App.OpenUrl("https://example.invalid/store");

        Assert.Equal(new[] { "https://example.invalid/store" }, App.OpenedUrls);
        Assert.Equal(App.OpenedUrls, reported);
    }
}
