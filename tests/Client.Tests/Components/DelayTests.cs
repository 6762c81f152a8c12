/*
 * Steps a headless host in quarter-second frames and records whether an object carrying Delay is
 * active after each one. A host and its folder are made for each test case and disposed with it,
 * host first. The hidden time is counted in frames, so delay, frame length and time scale together
 * give the expected number.
 */
using Engine;
using TestSupport;

namespace Client.Tests.Components;

public sealed class DelayTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly HeadlessHost m_Host;

    public DelayTests() => m_Host = TestHosts.Create(m_Folder);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Folder.Dispose();
    }

    [Theory]
    [InlineData(1f, 1f, 4)]
    [InlineData(0.5f, 1f, 2)]
    // Game time: at half speed one second of delay takes two of real time.
    [InlineData(1f, 0.5f, 8)]
    public void TheObjectHidesOnItsFirstFrameAndShowsAgainAfterTheDelay(float delay, float timeScale, int framesHidden)
    {
        Clock.TimeScale = timeScale;
        var o = new SceneObject("late");
        o.AddComponent<Delay>().delayTime = delay;
        Assert.True(o.ActiveSelf);
        var seen = new List<bool>();
        // Hidden frames are delay / (0.25 * timeScale), so 1 s at half speed gives 1 / 0.125 = 8.
        // The two extra frames show that the object stays visible.
        for (int i = 0; i < framesHidden + 2; i++)
        {
            m_Host.Step(0.25f);
            seen.Add(o.ActiveSelf);
        }
        Assert.Equal(Enumerable.Repeat(false, framesHidden).Concat([true, true]), seen);
    }

    [Fact]
    public void HidingAndShowingItLaterDoesNotHideItAgain()
    {
        var o = new SceneObject("late");
        o.AddComponent<Delay>().delayTime = 0.5f;
        m_Host.StepSeconds(1f, 0.25f);
        Assert.True(o.ActiveSelf);
        o.SetActive(false);
        m_Host.Step(0.25f);
        o.SetActive(true);
        m_Host.StepSeconds(2f, 0.25f);
        Assert.True(o.ActiveSelf);
    }
}
