/*
 * Checks that ParticleAnimSync holds back the particle systems and clip players on its object and
 * below until StartSync is called or Q is pressed. The effect tree is built first and the
 * component added last, then the host is stepped and the state of each part is read.
 */
using Engine;
using TestSupport;

namespace Client.Tests.Components;

public sealed class ParticleAnimSyncTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly HeadlessHost m_Host;

    public ParticleAnimSyncTests() => m_Host = TestHosts.Create(m_Folder);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Folder.Dispose();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        return o;
    }

    [Fact]
    public void EverythingBelowIsHeldBackUntilStartSyncAndTheQKeyStartsItAgain()
    {
        var root = new SceneObject("effect");
        var own = root.AddComponent<ParticleSystem>();
        var sparks = Child(root, "sparks").AddComponent<ParticleSystem>();
        var clipObject = Child(root, "anim");
        var player = clipObject.AddComponent<ClipPlayer>();
        // Ten seconds is far longer than the test plays, so the clip cannot end by itself and a
        // stopped player means a real stop.
        player.Clip = new AnimClip("swing") { Length = 10f };
        var hidden = Child(root, "hidden");
        // Deactivated before the component is added, so its system is not collected and keeps
        // emission enabled.
        hidden.SetActive(false);
        var hiddenPs = hidden.AddComponent<ParticleSystem>();
        var sync = root.AddComponent<ParticleAnimSync>();

        m_Host.StepFrames(10, 0.1f);
        Assert.False(own.EmissionEnabled);
        Assert.False(sparks.EmissionEnabled);
        Assert.Equal(0, own.ParticleCount + sparks.ParticleCount);
        Assert.False(player.IsPlaying);
        Assert.False(player.PlayAutomatically);

        sync.StartSync();
        Assert.True(own.EmissionEnabled && sparks.EmissionEnabled);
        Assert.True(own.IsPlaying && sparks.IsPlaying);
        Assert.True(player.IsPlaying);
        // Inactive objects were not collected.
        Assert.True(hiddenPs.EmissionEnabled);
        Assert.False(hiddenPs.IsPlaying);

        m_Host.StepFrames(5, 0.1f);
        // One part is stopped and the other muted by hand, so the checks after the key press can
        // pass only if Q started both again.
        player.Stop();
        own.EmissionEnabled = false;
        m_Host.InputState.TapKey(GameKeys.Q);
        m_Host.Step(0.1f);
        Assert.True(player.IsPlaying);
        Assert.True(own.EmissionEnabled);
    }

    [Fact]
    public void NothingBelowMakesStartSyncDoNothing()
    {
        var sync = new SceneObject("empty").AddComponent<ParticleAnimSync>();
        // Called before any frame has run and with nothing to start; neither this nor the key may
        // log an error.
        sync.StartSync();
        m_Host.InputState.TapKey(GameKeys.Q);
        m_Host.StepFrames(2);
        Assert.Empty(m_Host.Messages(LogType.Error));
    }
}
