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

    /// <summary>Skipped for a newer write of the same file; the newer one's outcome is the one that counts.</summary>
    public bool WasSuperseded => Volatile.Read(ref m_Outcome) == Superseded;

    internal void Complete() => Volatile.Write(ref m_Outcome, Written);

    internal void Supersede() => Volatile.Write(ref m_Outcome, Superseded);

    internal void Fail(Exception e)
    {
        m_Failure = e;
        Volatile.Write(ref m_Outcome, Failed); // after the failure, so a reader that sees the outcome sees it too
    }
}

/// <summary>
/// Does the disk work of the update pass off the main thread, strictly in the order it was asked for: flushes
/// of downloaded files and whole writes of manifests. A manifest reaches the disk only after every file flush
/// asked for before it has succeeded; a flush that fails fails that manifest and is tried again before the next.
/// Jobs run one after another on pool threads, so nothing of it keeps the process alive or runs while there is
/// no work.
/// </summary>
internal sealed class DurableWriter
{
    private readonly struct Job
    {
        public readonly string Path;
        public readonly ManifestWrite? Manifest;

        public Job(string path, ManifestWrite? manifest)
        {
            Path = path;
            Manifest = manifest;
        }
    }

    private readonly IDurableDisk m_Disk;
    private readonly object m_Lock = new();
    private readonly Queue<Job> m_Jobs = new();
    private bool m_Draining;
    // The newest manifest job not yet started: a newer one of the same file makes it needless.
    private ManifestWrite? m_WaitingManifest;

    // Touched only by the draining job, one at a time.
    private readonly List<string> m_UnflushedFiles = new();

    public DurableWriter(IDurableDisk disk) => m_Disk = disk;

    /// <summary>Asks for a written file to be flushed to the disk before any manifest asked for later.</summary>
    public void FlushFile(string path) => Enqueue(new Job(path, null));

    /// <summary>Asks for a manifest to be written whole once the files asked for before it are on the disk.</summary>
    public ManifestWrite WriteManifest(string path, IReadOnlyList<ReadOnlyMemory<byte>> pieces)
    {
        var write = new ManifestWrite(path, pieces);
        Enqueue(new Job(path, write));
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
            if (job.Manifest == null)
                Flush(job.Path);
            else if (!job.Manifest.WasSuperseded)
                Write(job.Manifest);
        }
    }

    // Held until the next manifest: flushed together there, the files of a batch reach the disk in about one
    // commit of the file system's journal instead of one each, which the main thread's saves would wait behind.
    private void Flush(string path) => m_UnflushedFiles.Add(path);

    private void Write(ManifestWrite write)
    {
        try
        {
            FlushHeldFiles();
            m_Disk.ReplaceWhole(write.Path, write.Pieces);
            write.Complete();
        }
        catch (Exception e)
        {
            write.Fail(e);
        }
    }

    // Every file the manifest records as verified is on the disk first; one that fails is tried again before the next.
    private void FlushHeldFiles()
    {
        int flushed = 0;
        try
        {
            for (; flushed < m_UnflushedFiles.Count; flushed++)
                m_Disk.FlushFile(m_UnflushedFiles[flushed]);
        }
        finally
        {
            m_UnflushedFiles.RemoveRange(0, flushed);
        }
    }
}
