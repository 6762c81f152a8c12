using System.Net.Http.Headers;
using Engine;

namespace Launcher;

/// <summary>
/// Downloads one file on a background thread into a ".download" file beside the final one, resumes such a file
/// by a byte-range request and moves it to its final name once complete.
/// </summary>
public sealed class RegetHttp
{
    private const int TimeoutMs = 30000;
    private const int GatherBufferBytes = 1024 * 1024;
    private const int ReadBufferBytes = 1024;

    private static readonly HttpClient s_Client = new(new SocketsHttpHandler { AllowAutoRedirect = true })
    {
        Timeout = TimeSpan.FromMilliseconds(TimeoutMs),
    };

    // Shared with the background thread; every access goes through Volatile so that each is atomic and
    // the completion flag orders the rest: written last with release, read first with acquire.
    private float m_ProgressValue;
    private bool m_IsStop;
    private Thread? m_Thread;
    /// <summary>The manifest entry's "SD".</summary>
    public readonly string m_SubPath;
    /// <summary>The manifest entry's "NM".</summary>
    public readonly string m_Fname;
    private int m_LengthValue;
    /// <summary>The URL given to <see cref="Download"/>.</summary>
    public string? m_Url;
    /// <summary>The file's size from the remote manifest; a temporary file at least this long is complete.</summary>
    public readonly int m_RequestLen;
    private bool m_HasCompleteValue;

    /// <summary>The temporary file's suffix.</summary>
    public static string EXTENNAME = ".download";

    public RegetHttp(string subpath, string fname, int len)
    {
        m_SubPath = subpath;
        m_Fname = fname;
        m_RequestLen = len;
        m_HasCompleteValue = false;
    }

    /// <summary>Percent done, 0 to 100.</summary>
    public float m_Progress
    {
        get => Volatile.Read(ref m_ProgressValue);
        private set => Volatile.Write(ref m_ProgressValue, value);
    }

    /// <summary>The whole file's length in bytes: the response's content length plus the resume offset.</summary>
    public int m_Length
    {
        get => Volatile.Read(ref m_LengthValue);
        private set => Volatile.Write(ref m_LengthValue, value);
    }

    /// <summary>True once the background thread has ended, after success, failure or a stop.</summary>
    public bool m_HasComplete
    {
        get => Volatile.Read(ref m_HasCompleteValue);
        private set => Volatile.Write(ref m_HasCompleteValue, value);
    }

    /// <summary>Starts the download of url into savepath + "/" + fname on a background thread; returns at once.</summary>
    public void Download(string url, string savepath, string fname)
    {
        m_Url = url;
        Volatile.Write(ref m_IsStop, false);
        m_Thread = new Thread(() => Run(savepath, fname, url)) { IsBackground = true, Name = "RegetHttp " + fname };
        m_Thread.Start();
    }

    /// <summary>Asks the thread to stop after its current read; does not wait.</summary>
    public void Close() => Volatile.Write(ref m_IsStop, true);

    // A HEAD request that waits as long as the server takes.
    private long GetFileLength(string url)
    {
        using var client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        using var request = new HttpRequestMessage(HttpMethod.Head, url);
        using var response = client.Send(request);
        return response.Content.Headers.ContentLength ?? -1;
    }

    private void Run(string savepath, string fname, string url)
    {
        m_HasComplete = false;
        try
        {
            Fetch(savepath, fname, url);
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
        m_HasComplete = true;
    }

    private void Fetch(string root, string name, string url)
    {
        if (!LocalPaths.IsSafeName(name, out var why))
            throw new UnsafePathException("The listed file \"" + name + "\" is refused: " + why);
        if (!Directory.Exists(root))
            Directory.CreateDirectory(root);
        int slash = name.LastIndexOf('/');
        if (slash >= 2)
        {
            string folder = root + "/" + name[..slash];
            if (!Directory.Exists(folder))
                Directory.CreateDirectory(folder);
        }
        string finalPath = root + "/" + name;
        string tempPath = finalPath + EXTENNAME;

        using (var file = new FileStream(tempPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read))
        {
            int start = (int)file.Length;
            if (start >= m_RequestLen)
            {
                file.Close();
                m_Progress = 100;
            }
            else
            {
                ReceiveInto(file, url, start);
            }
        }
        if (m_Progress >= 100)
        {
            // Also a temporary file left complete by an earlier run: its bytes may never have reached the disk.
            // One whose flush fails is not moved, nor flushed again on a later try: it is fetched afresh.
            try
            {
                FileMgr.FlushFileToDisk(tempPath);
            }
            catch
            {
                File.Delete(tempPath);
                throw;
            }
            File.Move(tempPath, finalPath);
        }
    }

    private void ReceiveInto(FileStream file, string url, int start)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Range = new RangeHeaderValue(start, null);
        using var response = s_Client.Send(request, HttpCompletionOption.ResponseHeadersRead);
        // Only an error status fails the request; any other answer is taken as it comes.
        if ((int)response.StatusCode >= 400)
            response.EnsureSuccessStatusCode();
        int total = (int)((response.Content.Headers.ContentLength ?? -1) + start);
        m_Length = total;
        if (start >= total)
        {
            m_Progress = 100;
            return;
        }

        file.Seek(start, SeekOrigin.Begin);
        var gather = new byte[GatherBufferBytes];
        var piece = new byte[ReadBufferBytes];
        int filled = 0;
        using var stream = response.Content.ReadAsStream();
        // A read that waits longer than the time-out aborts the response, which ends the read with a failure.
        using var readTimer = new CancellationTokenSource();
        using var abortOnTimeout = readTimer.Token.Register(response.Dispose);
        int n = ReadPiece(stream, piece, readTimer);
        while (n > 0 && !Volatile.Read(ref m_IsStop))
        {
            if (filled + n > GatherBufferBytes)
            {
                file.Write(gather, 0, filled);
                file.Flush();
                filled = 0;
            }
            Buffer.BlockCopy(piece, 0, gather, filled, n);
            start += n;
            m_Progress = (float)(start * 100L) / (float)total;
            filled += n;
            n = ReadPiece(stream, piece, readTimer);
        }
        if (filled > 0)
        {
            file.Write(gather, 0, filled);
            file.Flush();
        }
        stream.Close();
        file.Close();
    }

    private static int ReadPiece(Stream stream, byte[] piece, CancellationTokenSource readTimer)
    {
        readTimer.CancelAfter(TimeoutMs);
        try
        {
            return stream.Read(piece, 0, piece.Length);
        }
        catch (Exception e) when (readTimer.IsCancellationRequested && e is IOException or ObjectDisposedException or HttpRequestException)
        {
            throw new TimeoutException("no data for " + TimeoutMs + " ms", e);
        }
    }
}
