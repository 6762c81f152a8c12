namespace Engine.Net;

/// <summary>
/// A request for the whole body of a URL (http, https, "file:///" + path, "jar:file://" + archive + "!/assets/" + path).
/// The transfer runs off the main thread; a task waits for it with <c>yield return request.Send()</c>.
/// The time-out counts whole seconds of the engine's real-time clock from <see cref="Send"/>; 0 means none.
/// Disposing a running request aborts it, and so does stopping the task that waits on it.
/// </summary>
public sealed class WebRequest : IDisposableWait, IDisposable
{
    /// <summary>The error text of a request that ran out of time.</summary>
    public const string TimeoutError = "Request timeout";

    /// <summary>The error text of a request that was released or abandoned while it ran.</summary>
    public const string AbortedError = "Request aborted";

    // Sent requests with a time-out, for hosts that step virtual time and must not outrun a real answer.
    private static readonly List<WebRequest> s_Timed = new();

    private readonly FetchJob m_Job;
    private readonly Action m_Poll;
    private float m_SentAt;
    private bool m_Sent;
    private bool m_Polling;
    private EngineHost? m_Host;

    private WebRequest(string url, bool head, WebForm? form = null)
    {
        Url = url;
        Method = head ? "HEAD" : form != null ? "POST" : "GET";
        m_Job = new FetchJob(url, head, form == null ? null : (form.Data, form.ContentType));
        m_Poll = Poll;
    }

    /// <summary>A GET of the whole body.</summary>
    public static WebRequest Get(string url) => new(url, false);

    /// <summary>A POST of a form to an http(s) URL.</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, false, form);

    /// <summary>A HEAD request: status and headers, no body.</summary>
    public static WebRequest Head(string url) => new(url, true);

    public string Url { get; }
    public string Method { get; }

    /// <summary>Whether a request sent with a time-out still waits for its answer (main thread).</summary>
    public static bool AnyTimedRequestRunning
    {
        get
        {
            // Requests of an earlier host are no longer polled and never count.
            var host = Runtime.Host;
            s_Timed.RemoveAll(r => r.m_Job.IsDone || r.m_Host != host);
            return s_Timed.Count > 0;
        }
    }

    /// <summary>Whole seconds of real time before the request fails with "Request timeout"; 0 waits for ever.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>True once the request has ended: success, failure, time-out or abort.</summary>
    public bool IsDone
    {
        get
        {
            CheckTimeout();
            return m_Job.IsDone;
        }
    }

    /// <summary>Done without a connection error, a time-out or an HTTP error status.</summary>
    public bool Succeeded => IsDone && m_Job.Error == null;

    /// <summary>Why the request failed ("HTTP/1.1 404 Not Found", "Cannot connect to destination host", "Request timeout", …); null otherwise.</summary>
    public string? Error => IsDone ? m_Job.Error : null;

    /// <summary>The HTTP status code; 0 before a response and for local files.</summary>
    public long ResponseCode => m_Job.ResponseCode;

    /// <summary>Download progress from 0 to 1 (0 while the length is unknown, 1 once done).</summary>
    public float Progress => m_Job.Progress;

    /// <summary>Bytes of the body received so far.</summary>
    public long ReceivedBytes => m_Job.ReceivedBytes;

    /// <summary>The body once done (also for an HTTP error status); null after a transfer failure.</summary>
    public byte[]? Bytes => IsDone ? m_Job.Body : null;

    /// <summary>The body as UTF-8 text; null without a body. A body that is not UTF-8 raises <see cref="InvalidDataException"/>.</summary>
    public string? Text => IsDone ? m_Job.Text : null;

    /// <summary>Starts the transfer (once) and returns the request as the wait for its end.</summary>
    public WebRequest Send()
    {
        if (m_Sent)
            return this;
        m_Sent = true;
        m_SentAt = Clock.RealtimeSinceStartup;
        m_Job.Start();
        if (TimeoutSeconds > 0 && !m_Job.IsDone && Runtime.Host != null)
        {
            Runtime.World.AddPoller(m_Poll);
            m_Polling = true;
            m_Host = Runtime.Host;
            s_Timed.Add(this);
        }
        return this;
    }

    bool IWait.KeepWaiting => !IsDone;

    /// <summary>A task that waited on the request stopped: the request is aborted.</summary>
    void IDisposableWait.Abandon() => Dispose();

    /// <summary>Releases the request; a running one is aborted.</summary>
    public void Dispose()
    {
        if (!m_Sent)
        {
            m_Sent = true;
            m_Job.Abort(AbortedError);
        }
        else if (!m_Job.IsDone)
        {
            m_Job.Abort(AbortedError);
        }
        StopPolling();
    }

    private void Poll()
    {
        CheckTimeout();
        if (m_Job.IsDone)
            StopPolling();
    }

    private void CheckTimeout()
    {
        if (!m_Sent || TimeoutSeconds <= 0 || m_Job.IsDone)
            return;
        if (Clock.RealtimeSinceStartup - m_SentAt >= TimeoutSeconds)
            m_Job.Abort(TimeoutError);
    }

    private void StopPolling()
    {
        if (!m_Polling)
            return;
        m_Polling = false;
        s_Timed.Remove(this);
        if (Runtime.Host != null)
            Runtime.World.RemovePoller(m_Poll);
    }
}
