using Engine.Bundles;

namespace Engine.Net;

/// <summary>
/// The older loader kind: starts loading a URL when created, without a time-out. Its done flag follows
/// the transfer itself, so it also turns true while the main thread busy-waits on it.
/// An absent or empty <see cref="Error"/> means success.
/// </summary>
public sealed class WebLoader : IDisposableWait, IDisposable
{
    private readonly FetchJob m_Job;
    private AssetBundle? m_Bundle;
    private bool m_BundleTaken;

    /// <summary>Starts loading the URL at once.</summary>
    public WebLoader(string url)
    {
        Url = url;
        m_Job = new FetchJob(url, false);
        m_Job.Start();
    }

    public string Url { get; }

    /// <summary>True once the load has ended, successfully or not.</summary>
    public bool IsDone => m_Job.IsDone;

    /// <summary>0 to 1; the same value while no new bytes arrive.</summary>
    public float Progress => m_Job.Progress;

    /// <summary>Why the load failed; null once it succeeded or while it runs.</summary>
    public string? Error => m_Job.Error;

    /// <summary>The HTTP status code; 0 for local files.</summary>
    public long ResponseCode => m_Job.ResponseCode;

    /// <summary>Bytes received so far.</summary>
    public long ReceivedBytes => m_Job.ReceivedBytes;

    /// <summary>The body once done; null before, and after a transfer failure.</summary>
    public byte[]? Bytes => m_Job.Body;

    /// <summary>The body as UTF-8 text; null without a body. A body that is not UTF-8 raises <see cref="InvalidDataException"/>.</summary>
    public string? Text => m_Job.Text;

    /// <summary>The asset bundle read from the body; null, with an error in the log, when there is none.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (m_BundleTaken)
                return m_Bundle;
            if (!m_Job.IsDone)
            {
                Log.Error("Failed to read data for the AssetBundle: the load of " + Url + " has not finished");
                return null;
            }
            m_BundleTaken = true;
            var body = m_Job.Body;
            if (!string.IsNullOrEmpty(m_Job.Error) || body == null)
                Log.Error("Failed to read data for the AssetBundle from " + Url + ": " + (m_Job.Error ?? "no data"));
            else
                m_Bundle = AssetBundle.LoadFromBytes(body, BundleName(Url));
            return m_Bundle;
        }
    }

    bool IWait.KeepWaiting => !IsDone;

    void IDisposableWait.Abandon() => Dispose();

    /// <summary>Releases the loader; a running load is aborted. A bundle already taken stays loaded.</summary>
    public void Dispose() => m_Job.Abort(WebRequest.AbortedError);

    private static string BundleName(string url)
    {
        var s = url;
        int q = s.IndexOfAny(['?', '#']);
        if (q >= 0)
            s = s[..q];
        int slash = s.LastIndexOf('/');
        return (slash >= 0 ? s[(slash + 1)..] : s).Replace("%20", " ", StringComparison.Ordinal);
    }
}
