/*
 * Checks when UpdateComponent runs its stored function, using frames of 0.125 seconds, a step that
 * floats hold exactly, so times can be compared for equality. The function runs only while the
 * component is active and m_FrameTime has passed since the timer last moved.
 */
using Engine;
using GamePlugin;
using TestSupport;

namespace Client.Tests.Hosting;

public class UpdateComponentTests
{
    /// <summary>
    /// The interval counts from the actual last run, not from a fixed grid. With 0.3 the first run
    /// is at 0.375, and the next is due from 0.675, so it falls in the frame at 0.75; a grid would
    /// give 0.625. An interval of 0 runs in all 12 frames.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, new[] { 0.5f, 1.0f, 1.5f })]
    [InlineData(0f, true, new[] { 0.125f, 0.25f, 0.375f, 0.5f, 0.625f, 0.75f, 0.875f, 1f, 1.125f, 1.25f, 1.375f, 1.5f })]
    [InlineData(0.3f, true, new[] { 0.375f, 0.75f, 1.125f, 1.5f })]
    [InlineData(0.5f, false, new float[0])]
    public void RunsInTheFirstFrameAtLeastTheIntervalAfterTheLastRun(float frameTime, bool active, float[] expectedTimes)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var o = new SceneObject("ticker");
        var u = o.AddComponent<UpdateComponent>();
        var times = new List<float>();
        Transform? seen = null;
        u.m_FrameTime = frameTime;
        u.SetUpdateFun(t => { seen = t; times.Add(Clock.Time); }, active);

        host.StepFrames(12, 0.125f);

        Assert.Equal(expectedTimes, times);
        if (active)
            Assert.Same(o.Transform, seen);
    }

    [Fact]
    public void AStoredFunctionWaitsForActivationAndTheTimerRunsWithoutOne()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var u = new SceneObject("ticker").AddComponent<UpdateComponent>();
        var times = new List<float>();
        u.m_FrameTime = 0.5f;

        u.m_IsActived = true;                 // no function: the timer still moves on at 0.5
        host.StepFrames(4, 0.125f);
        u.SetUpdateFun(_ => times.Add(Clock.Time), false);
        host.StepFrames(2, 0.125f);           // stored, inactive
        Assert.Empty(times);

        // Had the timer not moved on at 0.5 without a function, the first run would come at 0.875.
        // Instead it comes at 1.0 and the next at 1.5.
        u.m_IsActived = true;                 // 0.875 is too soon after 0.5
        host.StepFrames(6, 0.125f);
        Assert.Equal(new[] { 1.0f, 1.5f }, times);
    }
}
