/*
 * Checks when a destroyed object or component really goes away: at the end of the frame, after a
 * delay in game time, at once, or along with its scene. The tests build a host over a temporary
 * folder, set up objects between frames, step the host and then read what two small probe
 * behaviours recorded. The frame counter is 0 until the first step, so a recorded 1 means the
 * first stepped frame.
 */
using TestSupport;

namespace Engine.Tests.Core;

public class DestroyAndSceneTests
{
    /// <summary>
    /// Destroys Target in the middle of frame 1 and notes what can still be seen, right after the
    /// call and again in the late stage of that frame.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        public SceneObject? Target;
        public Transform? Parent;
        public readonly List<string> Seen = new();

        protected internal override void OnFrame()
        {
            if (Clock.FrameCount == 1)
            {
                HostObject.Destroy(Target);
                Seen.Add($"after destroy: alive={Target != null} children={Parent!.ChildCount} found={SceneObject.Find("child") != null}");
            }
        }

        protected internal override void OnLateFrame()
        {
            if (Clock.FrameCount == 1)
                Seen.Add($"late: alive={Target != null} children={Parent!.ChildCount} child0={Parent.GetChild(0).Name}");
        }
    }

    private sealed class Mortal : Behaviour
    {
        /// <summary>
        /// Stays 0 until OnDestroyed runs, so after some frames have been stepped a 0 means the
        /// component is still alive.
        /// </summary>
        public int DestroyedInFrame;
        protected internal override void OnDestroyed() => DestroyedInFrame = Clock.FrameCount;
    }

    [Fact]
    public void ADestroyedObjectStaysAChildUntilTheEndOfTheFrame()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var mortal = child.AddComponent<Mortal>();
        var watcher = new SceneObject("w").AddComponent<Watcher>();
        watcher.Target = child;
        watcher.Parent = parent.Transform;

        host.Step();

        Assert.Equal(new[]
        {
            "after destroy: alive=True children=1 found=True",
            "late: alive=True children=1 child0=child",
        }, watcher.Seen);
        Assert.Equal(0, parent.Transform.ChildCount);
        // The variable still holds a reference, but a destroyed object compares equal to null,
        // through == as well as Equals. Plain fields stay readable, which is how DestroyedInFrame
        // is checked below.
        Assert.True(child == null);
        Assert.True(mortal == null);
        Assert.True(child!.Equals(null));
        Assert.Equal(1, mortal!.DestroyedInFrame);
        Assert.Null(SceneObject.Find("child"));
    }

    /// <summary>
    /// The delay is due in the first frame where the summed delta times time scale reaches it, an
    /// exact match included. With delay 0.5, delta 0.25 and scale 0.5 a frame adds 0.125, so it is
    /// due in frame 4.
    /// </summary>
    [Theory]
    // delay in game seconds, frame delta, time scale, frame it is destroyed in
    [InlineData(0f, 0.25f, 1f, 1)]
    [InlineData(0.01f, 1f / 60f, 1f, 1)]
    [InlineData(0.5f, 0.25f, 1f, 2)]
    [InlineData(0.5f, 0.25f, 0.5f, 4)]
    [InlineData(1f, 0.25f, 1f, 4)]
    public void DestroyAfterADelayWaitsThatMuchGameTime(float delay, float delta, float timeScale, int frame)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        Clock.TimeScale = timeScale;
        var mortal = new SceneObject("m").AddComponent<Mortal>();

        HostObject.Destroy(mortal.Owner, delay);
        // Ten frames go well past the latest expected frame, 4, so a destruction that comes too
        // late or not at all fails the comparison.
        host.StepFrames(10, delta);

        Assert.Equal(frame, mortal.DestroyedInFrame);
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObjectAndDestroyImmediateActsAtOnce()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var o = new SceneObject("o");
        var first = o.AddComponent<Mortal>();
        var second = o.AddComponent<Mortal>();

        HostObject.Destroy(first);
        // Destroy has only marked the component: the lookup still gives it until the step ends the
        // frame, and then the second one takes its place.
        Assert.Same(first, o.GetComponent<Mortal>());
        host.Step();
        Assert.Same(second, o.GetComponent<Mortal>());
        Assert.True(o != null);

        HostObject.DestroyNow(o);
        Assert.True(o == null);
        Assert.True(second == null);
        // No step follows DestroyNow, so the counter still reads 1 from the step above.
        Assert.Equal(1, second!.DestroyedInFrame);
    }

    [Fact]
    public void ObjectsDieWithTheirSceneExceptThoseKeptAcrossSceneLoads()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var local = new SceneObject("local").AddComponent<Mortal>();
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("keptChild");
        keptChild.Transform.SetParent(kept.Transform);
        kept.KeepAcrossScenes();
        var addedLater = new SceneObject("addedLater");
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(addedLater.Transform);
        addedLater.Transform.SetParent(kept.Transform); // joins the kept tree, with its child, after it was marked
        var keptMortal = grandchild.AddComponent<Mortal>();
        host.Step();

        var scene = host.World.LoadScene("Next", () => new SceneObject("fresh"));

        Assert.True(local == null);
        Assert.Equal(1, local!.DestroyedInFrame);
        Assert.True(kept != null && keptChild != null && keptMortal != null);
        // Only the root was marked as kept; the persistent scene reached the grandchild through
        // its parents, although they joined later.
        Assert.Same(host.World.PersistentScene, grandchild.Scene);
        Assert.Same(scene, host.World.ActiveScene);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.NotNull(SceneObject.Find("kept/addedLater"));
        Assert.Null(SceneObject.Find("local"));

        // Detaching does not hand it back to the active scene, so it outlives the next load, while
        // "fresh" dies with its scene.
        grandchild.Transform.SetParent(null); // a root of the scene its tree belonged to
        host.World.LoadScene("Third");
        Assert.True(grandchild != null);
        Assert.Null(SceneObject.Find("fresh"));
    }
}
