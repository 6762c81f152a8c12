using Engine;

namespace Launcher;

/// <summary>The disk operations of the <see cref="DurableWriter"/>; a test may watch their order through it.</summary>
internal interface IDurableDisk
{
    /// <summary>Flushes a written file's bytes to the disk; false when the file is gone.</summary>
    bool FlushFile(string path);

    /// <summary>Writes the pieces to a temporary file beside path, flushes it to the disk and moves it into place.</summary>
    void ReplaceWhole(string path, IReadOnlyList<ReadOnlyMemory<byte>> pieces);
}

internal sealed class SystemDisk : IDurableDisk
{
    public static readonly SystemDisk Instance = new();

    public bool FlushFile(string path) => FileMgr.FlushFileToDisk(path);

    public void ReplaceWhole(string path, IReadOnlyList<ReadOnlyMemory<byte>> pieces) => FileMgr.ReplaceWhole(path, pieces);
}

/// <summary>
/// One manifest write handed to the <see cref="DurableWriter"/>. The main thread polls <see cref="IsDone"/> and,
/// once it is true, reads <see cref="Failure"/>.
/// </summary>
internal sealed class ManifestWrite
{
    private const int Pending = 0, Written = 1, Failed = 2, Superseded = 3;

    public readonly string Path;
    internal readonly IReadOnlyList<ReadOnlyMemory<byte>> Pieces;
    private int m_Outcome;
    private Exception? m_Failure;

    internal ManifestWrite(string path, IReadOnlyList<ReadOnlyMemory<byte>> pieces)
    {
        Path = path;
        Pieces = pieces;
    }

    /// <summary>Written, failed, or skipped because a newer write of the same file came after it.</summary>
    public bool IsDone => Volatile.Read(ref m_Outcome) != Pending;

    /// <summary>Why the write failed; null when it succeeded or was superseded. Read only once done.</summary>
    public Exception? Failure => IsDone ? m_Failure : null;

    /// <summary>
    /// With a failure: the downloads whose flush failed and that no manifest may record until the launcher has
    /// marked them for download again and released them (<see cref="DurableWriter.Release"/>).
    /// </summary>
    public IReadOnlyList<DownloadedFile> DistrustedFiles { get; private set; } = [];

    /// <summary>Skipped for a newer write of the same file; the newer one's outcome is the one that counts.</summary>
    public bool WasSuperseded => Volatile.Read(ref m_Outcome) == Superseded;

    internal void Complete() => Volatile.Write(ref m_Outcome, Written);

    internal void Supersede() => Volatile.Write(ref m_Outcome, Superseded);

    internal void Fail(Exception e, IReadOnlyList<DownloadedFile> distrusted)
    {
        m_Failure = e;
        DistrustedFiles = distrusted;
        Volatile.Write(ref m_Outcome, Failed); // after the failure, so a reader that sees the outcome sees it too
    }
}

/// <summary>A downloaded file to flush, with the manifest entry that records it as verified.</summary>
internal readonly record struct DownloadedFile(string Path, string SubPath, string Name);

/// <summary>
/// Does the disk work of the update pass off the main thread, strictly in the order it was asked for: flushes
/// of downloaded files and whole writes of manifests. A manifest reaches the disk only after every file flush
/// asked for before it has succeeded. A flush that fails fails that manifest and is never tried again: after a
/// reported write-back error a second flush may succeed although the bytes were lost. The file is deleted and
/// every manifest fails until the launcher, having marked its entry for download again, releases it.
/// Jobs run one after another on pool threads, so nothing of it keeps the process alive or runs while there is
/// no work.
/// </summary>
internal sealed class DurableWriter
{
    private readonly struct Job
    {
        public readonly DownloadedFile File;
        public readonly ManifestWrite? Manifest;
        public readonly bool Releases;

        public Job(DownloadedFile file, ManifestWrite? manifest, bool releases = false)
        {
            File = file;
            Manifest = manifest;
            Releases = releases;
        }

        public string Path => File.Path;
    }

    private readonly IDurableDisk m_Disk;
    private readonly object m_Lock = new();
    private readonly Queue<Job> m_Jobs = new();
    private bool m_Draining;
    // The newest manifest job not yet started: a newer one of the same file makes it needless.
    private ManifestWrite? m_WaitingManifest;

    // Touched only by the draining job, one at a time.
    private readonly List<DownloadedFile> m_UnflushedFiles = new();
    private readonly List<DownloadedFile> m_Distrusted = new();
    private Exception? m_DistrustFailure;

    public DurableWriter(IDurableDisk disk) => m_Disk = disk;

    /// <summary>
    /// Asks for a written file to be flushed to the disk before any manifest asked for later, naming the manifest
    /// entry that records it as verified.
    /// </summary>
    public void FlushFile(string path, string subPath, string name) => Enqueue(new Job(new DownloadedFile(path, subPath, name), null));

    /// <summary>
    /// Lets manifests asked for from now on be written again after a failed flush: the launcher has marked these
    /// files' entries for download again, so no later manifest records them as verified.
    /// </summary>
    public void Release(IReadOnlyList<DownloadedFile> files)
    {
        foreach (var file in files)
            Enqueue(new Job(file, null, releases: true));
    }

    /// <summary>Asks for a manifest to be written whole once the files asked for before it are on the disk.</summary>
    public ManifestWrite WriteManifest(string path, IReadOnlyList<ReadOnlyMemory<byte>> pieces)
    {
        var write = new ManifestWrite(path, pieces);
        Enqueue(new Job(new DownloadedFile(path, "", ""), write));
        return write;
    }

    private void Enqueue(Job job)
    {
        bool start;
        lock (m_Lock)
        {
            if (job.Manifest != null)
            {
                if (m_WaitingManifest != null && m_WaitingManifest.Path == job.Path)
                    m_WaitingManifest.Supersede();
                m_WaitingManifest = job.Manifest;
            }
            m_Jobs.Enqueue(job);
            start = !m_Draining;
            m_Draining = true;
        }
        if (start)
            ThreadPool.UnsafeQueueUserWorkItem(static writer => writer.Drain(), this, preferLocal: false);
    }

    private void Drain()
    {
        while (true)
        {
            Job job;
            lock (m_Lock)
            {
                if (m_Jobs.Count == 0)
                {
                    m_Draining = false;
                    return;
                }
                job = m_Jobs.Dequeue();
                if (job.Manifest != null && ReferenceEquals(job.Manifest, m_WaitingManifest))
                    m_WaitingManifest = null;
            }
            if (job.Releases)
                Trust(job.File);
            else if (job.Manifest == null)
                Flush(job.File);
            else if (!job.Manifest.WasSuperseded)
                Write(job.Manifest);
        }
    }

    // Held until the next manifest: flushed together there, the files of a batch reach the disk in about one
    // commit of the file system's journal instead of one each, which the main thread's saves would wait behind.
    private void Flush(DownloadedFile file) => m_UnflushedFiles.Add(file);

    private void Trust(DownloadedFile file)
    {
        m_Distrusted.Remove(file);
        if (m_Distrusted.Count == 0)
            m_DistrustFailure = null;
    }

    private void Write(ManifestWrite write)
    {
        if (m_DistrustFailure != null)
        {
            write.Fail(m_DistrustFailure, m_Distrusted.ToArray());
            return;
        }
        try
        {
            FlushHeldFiles();
            m_Disk.ReplaceWhole(write.Path, write.Pieces);
            write.Complete();
        }
        catch (Exception e)
        {
            write.Fail(e, m_Distrusted.Count == 0 ? [] : m_Distrusted.ToArray());
        }
    }

    // Every file the manifest records as verified is on the disk first. One that fails is dropped and distrusted;
    // those after it are tried again before the next manifest.
    private void FlushHeldFiles()
    {
        int flushed = 0;
        try
        {
            for (; flushed < m_UnflushedFiles.Count; flushed++)
                m_Disk.FlushFile(m_UnflushedFiles[flushed].Path);
        }
        catch (Exception e)
        {
            Distrust(m_UnflushedFiles[flushed++], e);
            throw;
        }
        finally
        {
            m_UnflushedFiles.RemoveRange(0, flushed);
        }
    }

    // Its bytes are not relied on: the download that replaces it writes a new file.
    private void Distrust(DownloadedFile file, Exception failure)
    {
        m_Distrusted.Add(file);
        m_DistrustFailure = failure;
        try
        {
            File.Delete(file.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("DurableWriter could not delete " + file.Path + ": " + e.Message);
        }
    }
}
