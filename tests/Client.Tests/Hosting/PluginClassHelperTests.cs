/*
 * Checks that PluginClassHelper.AddSpineCompleteCall hooks a callback to the completion of a
 * skeletal animation, and that it quietly does nothing when there is nothing to hook. Skeleton
 * builds the animator, the tests play the 0.25 second "win" animation on its State, and a counter
 * shows how often the callback ran.
 */
using Engine;
using GamePlugin;
using TestSupport;

namespace Client.Tests.Hosting;

public class PluginClassHelperTests
{
    private static SkeletalAnimator Skeleton(bool setUp)
    {
        var o = new SceneObject("spine");
        SkeletalAnimator sk = null!;
        // SetUpOnCreate and Animations are assigned in the same Build callback that adds the
        // component. With setUp true the callers use State straight away; with false it stays
        // absent until Initialize.
        Runtime.World.Build(() =>
        {
            sk = o.AddComponent<SkeletalAnimator>();
            sk.SetUpOnCreate = setUp;
            sk.Animations = new() { ["win"] = 0.25f };
        });
        return sk;
    }

    [Fact]
    public void EachAddedCallRunsAtEveryCompletion()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var sk = Skeleton(setUp: true);
        int calls = 0;
        OnCompleteCallBack call = () => calls++;
        PluginClassHelper.AddSpineCompleteCall(sk, call);
        PluginClassHelper.AddSpineCompleteCall(sk, call);

        sk.State!.SetAnimation(0, "win", loop: true);
        host.StepFrames(2, 0.25f);   // two passes

        // The same callback added twice is not merged: 2 registrations times 2 passes make 4
        // calls.
        Assert.Equal(4, calls);
    }

    [Fact]
    public void NothingHappensWithoutALiveComponentASetUpStateOrACallback()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        int calls = 0;
        OnCompleteCallBack call = () => calls++;

        var notSetUp = Skeleton(setUp: false);
        PluginClassHelper.AddSpineCompleteCall(notSetUp, call);   // the state is not there yet
        notSetUp.Initialize();
        notSetUp.State!.SetAnimation(0, "win", false);

        var live = Skeleton(setUp: true);
        PluginClassHelper.AddSpineCompleteCall(live, null);
        live.State!.SetAnimation(0, "win", false);

        var dead = Skeleton(setUp: true);
        // The state is fetched before the component is destroyed so that it can still be driven by
        // hand. Update(1f) runs well past the 0.25 second end, so a wrongly hooked callback would
        // be counted.
        var deadState = dead.State!;
        HostObject.DestroyNow(dead);
        PluginClassHelper.AddSpineCompleteCall(dead, call);
        PluginClassHelper.AddSpineCompleteCall(null, call);
        deadState.SetAnimation(0, "win", false);
        deadState.Update(1f);

        host.StepFrames(2, 0.25f);
        Assert.Equal(0, calls);
        Assert.Empty(host.Messages(LogType.Error).Concat(host.Messages(LogType.Exception)));
    }
}
