using Engine;

namespace Launcher;

// Every write of the local manifest during a pass goes through here: the verified downloads it names reach the
// disk first, and a write that fails becomes a download error that retries, never an exception out of a frame.
public partial class LauncherMain
{
    // Saved and verified files whose bytes may still sit in the system's cache. They are flushed together just
    // before the next write of the manifest that names them, which costs far less than a flush after each save.
    private readonly List<string> m_UnflushedDownloads = new();

    // The last write failed: the manifest in memory holds what the disk lacks, so the restart rule writes it.
    private bool m_LocalManifestUnsaved;

    /// <summary>
    /// Writes the local manifest once the downloads it records as verified are on the disk. On a failure: the
    /// download error state with its reset time, an error line naming the file, and the manifest kept in memory.
    /// </summary>
    private bool WriteLocalManifest()
    {
        string path = FileMgr.GetLocalSavePathOfFilesIni(m_SubDirName);
        try
        {
            FlushVerifiedDownloads();
            localFileMgr!.FlushConfig(path);
            m_LocalManifestUnsaved = false;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            m_LocalManifestUnsaved = true;
            SetErrorState(LoadState.LoadPatchError, ErrorResetSeconds);
            SetError("SaveFilesIni Error : " + path + " Exp=" + e);
            Log.Error("<<<<>>>> Saveing  files.ini  Error [保存本地 files.ini 失败!]" + path + "  " + e);
            return false;
        }
    }

    private void FlushVerifiedDownloads()
    {
        // A file that is gone has nothing to flush; the sign checks of its readers catch it.
        foreach (var path in m_UnflushedDownloads)
            FileMgr.FlushFileToDisk(path);
        m_UnflushedDownloads.Clear();
    }
}
