/*
 * Fetches the bytes of an http(s), file or archive-entry URL and publishes an error text, response
 * code and body for other threads to poll. Start parses the URL, applies the read policy to local
 * targets and hands over to RunAsync on the thread pool, which picks the reader for the kind of
 * URL. Readers, failures and Abort all end in Complete, which stores the result under the lock.
 * Progress counters move separately through Interlocked, so they can be read mid-transfer. Error
 * and Body stay null until the done flag is set, and Text is decoded from Body on demand.
 */
using System.Net.Sockets;
using System.Text;
using Engine.Archive;

namespace Engine.Net;

/// <summary>
/// One transfer of a URL on a background thread. The background side writes the counters and the result;
/// any thread reads them. The done flag is written last, after everything it publishes, and the first
/// completion (success, failure or abort) wins.
/// </summary>
internal sealed class FetchJob
{
    /// <summary>
    /// Emits no byte-order mark and throws on malformed bytes; Text depends on that exception to
    /// recognise a body that is not UTF-8.
    /// </summary>
    private static readonly UTF8Encoding s_StrictUtf8 = new(false, true);

    /// <summary>
    /// Guards the start flag, the completion and the decoded text.
    /// </summary>
    private readonly object m_Gate = new();
    private readonly CancellationTokenSource m_Cancel = new();
    private readonly bool m_HeadOnly;
    private readonly (byte[] Data, string ContentType)? m_Post;
    private volatile bool m_Done;
    private long m_Received;
    /// <summary>
    /// Stays -1 when an HTTP answer announces no length, which keeps Progress at 0 until the end.
    /// </summary>
    private long m_Length = -1;
    private string? m_Error;
    private long m_ResponseCode;
    private byte[]? m_Body;
    private string? m_Text;
    /// <summary>
    /// Kept apart from m_Text because a null text after decoding means the bytes were not valid
    /// UTF-8.
    /// </summary>
    private bool m_TextDecoded;
    private bool m_Started;
    private Action<int>? m_CountReceived;
    /// <summary>
    /// Null means local reads are not restricted; http(s) targets are not checked against it.
    /// </summary>
    private readonly LocalReadPolicy? m_ReadPolicy;

    public FetchJob(string url, bool headOnly, (byte[] Data, string ContentType)? post = null)
    {
        Url = url;
        m_HeadOnly = headOnly;
        m_Post = post;
        // taken when the request is made: a script's request keeps its script's limits whoever sends it
        m_ReadPolicy = Lua.LuaEnvironment.ReadPolicyOfCallingScript();
    }

    public string Url { get; }

    public bool IsDone => m_Done;

    /// <summary>The error text once done; null after a success.</summary>
    public string? Error => m_Done ? m_Error : null;

    /// <summary>
    /// The code is visible before the end, as soon as the HTTP headers are in; Interlocked keeps
    /// the 64-bit read whole on 32-bit processes.
    /// </summary>
    public long ResponseCode => m_Done ? m_ResponseCode : Interlocked.Read(ref m_ResponseCode);

    /// <summary>
    /// Can be set together with Error: an HTTP error status keeps the body the server sent.
    /// </summary>
    public byte[]? Body => m_Done ? m_Body : null;

    public long ReceivedBytes => Interlocked.Read(ref m_Received);

    /// <summary>The announced length in bytes; -1 while unknown.</summary>
    public long ExpectedBytes => Interlocked.Read(ref m_Length);

    /// <summary>0 to 1 from the bytes received against the announced length; 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (m_Done)
                return 1f;
            // With 250 of 1000 bytes received this gives 0.25; an unknown (-1) or zero length
            // gives 0, which also avoids dividing by zero.
            long len = ExpectedBytes;
            if (len <= 0)
                return 0f;
            return Math.Min(1f, (float)((double)ReceivedBytes / len));
        }
    }

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped); null without a body.</summary>
    public string? Text
    {
        get
        {
            var body = Body;
            if (body == null)
                return null;
            lock (m_Gate)
            {
                if (!m_TextDecoded)
                {
                    // GetString would keep the mark as a U+FEFF character, so its three bytes are
                    // skipped by hand.
                    int skip = body.Length >= 3 && body[0] == 0xEF && body[1] == 0xBB && body[2] == 0xBF ? 3 : 0;
                    try { m_Text = s_StrictUtf8.GetString(body, skip, body.Length - skip); }
                    catch (DecoderFallbackException) { m_Text = null; }
                    m_TextDecoded = true;
                }
                // A failed decode is remembered, so later reads throw again without decoding
                // again.
                if (m_Text == null)
                    throw new InvalidDataException($"The body of {Url} is not UTF-8 text ({body.Length} bytes)");
                return m_Text;
            }
        }
    }

    /// <summary>Starts the transfer on the thread pool; a URL that cannot be read fails at once.</summary>
    public void Start()
    {
        lock (m_Gate)
        {
            if (m_Started)
                return;
            // Set under the lock so that of several callers just one goes on to launch the
            // transfer.
            m_Started = true;
        }
        var target = UrlTarget.Parse(Url, out var error);
        if (target == null)
        {
            // Failures found here complete on the calling thread, so the job is already done when
            // Start returns.
            Complete(error, 0, null);
            return;
        }
        if (m_Post != null && target.Kind != UrlKind.Http)
        {
            Complete("Only http(s) URLs take a form: " + Url, 0, null);
            return;
        }
        if (m_ReadPolicy != null && target.Kind != UrlKind.Http)
        {
            // the file opened is the real path that was checked, so no link on the way is read again
            if (!m_ReadPolicy.TryAdmit(target.FilePath!, out var realPath))
            {
                string refusal = Url + LocalReadPolicy.OutsideError;
                Log.Warning(refusal);
                Complete(refusal, 0, null);
                return;
            }
            target = target with { FilePath = realPath };
        }
        // The task is not awaited; RunAsync turns exceptions into results, so none is lost with
        // it.
        _ = Task.Run(() => RunAsync(target));
    }

    /// <summary>Ends the transfer with the given error text unless it has already ended.</summary>
    public void Abort(string reason)
    {
        // Completing comes before cancelling: the cancellation handler in RunAsync sets no result,
        // and the reason given here must be in place before the reader stops. If the job had
        // already ended, nothing is cancelled.
        if (Complete(reason, Interlocked.Read(ref m_ResponseCode), null))
            m_Cancel.Cancel();
    }

    private bool Complete(string? error, long code, byte[]? body)
    {
        lock (m_Gate)
        {
            if (m_Done)
                return false;
            m_Error = error;
            m_ResponseCode = code;
            m_Body = body;
            // The volatile write comes last, so a thread that sees true also sees the error, code
            // and body stored above it.
            m_Done = true;
            return true;
        }
    }

    private async Task RunAsync(UrlTarget target)
    {
        var ct = m_Cancel.Token;
        try
        {
            switch (target.Kind)
            {
                case UrlKind.Http:
                    await FetchHttpAsync(target.HttpUri!, ct).ConfigureAwait(false);
                    break;
                case UrlKind.File:
                    ReadFile(target.FilePath!, ct);
                    break;
                default:
                    ReadArchive(target.FilePath!, target.EntryPath!, ct);
                    break;
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // aborted: the abort already set the result
        }
        catch (HttpRequestException e) when (Interlocked.Read(ref m_ResponseCode) != 0)
        {
            // the answer had begun: the body broke off
            Complete("Failed to receive data: " + Innermost(e).Message, Interlocked.Read(ref m_ResponseCode), null);
        }
        catch (HttpRequestException e)
        {
            // No response code yet means the headers never arrived, so the failure is described as
            // one of connecting.
            Complete(DescribeConnectionFailure(e), 0, null);
        }
        catch (IOException e)
        {
            Complete("Failed to receive data: " + e.Message, Interlocked.Read(ref m_ResponseCode), null);
        }
        catch (Exception e)
        {
            // Whatever else breaks must still end the request: a waiting task would otherwise wait for ever.
            Complete("Request failed: " + e.Message, Interlocked.Read(ref m_ResponseCode), null);
        }
    }

    private async Task FetchHttpAsync(Uri uri, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(m_HeadOnly ? HttpMethod.Head : m_Post != null ? HttpMethod.Post : HttpMethod.Get, uri);
        if (m_Post is var (data, contentType))
        {
            request.Content = new ByteArrayContent(data);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        // Returns once the headers are read instead of buffering the body, so the code and length
        // are published early and the counters move while the body arrives.
        using var response = await HttpTransport.Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        long code = (long)response.StatusCode;
        Interlocked.Exchange(ref m_ResponseCode, code);
        long length = response.Content.Headers.ContentLength ?? -1;
        Interlocked.Exchange(ref m_Length, length);
        byte[] body = [];
        if (!m_HeadOnly)
        {
            using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            body = await StreamReading.ReadAllAsync(stream, length, m_CountReceived ??= CountReceived, ct).ConfigureAwait(false);
            // A body that ends early without an exception is caught here: 600 bytes of an
            // announced 1000 fail the job, keeping the code but dropping the partial body. A HEAD
            // request skips this, since it has a length but no body.
            if (length >= 0 && body.Length != length)
            {
                Complete($"Failed to receive data: {body.Length} of {length} bytes arrived", code, null);
                return;
            }
        }
        string? error = response.IsSuccessStatusCode ? null : StatusLine(response);
        Complete(error, code, body);
    }

    private void ReadFile(string path, CancellationToken ct)
    {
        if (Directory.Exists(path))
        {
            Complete("Cannot read file " + path + ": it is a folder", 0, null);
            return;
        }
        if (!File.Exists(path))
        {
            Complete("Cannot read file " + path + ": file not found", 0, null);
            return;
        }
        // The sharing flags let the file be opened while another process has it open for writing,
        // or deletes it.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var body = StreamReading.ReadAll(fs, fs.Length, ReportProgress, ct);
        Complete(null, 0, body);
    }

    private void ReadArchive(string archive, string entry, CancellationToken ct)
    {
        var body = PackageArchive.TryReadAsset(archive, entry, out var error, ReportProgress, ct);
        Complete(error, 0, body);
    }

    /// <summary>
    /// Takes the size of each chunk and adds it up, whereas ReportProgress takes running totals and
    /// overwrites.
    /// </summary>
    private void CountReceived(int read) => Interlocked.Add(ref m_Received, read);

    private void ReportProgress(long received, long expected)
    {
        Interlocked.Exchange(ref m_Length, expected);
        Interlocked.Exchange(ref m_Received, received);
    }

    /// <summary>The status line of an HTTP error, e.g. "HTTP/1.1 404 Not Found".</summary>
    private static string StatusLine(HttpResponseMessage r)
    {
        // HTTP/2 carries no reason phrase, so the enum name stands in, giving "HTTP/2.0 404
        // NotFound".
        var reason = string.IsNullOrEmpty(r.ReasonPhrase) ? r.StatusCode.ToString() : r.ReasonPhrase;
        return $"HTTP/{r.Version.Major}.{r.Version.Minor} {(int)r.StatusCode} {reason}";
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException != null)
            e = e.InnerException;
        return e;
    }

    private static string DescribeConnectionFailure(HttpRequestException e)
    {
        if (e.HttpRequestError == HttpRequestError.NameResolutionError)
            return "Cannot resolve destination host";
        if (e.HttpRequestError == HttpRequestError.SecureConnectionError)
            return "Unable to complete SSL connection: " + e.Message;
        if (e.HttpRequestError == HttpRequestError.ConnectionError)
            return "Cannot connect to destination host";
        // When the error kind above did not settle it, the deepest exception is examined, as the
        // socket error is often wrapped in others.
        var inner = Innermost(e);
        if (inner is SocketException se && se.SocketErrorCode is SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.TimedOut)
            return "Cannot connect to destination host";
        if (e.HttpRequestError is HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse || inner is IOException or SocketException)
            return "Failed to receive data: " + inner.Message;
        return "Request failed: " + e.Message;
    }
}
