namespace TestSupport;

/// <summary>
/// One route of the <see cref="FixtureServer"/> and how it misbehaves. Settings may change between requests;
/// the gates release every waiting request.
/// </summary>
public sealed class FixtureRoute
{
    private TaskCompletionSource m_HeadersGate = Open();
    private TaskCompletionSource m_BodyGate = Open();
    private int m_Requests;
    private int m_Aborted;

    internal FixtureRoute(string path, byte[]? body, string? filePath)
    {
        Path = path;
        Body = body;
        FilePath = filePath;
    }

    public string Path { get; }

    /// <summary>The bytes served, unless a file is served.</summary>
    public byte[]? Body { get; set; }

    /// <summary>A file served instead of <see cref="Body"/>.</summary>
    public string? FilePath { get; set; }

    /// <summary>The status code of the answer; a body is still sent.</summary>
    public int Status { get; set; } = 200;

    /// <summary>Answers every request in full, ignoring its range header.</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>Seconds of real time before the answer starts.</summary>
    public double DelaySeconds { get; set; }

    /// <summary>Sends this many body bytes and then drops the connection.</summary>
    public long? DropAfterBytes { get; set; }

    /// <summary>Announces the full length but sends only this many bytes before ending the answer.</summary>
    public long? TruncateAfterBytes { get; set; }

    /// <summary>Sends this many body bytes and then waits until <see cref="ReleaseBody"/>.</summary>
    public long? PauseAfterBytes { get; set; }

    /// <summary>Closes the connection on every request without an answer, as a server that refuses it.</summary>
    public bool Refuse { get; set; }

    /// <summary>Leaves out the content length (chunked transfer).</summary>
    public bool OmitLength { get; set; }

    /// <summary>Requests received so far.</summary>
    public int Requests => Volatile.Read(ref m_Requests);

    /// <summary>Requests whose client went away before the answer was complete.</summary>
    public int AbortedByClient => Volatile.Read(ref m_Aborted);

    /// <summary>The method and body of the last request.</summary>
    public string? LastMethod { get; internal set; }
    public byte[]? LastRequestBody { get; internal set; }
    public string? LastContentType { get; internal set; }

    /// <summary>The range header of the last request, or null.</summary>
    public string? LastRange { get; internal set; }

    /// <summary>Holds every answer (no status, no headers) until <see cref="ReleaseHeaders"/>.</summary>
    public void HoldHeaders() => m_HeadersGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets held answers start.</summary>
    public void ReleaseHeaders() => m_HeadersGate.TrySetResult();

    /// <summary>Lets answers paused mid-body go on.</summary>
    public void ReleaseBody() => m_BodyGate.TrySetResult();

    /// <summary>Makes the next answers pause after <paramref name="bytes"/> body bytes.</summary>
    public void PauseBodyAfter(long bytes)
    {
        PauseAfterBytes = bytes;
        m_BodyGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Whether answers are held at their headers or paused mid-body until a release.</summary>
    public bool Held => !m_HeadersGate.Task.IsCompleted || (PauseAfterBytes != null && !m_BodyGate.Task.IsCompleted);

    /// <summary>Waits (real time) until a request arrived whose client then went away.</summary>
    public bool WaitForClientAbort(TimeSpan limit) => SpinWait.SpinUntil(() => AbortedByClient > 0, limit);

    /// <summary>Waits (real time) until the route has been asked the given number of times.</summary>
    public bool WaitForRequests(int count, TimeSpan limit) => SpinWait.SpinUntil(() => Requests >= count, limit);

    internal Task HeadersGate => m_HeadersGate.Task;
    internal Task BodyGate => m_BodyGate.Task;
    internal void CountRequest() => Interlocked.Increment(ref m_Requests);
    internal void CountAbort() => Interlocked.Increment(ref m_Aborted);

    private static TaskCompletionSource Open()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }
}
