/*
 * Steps a headless host three frames and expects a component's frame callback to run once in each,
 * the basis for tests that count frames.
 */
using Engine;
using TestSupport;

namespace Engine.Tests;

public class SmokeTests
{
    private sealed class Counter : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    [Fact]
    public void HeadlessHostStepsFrames()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var c = new SceneObject("a").AddComponent<Counter>();
        host.StepFrames(3);
        Assert.Equal(3, c.Frames);
    }
}
