using System.Collections;
using Engine;
using Engine.Json;
using Engine.Net;

namespace Launcher;

// One file of a patch: fetch it, save it under the downloaded-data root, prove it by its MD5 sign.
public partial class LauncherMain
{
    private void SwitchToInLoading(string subPath, string fname)
    {
        m_LoadingProgressCheckTimer = 1;
        SetState(LoadState.InLoading);
        SetError("");
        m_PreProgress = -1;
        m_CurBytes = m_PreBytes;
        m_LoadingTimeOut = TIMEOUT_CHECKER;
        SetCurProgress(0);
        SetTotalProgress();
        SetTip(m_SubDirName + subPath + fname + "(" + GetSizeString(m_CurPatchSize) + ")", "");
        string baseUrl = USE_CDN_IP ? m_CdnIp : m_CdnUrl;
        string folderUrl = baseUrl + m_SubDirName + GetPlatformStr();
        if (!USE_REGETHTTP)
        {
            StartTask(LoadAssetAndSave(folderUrl, subPath, fname));
            return;
        }

        var local = localFileMgr!;
        var server = serverFileMgr!;
        if (local.SetFileDownLoadSign(subPath, fname, server))
        {
            // The mark is on the disk before the download it names starts.
            if (WriteLocalManifest())
                ContinueAfterManifestWrite(AfterManifestWrite.StartResumableDownload, subPath, fname);
            return;
        }
        DeleteDownLoadTempFile(subPath, fname);
        StartResumableDownload(subPath, fname);
    }

    private void StartResumableDownload(string subPath, string fname)
    {
        var server = serverFileMgr!;
        string baseUrl = USE_CDN_IP ? m_CdnIp : m_CdnUrl;
        string folderUrl = baseUrl + m_SubDirName + GetPlatformStr();
        string url = (folderUrl + subPath + fname).Replace(" ", "%20");
        Log.Info("Open URL:  " + url);
        int len = server.GetFileSizeFromConfig(subPath, fname);
        m_CurRegetHttp = new RegetHttp(subPath, fname, len);
        m_CurRegetHttp.Download(url, FileMgr.GetLocalSavePath(m_SubDirName), fname);
    }

    private IEnumerator LoadAssetAndSave(string url, string subPath, string fname)
    {
        string furl = (url + subPath + fname).Replace(" ", "%20");
        Log.Info("Open URL:  " + furl);
        var www = new WebLoader(furl);
        m_CurWWW = www;
        yield return www;

        if (string.IsNullOrEmpty(www.Error))
        {
            UpdateProgress(1);
            int length;
            try
            {
                byte[] body = www.Bytes ?? throw new InvalidDataException("the download has no body");
                length = body.Length;
                string root = FileMgr.GetLocalSavePath(m_SubDirName);
                if (m_SubDirName == "AssetsBundles")
                    FileMgr.SaveToLocalFile(root, subPath, fname, body, length);
                else
                    FileMgr.SaveToLocalFileEx(root, subPath, fname, body, length);
            }
            catch (Exception e)
            {
                SetErrorState(LoadState.LoadPatchError, ErrorResetSeconds);
                SetError("SaveFile Error : " + subPath + fname + " Exp=" + e);
                Log.Error("<<<<>>>> Saveing  File  Error [保存下载内容失败!]" + subPath + fname + "  " + e);
                www.Dispose();
                yield break;
            }
            try
            {
                VerifySavedFile(subPath, fname, length, furl);
            }
            catch (Exception e)
            {
                FailVerification(subPath, fname, e);
            }
        }
        else
        {
            Log.Info("<<<< OPEN\u3000FAILED >>>> Loaded File " + subPath + fname);
            SetError("Download [下载文件失败!] " + furl + " Error:" + (www.Error ?? ""));
            SetErrorState(LoadState.LoadPatchError, ErrorResetSeconds);
        }
        www.Dispose();
    }

    // The resumable road verifies from the watchdog; a failure there takes the same road as in the task.
    private void VerifyResumableDownload(RegetHttp reget)
    {
        try
        {
            VerifySavedFile(reget.m_SubPath, reget.m_Fname, reget.m_Length, reget.m_Url ?? "");
        }
        catch (Exception e)
        {
            FailVerification(reget.m_SubPath, reget.m_Fname, e);
        }
    }

    private void FailVerification(string subPath, string fname, Exception e)
    {
        SetErrorState(LoadState.LoadPatchError, ErrorResetSeconds);
        SetError("VerifySavedFile Error : " + subPath + fname + " Exp=" + e);
        Log.Error("<<<<>>>> VerifySavedFile  File  Error [校验下载内容MD5码失败!] " + subPath + fname + "  " + e);
    }

    /// <summary>Checks a saved file against the remote sign; a match records it and moves on, a mismatch re-checks the pass.</summary>
    public void VerifySavedFile(string subPath, string fname, int length, string furl)
    {
        var server = serverFileMgr!;
        string? sign = server.GetFileSign(subPath, fname);
        string path = FileMgr.GetPathUnderRoot(FileMgr.GetLocalSavePath(m_SubDirName), subPath, fname);
        string tip;
        if (sign == null)
        {
            tip = " 检验本地文件 !!";
        }
        else
        {
            string hash = FileMgr.GetMD5HashFromFile(path);
            // The local size shows only in the mismatch tip; a file whose hash matches was read, so its size
            // would be read without a word in the log.
            if (hash == sign)
            {
                var local = localFileMgr!;
                local.SetFileState(subPath, fname, FileMgr.FileState.None);
                local.UpdateFileInfor(subPath, fname, server);
                // Flushed to the disk in the background, before the manifest that records it is written.
                QueueDownloadFlush(path, subPath, fname);
                m_CurrentDownloadFilesCount += 1;
                bool written = true;
                if (m_CurrentDownloadFilesCount >= m_SaveDownloadFilesNum)
                {
                    // The downloads go on while this write is on its way; its failure stops them when it is seen.
                    written = WriteLocalManifest(machineWaits: false);
                    if (written)
                        m_CurrentDownloadFilesCount = 0;
                }
                m_CurPatchCount += 1;
                m_PreBytes += length;
                m_CurBytes = m_PreBytes;
                Log.Info("Loaded File " + subPath + fname);
                if (written)
                    BeginToLoadPath(false);
                return;
            }
            long localSize = FileMgr.GetFileSize(path);
            tip = furl + "服务器大小: " + server.GetFileSizeText(subPath, fname) + "  服务器签名 " + sign
                + " \n本地大小: " + localSize + "  本地签名 " + hash;
        }
        if (USE_REGETHTTP && File.Exists(path))
            DeleteDownLoadTempFile(subPath, fname);
        SetTip(tip, tip);
        SetState(m_SubDirName == "LauncherUpdate" ? LoadState.CheckLauncherUpdateVersion : LoadState.CheckGameVersion);
        SetError("File Sign Error : " + subPath + fname);
        Log.Error("<<<<>>>> Loaded File Fail Sign Error " + subPath + fname);
    }

    /// <summary>Deletes the partial download of a file when there is one.</summary>
    public void DeleteDownLoadTempFile(string subPath, string fname)
    {
        string path = FileMgr.GetPathUnderRoot(FileMgr.GetLocalSavePath(m_SubDirName), subPath, fname) + RegetHttp.EXTENNAME;
        if (File.Exists(path))
            File.Delete(path);
    }

    private void DeleteFile(string path, string name) => File.Delete(path + "//" + name);

    // A diagnostic download that only logs.
    private IEnumerator TestDownloadFile(string url)
    {
        url = url.Replace(" ", "%20");
        Log.Info("TestDownloadFile Open URL:  " + url);
        var www = new WebLoader(url);
        yield return www;
        if (string.IsNullOrEmpty(www.Error))
        {
            try
            {
                Log.Info("TestDownloadFile OK length=" + (www.Bytes ?? throw new InvalidDataException("the download has no body")).Length);
            }
            catch (Exception e)
            {
                Log.Error("TestDownloadFile Exp=" + e.Message);
            }
        }
        else
        {
            Log.Error("TestDownloadFile Error:" + (www.Error ?? ""));
        }
        www.Dispose();
    }
}
