/*
 * Runs a small Kestrel server inside the test process and answers from a table of routes that
 * tests fill and alter while it runs. A request is looked up by path, counted and recorded, held
 * at the route's header gate and delay, then answered whole or by range. The body is sent in
 * chunks so that it can be paused, cut or dropped at an exact byte. Tests steer this through the
 * route object they got when registering the path. Disposing opens the gates before stopping the
 * server.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>
/// An HTTP server for tests on 127.0.0.1 with an ephemeral port. Each route serves bytes or a file and can be
/// made slow, failing, dropping, truncating or range-ignoring (<see cref="FixtureRoute"/>). Unknown paths get 404.
/// </summary>
public sealed class FixtureServer : IAsyncDisposable, IDisposable
{
    /// <summary>
    /// Keys are case-sensitive paths with one leading slash. Tests add routes while requests are
    /// being served, hence the concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, FixtureRoute> m_Routes = new(StringComparer.Ordinal);
    private readonly WebApplication m_App;

    private FixtureServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address is known only after the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        m_App = builder.Build();
        // Registers the handler for every request and returns at once; this overload does not
        // start or block the server.
        m_App.Run(HandleAsync);
    }

    /// <summary>Starts a server; dispose it to stop.</summary>
    public static FixtureServer Start()
    {
        var s = new FixtureServer();
        // Waits until the server listens, because Urls shows the real port only from then on.
        s.m_App.StartAsync().GetAwaiter().GetResult();
        var address = s.m_App.Urls.First();
        s.BaseUrl = address.TrimEnd('/') + "/";
        return s;
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The full URL of a path.</summary>
    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>Serves bytes at a path.</summary>
    public FixtureRoute Serve(string path, byte[] body) => Add(new FixtureRoute(Normal(path), body, null));

    /// <summary>Serves UTF-8 text at a path.</summary>
    public FixtureRoute Serve(string path, string text) => Serve(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Serves a file at a path.</summary>
    public FixtureRoute ServeFile(string path, string filePath) => Add(new FixtureRoute(Normal(path), null, filePath));

    /// <summary>The route of a path.</summary>
    public FixtureRoute this[string path] => m_Routes[Normal(path)];

    /// <summary>Whether any route holds or pauses its answers.</summary>
    public bool AnyRouteHeld => m_Routes.Values.Any(r => r.Held);

    /// <summary>
    /// A second route at the same path replaces the first and starts with fresh counters; a request
    /// already under way keeps the old route.
    /// </summary>
    private FixtureRoute Add(FixtureRoute r)
    {
        m_Routes[r.Path] = r;
        return r;
    }

    /// <summary>
    /// "a/b" and "/a/b" both become "/a/b". Escapes are not decoded here, so register paths in
    /// their unescaped form.
    /// </summary>
    private static string Normal(string path) => "/" + path.TrimStart('/');

    private async Task HandleAsync(HttpContext ctx)
    {
        // Unescaping lets "/a%2Fb" find the route "/a/b". The query string takes no part in the
        // lookup.
        var path = Uri.UnescapeDataString(ctx.Request.Path.Value ?? "/");
        if (!m_Routes.TryGetValue(path, out var route))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        // Counted before the body is read, so a test woken by the request count may still see the
        // previous request's method and body.
        route.CountRequest();
        if (route.Refuse)
        {
            ctx.Abort();
            return;
        }
        route.LastRange = ctx.Request.Headers.Range.Count > 0 ? ctx.Request.Headers.Range.ToString() : null;
        var aborted = ctx.RequestAborted;
        try
        {
            using (var received = new MemoryStream())
            {
                // The request is read and recorded before the gate, so a test can inspect it while
                // the answer is held.
                await ctx.Request.Body.CopyToAsync(received, aborted);
                route.LastMethod = ctx.Request.Method;
                route.LastContentType = ctx.Request.ContentType;
                route.LastRequestBody = received.ToArray();
            }
            await route.HeadersGate.WaitAsync(aborted);
            if (route.DelaySeconds > 0)
                await Task.Delay(TimeSpan.FromSeconds(route.DelaySeconds), aborted);
            // The file is read anew for each request, so changes to it show in the next answer. A
            // route with neither file nor body serves zero bytes.
            var body = route.FilePath != null ? await File.ReadAllBytesAsync(route.FilePath, aborted) : route.Body ?? [];
            long start = 0, end = body.Length - 1;
            int status = route.Status;
            // Only a route left at status 200 honours ranges; another configured status goes out
            // with the whole body. For 10 bytes, "bytes=2-5" gives 206, "bytes 2-5/10" and 4
            // bytes.
            if (status == 200 && !route.IgnoreRange && TryRange(route.LastRange, body.Length, out start, out end))
            {
                status = 206;
                ctx.Response.Headers.ContentRange = $"bytes {start}-{end}/{body.Length}";
            }
            // The end is inclusive. An empty body has end -1, which gives 0.
            long count = Math.Max(0, end - start + 1);
            ctx.Response.StatusCode = status;
            ctx.Response.Headers.AcceptRanges = "bytes";
            ctx.Response.ContentType = "application/octet-stream";
            if (!route.OmitLength)
                ctx.Response.ContentLength = count;
            // HEAD gets the same status and headers as GET, length included, but no body.
            if (HttpMethods.IsHead(ctx.Request.Method))
                return;
            await SendBodyAsync(ctx, route, body, start, count, aborted);
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            // The client left while the answer was held, delayed or being sent.
            route.CountAbort();
        }
        catch (IOException)
        {
            route.CountAbort();
        }
    }

    private static async Task SendBodyAsync(HttpContext ctx, FixtureRoute route, byte[] body, long start, long count, CancellationToken aborted)
    {
        // The smaller of the drop and truncate settings wins. With 20000 bytes and a drop at
        // 10000, chunks of 8192 and 1808 go out before the connection breaks.
        long limit = count;
        if (route.DropAfterBytes is long drop)
            limit = Math.Min(limit, drop);
        if (route.TruncateAfterBytes is long cut)
            limit = Math.Min(limit, cut);
        // Without a pause this is -1, which the sent count can never equal.
        long pauseAt = route.PauseAfterBytes ?? -1;
        long sent = 0;
        const int chunk = 8192;
        await ctx.Response.StartAsync(aborted);
        while (sent < limit)
        {
            if (sent == pauseAt)
                await route.BodyGate.WaitAsync(aborted);
            int n = (int)Math.Min(chunk, limit - sent);
            // Shortens the chunk so that sending stops exactly on the pause point; a step past it
            // would skip the equality test above. A pause at 10000 makes the second chunk 1808
            // bytes.
            if (pauseAt > sent)
                n = (int)Math.Min(n, pauseAt - sent);
            await ctx.Response.Body.WriteAsync(body.AsMemory((int)(start + sent), n), aborted);
            // Pushes each chunk out now, so the client has the bytes before a pause or cut.
            await ctx.Response.Body.FlushAsync(aborted);
            sent += n;
        }
        // Covers a pause at the very point where the limit ends the loop, such as pause and drop
        // both at 5000: hold first, then break.
        if (sent == pauseAt && sent < count)
            await route.BodyGate.WaitAsync(aborted);
        // A chunked answer cut short simply ends; with a length announced, ending early breaks the connection.
        bool quietCut = route.DropAfterBytes == null && route.OmitLength;
        if (sent < count && !quietCut)
        {
            await ctx.Response.Body.FlushAsync(aborted);
            // Give the client a moment to read what was sent: a reset discards bytes it has not read yet.
            await Task.Delay(200, aborted);
            ctx.Abort();
        }
    }

    /// <summary>Reads "bytes=a-b", "bytes=a-" or "bytes=-n" against a length.</summary>
    internal static bool TryRange(string? header, long length, out long start, out long end)
    {
        start = 0;
        end = length - 1;
        // A list of several ranges is not supported and counts as no range.
        if (header == null || !header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(','))
            return false;
        var spec = header["bytes=".Length..].Trim();
        int dash = spec.IndexOf('-');
        if (dash < 0)
            return false;
        var a = spec[..dash];
        var b = spec[(dash + 1)..];
        if (a.Length == 0)
        {
            if (!long.TryParse(b, out var suffix) || suffix <= 0)
                return false;
            // "bytes=-4" of 10 bytes starts at 6 and runs to the end; a suffix longer than the
            // body starts at 0.
            start = Math.Max(0, length - suffix);
            return length > 0;
        }
        if (!long.TryParse(a, out start) || start >= length)
            return false;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, out end) || end < start)
                return false;
            // An end past the body is pulled back: "bytes=4-99" of 10 bytes ends at 9.
            end = Math.Min(end, length - 1);
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        // Held requests would otherwise keep the stop waiting until its two-second limit.
        foreach (var r in m_Routes.Values)
        {
            r.ReleaseHeaders();
            r.ReleaseBody();
        }
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await m_App.StopAsync(limit.Token);
        await m_App.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
