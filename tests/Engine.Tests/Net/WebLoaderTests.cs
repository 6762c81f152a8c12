/*
 * Checks WebLoader against a FixtureServer that each test fills with its own routes. The
 * constructor creates a headless host over a temporary folder, and Dispose ends host, server and
 * folder in that order. The first test waits without stepping the host, the others also step it,
 * so loading is seen with and without frames.
 */
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class WebLoaderTests : IDisposable
{
    private readonly TempFolder m_Tmp = new();
    private readonly HeadlessHost m_Host;
    private readonly FixtureServer m_Server = FixtureServer.Start();

    public WebLoaderTests() => m_Host = TestHosts.Create(m_Tmp);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Server.Dispose();
        m_Tmp.Dispose();
    }

    [Fact]
    public void ALoaderCompletesWhileTheMainThreadBusyWaits()
    {
        m_Server.Serve("/a.txt", "hello");
        using var loader = new WebLoader(m_Server.Url("a.txt"));
        // No frame is stepped here, so the load has to finish without the host's help; after 10
        // seconds the wait returns false instead of hanging.
        Assert.True(SpinWait.SpinUntil(() => loader.IsDone, TimeSpan.FromSeconds(10)));
        Assert.True(string.IsNullOrEmpty(loader.Error));
        Assert.Equal("hello", loader.Text);
        Assert.Equal(1f, loader.Progress);
    }

    [Fact]
    public void ProgressHoldsStillWhileNoBytesArrive()
    {
        var body = new byte[80_000];
        var route = m_Server.Serve("/p.bin", body);
        route.PauseBodyAfter(20_000);
        using var loader = new WebLoader(m_Server.Url("p.bin"));
        // The body pauses after 20,000 of 80,000 bytes, which is exactly 0.25.
        Assert.True(SpinWait.SpinUntil(() => loader.Progress >= 0.25f, TimeSpan.FromSeconds(10)));
        float first = loader.Progress;
        // One second of game time with no new bytes must leave the progress unchanged.
        m_Host.StepSeconds(1f);
        Assert.Equal(first, loader.Progress);
        Assert.Equal(0.25f, first);
        Assert.False(loader.IsDone);
        route.ReleaseBody();
        Assert.True(SpinWait.SpinUntil(() => loader.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(body, loader.Bytes);
    }

    [Fact]
    public void AFailedLoadHasAnErrorAndNoBundle()
    {
        using var loader = new WebLoader(m_Server.Url("nothing.unity3d"));
        Assert.True(m_Host.StepUntil(() => loader.IsDone, 2000, realWaitMsPerFrame: 5));
        Assert.Equal("HTTP/1.1 404 Not Found", loader.Error);
        Assert.Null(loader.AssetBundle);
        Assert.Contains(m_Host.Messages(LogType.Error), m => m.Contains("Failed to read data for the AssetBundle"));
    }
}
