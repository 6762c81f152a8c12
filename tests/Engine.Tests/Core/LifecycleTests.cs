/*
 * Follows behaviours from creation to destruction and checks which callbacks they get, in what
 * order and in which frame. Two tests compare journal entries of the form frame:tag.callback,
 * written by a behaviour that AddJournaled attaches; two others use plain counters for creation
 * and per-frame calls. A change made between steps is tagged with the number of the last frame
 * stepped, so "2:b.Disabled" happened after frame 2 and before frame 3.
 */
using TestSupport;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Attaches a journaling behaviour without losing its first entries. Outside a build OnCreated
    /// would run inside AddComponent, while Journal is still null, and a note without a journal is
    /// dropped. It needs a running host, and may also be called during a frame, as Spawner does.
    /// </summary>
    internal static JournalBehaviour AddJournaled(SceneObject o, Journal journal, string tag)
    {
        JournalBehaviour? b = null;
        Runtime.World.Build(() =>
        {
            b = o.AddComponent<JournalBehaviour>();
            b.Journal = journal;
            b.Tag = tag;
        });
        return b!;
    }

    private sealed class Spawner : Behaviour
    {
        public Journal? Journal;
        public SceneObject? Target;

        protected internal override void OnFrame()
        {
            // Limited to frame 1, since otherwise every further frame would add another behaviour
            // to Target.
            if (Clock.FrameCount == 1 && Target != null)
                LifecycleTests.AddJournaled(Target, Journal!, "b");
        }
    }

    [Fact]
    public void OneBehaviourSeesItsCallbacksInOrderOverItsLife()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var journal = new Journal();
        var o = new SceneObject("o");
        var b = AddJournaled(o, journal, "b");
        host.StepFrames(2);
        // Takes effect inside the call, so Disabled is tagged 2. The step that follows leaves no
        // entries, and Enabled comes with tag 3 when the object is switched on again.
        o.SetActive(false);
        host.Step();
        o.SetActive(true);
        host.Step();
        host.SetPaused(true);
        // The application is paused and the object already marked, yet the next step still runs
        // frame 5 in full for it; Disabled and then Destroyed come at the end.
        HostObject.Destroy(o);
        host.Step();

        Assert.Equal(new[]
        {
            "0:b.Created", "0:b.Enabled",
            "1:b.FirstFrame", "1:b.Frame", "1:b.Late", "1:b.Gui",
            "2:b.Frame", "2:b.Late", "2:b.Gui",
            "2:b.Disabled",
            "3:b.Enabled",
            "4:b.Frame", "4:b.Late", "4:b.Gui",
            "4:b.Paused=True",
            "5:b.Frame", "5:b.Late", "5:b.Gui", "5:b.Disabled", "5:b.Destroyed",
        }, journal.Entries);
        Assert.True(b == null);
    }

    [Theory]
    [InlineData("between frames", new[] { "0:b.Created", "0:b.Enabled", "1:b.FirstFrame", "1:b.Frame" })]
    [InlineData("inside another's per-frame callback", new[] { "1:b.Created", "1:b.Enabled", "2:b.FirstFrame", "2:b.Frame", "3:b.Frame" })]
    [InlineData("on an inactive object", new[] { "2:b.Created", "2:b.Enabled", "3:b.FirstFrame", "3:b.Frame" })]
    [InlineData("disabled before its first frame", new[] { "0:b.Created", "0:b.Enabled", "0:b.Disabled", "2:b.Enabled", "3:b.FirstFrame", "3:b.Frame" })]
    public void FirstFrameComesOnceBeforeTheFirstPerFrameCall(string when, string[] expected)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var journal = new Journal();
        var o = new SceneObject("o");
        switch (when)
        {
            case "between frames":
                AddJournaled(o, journal, "b");
                host.Step();
                break;
            // The behaviour is added during frame 1, so it is created and enabled there but has
            // its first frame in 2. The third step shows that FirstFrame does not come again.
            case "inside another's per-frame callback":
                var spawner = new SceneObject("spawner").AddComponent<Spawner>();
                spawner.Journal = journal;
                spawner.Target = o;
                host.StepFrames(3);
                break;
            // Creation itself waits for the object to become active: two frames pass without an
            // entry, then SetActive brings Created and Enabled with tag 2.
            case "on an inactive object":
                o.SetActive(false);
                AddJournaled(o, journal, "b");
                host.StepFrames(2);
                o.SetActive(true);
                host.Step();
                break;
            // Enabling it again does not repeat creation. The first frame it missed while disabled
            // is made up for in frame 3, ahead of the per-frame call.
            case "disabled before its first frame":
                var b = AddJournaled(o, journal, "b");
                b.Enabled = false;
                host.StepFrames(2);
                b.Enabled = true;
                host.Step();
                break;
        }
        // Late and Gui entries are left out, as the cases are about how FirstFrame and Frame
        // relate.
        Assert.Equal(expected, journal.Entries.Where(e => !e.EndsWith(".Late") && !e.EndsWith(".Gui")));
    }

    private sealed class CreatedCounter : Behaviour
    {
        public int Created;
        public int Setting;
        /// <summary>
        /// Starts at -1 to tell the cases apart: -1 means creation has not run, 0 that it ran
        /// before Setting was assigned, 7 that it ran after.
        /// </summary>
        public int SettingSeenAtCreation = -1;

        protected internal override void OnCreated()
        {
            Created++;
            SettingSeenAtCreation = Setting;
        }
    }

    [Fact]
    public void CreationRunsInsideTheAddButWaitsForTheEndOfABuild()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);

        var plain = new SceneObject("plain").AddComponent<CreatedCounter>();
        // Outside a build, creation has already run when AddComponent returns.
        Assert.Equal(1, plain.Created);

        CreatedCounter? built = null;
        host.World.Build(() =>
        {
            built = new SceneObject("built").AddComponent<CreatedCounter>();
            built.Setting = 7;
            built.Enabled = true; // a setting only, inside a build
            Assert.Equal(0, built.Created);
        });
        // By the time Build returns, creation has run once, with the setting in place.
        Assert.Equal(1, built!.Created);
        Assert.Equal(7, built.SettingSeenAtCreation);
    }

    private sealed class FrameCounter : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    [Fact]
    public void DisabledBehavioursAndInactiveObjectsGetNoPerFrameCalls()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var onChild = child.AddComponent<FrameCounter>();
        var disabled = new SceneObject("d").AddComponent<FrameCounter>();
        // Switched off before the first step, so its count must stay 0.
        disabled.Enabled = false;

        host.Step();
        parent.SetActive(false);
        host.StepFrames(3);

        // The one call comes from the step before the parent was switched off; the three steps
        // after it add none.
        Assert.Equal(1, onChild.Frames);
        Assert.Equal(0, disabled.Frames);
        Assert.False(child.ActiveInHierarchy);
        // The parent's state does not change the child's own flag; it counts only in
        // ActiveInHierarchy and, through that, in IsActiveAndEnabled.
        Assert.True(child.ActiveSelf);
        Assert.False(onChild.IsActiveAndEnabled);
    }
}
