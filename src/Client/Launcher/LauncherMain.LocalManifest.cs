using Engine;

namespace Launcher;

// Every write of the local manifest during a pass goes through here. The disk work runs off the main thread in
// the order it was asked for: each verified download is handed to it for flushing when it is verified, and a
// manifest reaches the disk only after the flushes of the downloads it records. The downloads go on while the
// every-20th write is on its way; every other write holds the machine until it is on the disk, since what comes
// next relies on it. A write that fails becomes a download error that retries, never an exception out of a frame.
public partial class LauncherMain
{
    // What the machine does once the pending write is on the disk; the step that asked for it stops there.
    private enum AfterManifestWrite
    {
        Nothing,
        PatchOK,
        HandOver,
        RestartPass,
        StartResumableDownload,
    }

    private DurableWriter? m_DurableWriter;
    private IDurableDisk m_DurableDisk = SystemDisk.Instance;
    private ManifestWrite? m_PendingManifestWrite;
    private AfterManifestWrite m_AfterManifestWrite;
    private bool m_MachineWaitsForWrite;
    private string m_AfterWriteSubPath = "";
    private string m_AfterWriteFname = "";

    // The last write failed: the manifest in memory holds what the disk lacks, so the restart rule writes it.
    private bool m_LocalManifestUnsaved;

    private DurableWriter Writer => m_DurableWriter ??= new DurableWriter(m_DurableDisk);

    /// <summary>Takes the disk that the background writer works on, for a test that watches its operations.</summary>
    internal void UseDurableDisk(IDurableDisk disk)
    {
        m_DurableDisk = disk;
        m_DurableWriter = null;
    }

    /// <summary>Whether a write of the local manifest is still on its way to the disk.</summary>
    internal bool ManifestWriteOnItsWay => m_PendingManifestWrite is { IsDone: false };

    /// <summary>
    /// Hands the local manifest to the background writer, behind the flushes of every download verified so far;
    /// unless told otherwise the machine takes no further step until it is on the disk. False, with the download
    /// error state taken, when its text cannot be made; a write that fails on the disk takes the same road in the
    /// frame that sees it.
    /// </summary>
    private bool WriteLocalManifest(bool machineWaits = true)
    {
        string path = FileMgr.GetLocalSavePathOfFilesIni(m_SubDirName);
        try
        {
            m_PendingManifestWrite = Writer.WriteManifest(path, localFileMgr!.ConfigPieces());
            m_AfterManifestWrite = AfterManifestWrite.Nothing;
            m_MachineWaitsForWrite = machineWaits;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            FailLocalManifestWrite(path, e);
            return false;
        }
    }

    // Asked for with the write just handed over: the step that wrote goes on only once the write is on the disk.
    private void ContinueAfterManifestWrite(AfterManifestWrite next, string subPath = "", string fname = "")
    {
        m_AfterManifestWrite = next;
        m_AfterWriteSubPath = subPath;
        m_AfterWriteFname = fname;
    }

    private void QueueDownloadFlush(string path, string subPath, string fname) => Writer.FlushFile(path, subPath, fname);

    /// <summary>
    /// Looks at the pending write once a frame. False while the machine waits for it, when it failed (the error
    /// road is taken) and when the step it held went on here: the state that step sets runs in the next frame.
    /// </summary>
    private bool ObservePendingManifestWrite()
    {
        var write = m_PendingManifestWrite;
        if (write == null)
            return true;
        // Only the downloads go on meanwhile: every other state may read the manifest back or rely on it.
        if (!write.IsDone)
            return !m_MachineWaitsForWrite && state is LoadState.LoadFiles or LoadState.InLoading or LoadState.WaitingDownLoadThread;
        m_PendingManifestWrite = null;
        var next = m_AfterManifestWrite;
        m_AfterManifestWrite = AfterManifestWrite.Nothing;
        if (write.Failure is { } failure)
        {
            // The downloads may have gone on meanwhile: the one in flight stops, the error road restarts the pass.
            if (!m_MachineWaitsForWrite)
                StopDownloadsForError();
            DownloadAgain(write.DistrustedFiles);
            FailLocalManifestWrite(write.Path, failure);
            return false;
        }
        m_LocalManifestUnsaved = false;
        switch (next)
        {
            case AfterManifestWrite.PatchOK:
                EnterPatchOK();
                return false;
            case AfterManifestWrite.HandOver:
                HandOverFinishedPatch();
                return false;
            case AfterManifestWrite.RestartPass:
                m_CurrentDownloadFilesCount = 0;
                RestartPass();
                return false;
            case AfterManifestWrite.StartResumableDownload:
                StartResumableDownload(m_AfterWriteSubPath, m_AfterWriteFname);
                return false;
            default:
                return true;
        }
    }

    // A download whose flush failed is fetched again: its entry is marked as a changed file's, and manifests
    // asked for from here on, which record it so, may be written again.
    private void DownloadAgain(IReadOnlyList<DownloadedFile> files)
    {
        if (files.Count == 0)
            return;
        foreach (var file in files)
            localFileMgr!.MarkForDownloadAgain(file.SubPath, file.Name);
        Writer.Release(files);
    }

    private void StopDownloadsForError()
    {
        StopAllTasks();
        ReleaseCurrentDownload();
        m_CurRegetHttp?.Close();
    }

    private void FailLocalManifestWrite(string path, Exception e)
    {
        m_LocalManifestUnsaved = true;
        SetErrorState(LoadState.LoadPatchError, ErrorResetSeconds);
        SetError("SaveFilesIni Error : " + path + " Exp=" + e);
        Log.Error("<<<<>>>> Saveing  files.ini  Error [保存本地 files.ini 失败!]" + path + "  " + e);
    }
}
