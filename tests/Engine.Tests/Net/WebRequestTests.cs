/*
 * Runs WebRequest against a FixtureServer whose routes can hold headers, pause or cut the body, or
 * return a chosen status. Tests send a request, step the headless host until it is done, then
 * compare its result and error text, and in some cases what the server received. Some wait through
 * a task on a Waiter component, which also shows when a yielded request lets its task go on.
 * Network traffic takes real time while time-outs count game time, so the order of waiting and
 * stepping matters.
 */
using System.Collections;

using System.Net.Sockets;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    private readonly TempFolder m_Tmp = new();
    private readonly HeadlessHost m_Host;
    private readonly FixtureServer m_Server = FixtureServer.Start();

    public WebRequestTests() => m_Host = TestHosts.Create(m_Tmp);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Server.Dispose();
        m_Tmp.Dispose();
    }

    private sealed class Waiter : Behaviour
    {
        public WebRequest? Request;
        public bool Resumed;

        public IEnumerator Fetch()
        {
            // The task yields the request itself, so Resumed turns true only after the host has
            // taken the task up again.
            yield return Request!.Send();
            Resumed = true;
        }
    }

    /// <summary>
    /// Waits 5 ms of real time per frame, so 2000 frames leave the traffic about 10 seconds; a
    /// false result means the condition was never met.
    /// </summary>
    private bool StepUntilDone(Func<bool> done) => m_Host.StepUntil(done, maxFrames: 2000, realWaitMsPerFrame: 5);

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failed comparison can be repeated.
    /// </summary>
    private static byte[] Payload(int length)
    {
        var b = new byte[length];
        new Random(7).NextBytes(b);
        return b;
    }

    [Fact]
    public void GetReportsProgressWhileTheBodyArrivesAndResumesTheWaitingTask()
    {
        var body = Payload(300_000);
        var route = m_Server.Serve("/big.bin", body);
        route.PauseBodyAfter(100_000);
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        waiter.Request = WebRequest.Get(m_Server.Url("big.bin"));
        waiter.StartTask(waiter.Fetch());

        // 100,000 of 300,000 bytes is 0.333, so the pause leaves progress just above this
        // threshold and inside the range checked below.
        Assert.True(StepUntilDone(() => waiter.Request.Progress >= 0.33f));
        m_Host.StepFrames(2);
        Assert.False(waiter.Request.IsDone);
        Assert.InRange(waiter.Request.Progress, 0.3f, 0.34f);
        // A third of the body has arrived, yet Bytes stays null until the request is done.
        Assert.Null(waiter.Request.Bytes);

        route.ReleaseBody();
        Assert.True(StepUntilDone(() => waiter.Resumed));
        var r = waiter.Request;
        Assert.True(r.Succeeded);
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(1f, r.Progress);
        Assert.Equal(body, r.Bytes);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(403, "HTTP/1.1 403 Forbidden")]
    public void AnHttpErrorStatusFailsWithItsStatusLine(int status, string error)
    {
        // The route does have a body; the status alone makes the request fail.
        m_Server.Serve("/f.txt", "body").Status = status;
        using var r = WebRequest.Get(m_Server.Url("f.txt")).Send();
        Assert.True(StepUntilDone(() => r.IsDone));
        Assert.False(r.Succeeded);
        Assert.Equal(error, r.Error);
        Assert.Equal(status, r.ResponseCode);
    }

    [Fact]
    public void AnUnknownPathOfTheServerIsA404()
    {
        using var r = WebRequest.Get(m_Server.Url("missing.txt")).Send();
        Assert.True(StepUntilDone(() => r.IsDone));
        Assert.Equal("HTTP/1.1 404 Not Found", r.Error);
    }

    [Fact]
    public void ARefusedConnectionFails()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves that port with
        // nobody listening, so the connection is refused.
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var r = WebRequest.Get($"http://127.0.0.1:{port}/x").Send();
        Assert.True(StepUntilDone(() => r.IsDone));
        Assert.False(r.Succeeded);
        Assert.Equal("Cannot connect to destination host", r.Error);
        // No response ever came, so there is no status to report and the code stays 0.
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void ATimeOutOfFourSecondsPassesInVirtualTime()
    {
        var route = m_Server.Serve("/slow.txt", "late");
        route.HoldHeaders();
        using var r = WebRequest.Get(m_Server.Url("slow.txt"));
        // Set before Send, so the limit is in place when the request starts.
        r.TimeoutSeconds = 4;
        r.Send();
        // Waits in real time without stepping a frame, so the request reaches the server before
        // any of the four game seconds is used.
        Assert.True(route.WaitForRequests(1, TimeSpan.FromSeconds(10)));
        // 3.9 s is still inside the limit; the further 0.2 s makes 4.1 s and crosses it.
        m_Host.StepSeconds(3.9f);
        Assert.False(r.IsDone);
        m_Host.StepSeconds(0.2f);
        Assert.True(r.IsDone);
        Assert.False(r.Succeeded);
        Assert.Equal("Request timeout", r.Error);
        // The time-out must also close the connection, which the server sees as an abort by the
        // client.
        Assert.True(route.WaitForClientAbort(TimeSpan.FromSeconds(10)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReleasingARunningDownloadAbortsIt(bool byStoppingTheTask)
    {
        var route = m_Server.Serve("/big.bin", Payload(200_000));
        route.PauseBodyAfter(50_000);
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        var r = waiter.Request = WebRequest.Get(m_Server.Url("big.bin"));
        waiter.StartTask(waiter.Fetch());
        // Progress above zero proves the body is on its way, and the pause at 50,000 of 200,000
        // bytes keeps it from finishing first.
        Assert.True(StepUntilDone(() => r.Progress > 0f));

        if (byStoppingTheTask)
            waiter.StopAllTasks();
        else
            r.Dispose();

        // No frame is stepped between the release and these checks, so the abort has to take
        // effect within the call.
        Assert.True(r.IsDone);
        Assert.False(r.Succeeded);
        Assert.Equal("Request aborted", r.Error);
        Assert.Null(r.Bytes);
        Assert.True(route.WaitForClientAbort(TimeSpan.FromSeconds(10)));
        // Letting the rest of the body go must not change the result of an aborted request.
        route.ReleaseBody();
        m_Host.StepFrames(3);
        // A stopped task never continues, while a task whose request was disposed finds it done
        // and runs on.
        Assert.Equal(!byStoppingTheTask, waiter.Resumed);
        Assert.Equal("Request aborted", r.Error);
    }

    [Theory]
    [InlineData("drop")]
    [InlineData("truncate")]
    public void ABodyCutShortFails(string how)
    {
        // Both cases end the body after 30,000 of 100,000 bytes, and both must give the same kind
        // of error with no partial bytes.
        var route = m_Server.Serve("/cut.bin", Payload(100_000));
        if (how == "drop")
            route.DropAfterBytes = 30_000;
        else
            route.TruncateAfterBytes = 30_000;
        using var r = WebRequest.Get(m_Server.Url("cut.bin")).Send();
        Assert.True(StepUntilDone(() => r.IsDone));
        Assert.False(r.Succeeded);
        Assert.True(r.Error!.StartsWith("Failed to receive data"), r.Error);
        Assert.Null(r.Bytes);
    }

    [Fact]
    public void AFormIsPostedUrlEncoded()
    {
        var route = m_Server.Serve("/report", "ok");
        var form = new WebForm();
        form.AddField("role", "勇者 1");
        form.AddField("level", 12);
        using var r = WebRequest.Post(m_Server.Url("report"), form).Send();
        Assert.True(StepUntilDone(() => r.IsDone));
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal("POST", route.LastMethod);
        Assert.Equal("application/x-www-form-urlencoded", route.LastContentType);
        // Each of the two characters becomes three UTF-8 bytes, the space becomes %20 rather than
        // a plus sign, and the fields keep the order in which they were added.
        Assert.Equal("role=%E5%8B%87%E8%80%85%201&level=12", System.Text.Encoding.UTF8.GetString(route.LastRequestBody!));
    }

    [Fact]
    public void HeadAnswersWithoutABody()
    {
        m_Server.Serve("/h.bin", Payload(1234));
        using var r = WebRequest.Head(m_Server.Url("h.bin")).Send();
        Assert.True(StepUntilDone(() => r.IsDone));
        Assert.True(r.Succeeded);
        Assert.Equal(200, r.ResponseCode);
        // A HEAD success gives an empty array, not null, although the route holds 1234 bytes.
        Assert.Empty(r.Bytes!);
    }

    [Fact]
    public void TextIsTheUtf8BodyAndABodyThatIsNotUtf8SaysSo()
    {
        // The first three bytes are a UTF-8 byte order mark, which Text must leave out.
        m_Server.Serve("/t.txt", [0xEF, 0xBB, 0xBF, .. "{'a':'中文'}"u8.ToArray()]);
        m_Server.Serve("/b.bin", [0xFF, 0xFE, 0x00, 0xC3]);
        using var t = WebRequest.Get(m_Server.Url("t.txt")).Send();
        using var b = WebRequest.Get(m_Server.Url("b.bin")).Send();
        Assert.True(StepUntilDone(() => t.IsDone && b.IsDone));
        Assert.Equal("{'a':'中文'}", t.Text);
        Assert.True(b.Succeeded);
        // Decoding problems show up only when Text is read: the download itself succeeded, and
        // 0xFF can never occur in UTF-8.
        var e = Assert.Throws<InvalidDataException>(() => b.Text);
        Assert.Contains("not UTF-8", e.Message);
    }

    [Theory]
    [InlineData("ftp://example.com/a", "Unsupported URL scheme \"ftp\"")]
    [InlineData("", "Empty URL")]
    [InlineData("file://relative/path", "File URL needs an absolute path")]
    [InlineData("jar:file:///data/app.apk/assets/x", "Malformed archive URL")]
    public void AUrlThatCannotBeReadFailsAtOnce(string url, string error)
    {
        using var r = WebRequest.Get(url).Send();
        // Checked straight after Send with no frame between, so a bad URL is reported through
        // Error at once and not thrown.
        Assert.True(r.IsDone);
        Assert.False(r.Succeeded);
        Assert.StartsWith(error, r.Error);
        m_Host.StepFrames(2);
    }
}
