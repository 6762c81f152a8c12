/*
 * Steps a ParticleSystem in frames of chosen length, so that particle counts and simulation time
 * can be worked out by hand.
 */
using TestSupport;

namespace Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly HeadlessHost m_Host;

    public ParticleSystemTests() => m_Host = TestHosts.Create(m_Folder);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Folder.Dispose();
    }

    [Fact]
    public void ItPlaysOnItsFirstFrameEmitsAtItsRateAndParticlesDieAtTheirLifetime()
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.EmissionRate = 4f;
        ps.StartLifetime = 1f;
        Assert.False(ps.IsPlaying);
        // Four frames of 0.25 s at 4 particles per second emit one each; from then on births and
        // deaths balance at rate times lifetime, 4.
        m_Host.StepFrames(4, 0.25f);
        Assert.True(ps.IsPlaying);
        Assert.Equal(1f, ps.SimulationTime);
        Assert.Equal(4, ps.ParticleCount);
        m_Host.StepFrames(4, 0.25f);
        Assert.Equal(4, ps.ParticleCount);

        ps.EmissionEnabled = false;
        // One full lifetime without emission lets the last particle die, but the system itself
        // goes on playing.
        m_Host.StepFrames(4, 0.25f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        m_Host.StepFrames(2, 0.25f);
        // Twelve playing frames make 3 s; the two after Stop add nothing.
        Assert.Equal(3f, ps.SimulationTime);
        ps.EmissionEnabled = true;
        ps.Play();
        Assert.Equal(0f, ps.SimulationTime);
        m_Host.Step(0.5f);
        Assert.Equal(2, ps.ParticleCount);
    }

    [Fact]
    public void WithoutPlayOnAwakeItWaitsAndWithoutLoopingItEndsAfterItsDuration()
    {
        var o = new SceneObject("fx");
        // Adding the component to an inactive object lets PlayOnAwake be cleared before
        // activation.
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 1f;
        o.SetActive(true);
        m_Host.StepFrames(3, 0.5f);
        Assert.False(ps.IsPlaying);
        ps.Play();
        m_Host.Step(0.5f);
        Assert.True(ps.IsPlaying);
        // The second half second reaches the duration of 1 s.
        m_Host.Step(0.5f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(ParticleScalingMode.Local, ps.ScalingMode);
    }
}
