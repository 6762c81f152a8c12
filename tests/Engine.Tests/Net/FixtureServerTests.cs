/*
 * Checks the HTTP fixture server that other tests can lean on: ranges, files, error states, and
 * answers held back on request. Simple cases use HttpClient, while the progress and hold cases
 * send a WebRequest and step a host until it is done. Routes can be changed after they are
 * registered.
 */
using HttpStatusCode = System.Net.HttpStatusCode;
using System.Net.Http.Headers;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class FixtureServerTests : IDisposable
{
    private readonly TempFolder m_Tmp = new();
    private readonly FixtureServer m_Server = FixtureServer.Start();
    private readonly HttpClient m_Client = new();
    /// <summary>
    /// The cast wraps at 256, so index 256 holds 0 and index 300 holds 44.
    /// </summary>
    private readonly byte[] m_Body = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();

    public void Dispose()
    {
        m_Client.Dispose();
        m_Server.Dispose();
        m_Tmp.Dispose();
    }

    /// <summary>
    /// Both ends are inclusive, so 100 to 299 asks for 200 bytes. A null end leaves the range open.
    /// </summary>
    private async Task<HttpResponseMessage> GetRange(string path, long from, long? to)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, m_Server.Url(path));
        req.Headers.Range = new RangeHeaderValue(from, to);
        return await m_Client.SendAsync(req);
    }

    [Theory]
    [InlineData(false, HttpStatusCode.PartialContent, 100, 200)]
    [InlineData(true, HttpStatusCode.OK, 0, 1000)]
    public async Task RangesAreHonouredUnlessTheRouteIgnoresThem(bool ignore, HttpStatusCode status, int from, int count)
    {
        m_Server.Serve("/r.bin", m_Body).IgnoreRange = ignore;
        using var resp = await GetRange("r.bin", 100, 299);
        Assert.Equal(status, resp.StatusCode);
        Assert.Equal(m_Body.Skip(from).Take(count), await resp.Content.ReadAsByteArrayAsync());
        // The route records the requested range even when it ignores it.
        Assert.Equal("bytes=100-299", m_Server["r.bin"].LastRange);
    }

    [Fact]
    public async Task AFileIsServedAndAFailingRouteAnswersItsStatus()
    {
        var path = m_Tmp.Write("f.bin", m_Body);
        m_Server.ServeFile("/f.bin", path);
        Assert.Equal(m_Body, await m_Client.GetByteArrayAsync(m_Server.Url("f.bin")));
        m_Server["f.bin"].Status = 503;
        using var resp = await m_Client.GetAsync(m_Server.Url("f.bin"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, resp.StatusCode);
        // The failed request counts too, which makes two.
        Assert.Equal(2, m_Server["f.bin"].Requests);
    }

    [Fact]
    public void WithoutALengthProgressStaysAtZeroUntilTheBodyIsComplete()
    {
        using var host = TestHosts.Create(m_Tmp);
        var route = m_Server.Serve("/c.bin", new byte[50_000]);
        route.OmitLength = true;
        // The pause gives a stable moment at which part of the body has arrived.
        route.PauseBodyAfter(10_000);
        using var r = WebRequest.Get(m_Server.Url("c.bin")).Send();
        // No frame is stepped here, so the received count has to grow without the host.
        Assert.True(SpinWait.SpinUntil(() => r.ReceivedBytes >= 10_000, TimeSpan.FromSeconds(10)));
        Assert.Equal(0f, r.Progress);
        route.ReleaseBody();
        Assert.True(host.StepUntil(() => r.IsDone, 2000, realWaitMsPerFrame: 5));
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal(50_000, r.Bytes!.Length);
        Assert.Equal(1f, r.Progress);
    }

    [Fact]
    public void AHeldAnswerStartsWhenReleased()
    {
        using var host = TestHosts.Create(m_Tmp);
        var route = m_Server.Serve("/h.txt", "late");
        route.HoldHeaders();
        using var r = WebRequest.Get(m_Server.Url("h.txt")).Send();
        // Waiting for the request first ensures that the later check sees a held answer and not a
        // request still under way.
        Assert.True(route.WaitForRequests(1, TimeSpan.FromSeconds(10)));
        host.StepFrames(5, 1f);
        Assert.False(r.IsDone);
        route.ReleaseHeaders();
        Assert.True(host.StepUntil(() => r.IsDone, 2000, realWaitMsPerFrame: 5));
        Assert.Equal("late", r.Text);
    }
}
