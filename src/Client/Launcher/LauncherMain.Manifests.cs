using System.Collections;
using System.Globalization;
using Engine;
using Engine.Json;
using Engine.Net;
using Newtonsoft.Json.Linq;

namespace Launcher;

// The manifest task: version file, local, packaged and remote manifests, then the version gates.
public partial class LauncherMain
{
    private const int ManifestTimeoutSeconds = 4;

    private string ContentBase => USE_CDN_IP ? m_CdnIp : m_CdnUrl;

    private IEnumerator loadServerFileMgr()
    {
        if (m_SubDirName == "AssetsBundles" && (m_ServerResVersion < 0 || m_ServerLauncherVersion < 0))
        {
            string versionUrl = ContentBase + "AssetsBundles" + GetPlatformStr() + "/gameversion.ini";
            Log.Warning("====== [开始尝试加载 资源服务器中的 gameversion.ini] Server gameversion.ini url=" + versionUrl + " time:" + RealTimeText());
            var version = WebRequest.Get(versionUrl);
            version.TimeoutSeconds = ManifestTimeoutSeconds;
            yield return version.Send();
            if (version.Succeeded)
            {
                string? text = null;
                try
                {
                    text = version.Text ?? "";
                    ReadVersionFile(text);
                    Log.Info(" [读取 资源服务器中的 gameversion.ini 内容成功!] VerNum[" + m_ServerResVersion + "] LauncherVerNum[" + m_ServerLauncherVersion + "] time:" + RealTimeText());
                }
                catch (Exception e)
                {
                    Log.Error(" [读取 资源服务器中的 gameversion.ini 内容失败!] Error:" + e.Message + " time:" + RealTimeText());
                    Log.Error(" [ gameversion.ini ]= " + text);
                    m_ServerResVersion = 0;
                    m_ServerLauncherVersion = 0;
                }
            }
            else
            {
                Log.Error(" [加载 资源服务器中的 gameversion.ini 失败!] Error:" + version.Error + " time:" + RealTimeText());
            }
            version.Dispose();
        }

        string localUrl = GetLocalFileHost() + FileMgr.GetLocalSavePathOfFilesIni(m_SubDirName);
        Log.Warning("====== [开始尝试加载 本地存储目录中的files.ini] Local files.ini path First =" + localUrl + " time:" + RealTimeText());
        var localRequest = WebRequest.Get(localUrl);
        localRequest.TimeoutSeconds = ManifestTimeoutSeconds;
        yield return localRequest.Send();
        if (localRequest.Succeeded)
        {
            localFileMgr = ReadManifestOrEmpty(BodyText(localRequest));
            Log.Info("====== [读取 本地存储目录中的files.ini 成功]. LoadLocal FilesIni Infor Finished.  m_SubDirName=" + m_SubDirName + " time:" + RealTimeText());
        }
        else
        {
            localFileMgr = ReadManifestOrEmpty("");
            SetError("LoadLocalFilesIni [加载 本地存储目录中的files.ini 失败!] Error:" + localRequest.Error);
        }
        localRequest.Dispose();

        string packUrl = FileMgr.GetStreamingAssetsPath("BundleDB/files.ini");
        Log.Warning("====== [开始尝试加载 包内的files.ini] Pack files.ini path=" + packUrl + " time:" + RealTimeText());
        var packRequest = WebRequest.Get(packUrl);
        packRequest.TimeoutSeconds = ManifestTimeoutSeconds;
        yield return packRequest.Send();
        if (packRequest.Succeeded)
        {
            packFileMgr = ReadManifestOrEmpty(BodyText(packRequest));
            Log.Info("====== [读取 包内的files.ini 成功] Load PackFile FileIni Infor Finished. m_SubDirName=" + m_SubDirName + " time:" + RealTimeText());
        }
        else
        {
            packFileMgr = ReadManifestOrEmpty("");
            Log.Info("======Load PackFile FileIni Infor Finished. [加载 包内的files.ini 失败!]." + packRequest.Error);
        }
        packRequest.Dispose();

        bool skipped;
        try
        {
            skipped = ResetAndQuickSkip();
        }
        catch (ResetFailedException e)
        {
            SetErrorState(LoadState.LoadServerFilesIniError, ErrorResetSeconds);
            SetError("LoadServerFilesIniError 44. [重置本地存储目录失败!] error:" + e.Message);
            yield break;
        }
        catch (Exception e)
        {
            FailOnBrokenManifest("local/pack", e);
            yield break;
        }
        if (skipped)
            yield break;

        int failuresBeforeRead = m_GetServerIniFailCounter;
        string serverUrl = ContentBase + m_SubDirName + GetPlatformStr() + "/files.ini";
        Log.Warning("====== [开始尝试加载 资源服务器中的 files.ini] Server files.ini url=" + serverUrl + " time:" + RealTimeText());
        var serverRequest = WebRequest.Get(serverUrl);
        serverRequest.TimeoutSeconds = ManifestTimeoutSeconds;
        yield return serverRequest.Send();
        if (serverRequest.Succeeded)
        {
            string? text = BodyText(serverRequest);
            if (text is { Length: 0 })
            {
                SetErrorState(LoadState.LoadServerFilesIniError, ErrorResetSeconds);
                SetError("LoadServerFilesIniError 00. [读取 资源服务器中的 files.ini 内容失败. 内容为空!!]");
            }
            else if ((int)state < (int)LoadState.Error)
            {
                var server = new FileMgr();
                if (server.InitWithString(text))
                {
                    serverFileMgr = server;
                    try
                    {
                        int verNum = server.GetVerNum();
                        int launcherVerNum = server.GetLauncherVerNum();
                        m_GetServerIniFailCounter = 0;
                        m_ServerResVersion = verNum;
                        m_ServerLauncherVersion = launcherVerNum;
                        Log.Info("======[读取 资源服务器/files.ini 成功] GetServer File Infor Finished. m_SubDirName=" + m_SubDirName + " time:" + RealTimeText());
                    }
                    catch (Exception e)
                    {
                        FailOnBrokenManifest("server", e);
                    }
                }
                else
                {
                    SetErrorState(LoadState.LoadServerFilesIniError, ErrorResetSeconds);
                    SetError("LoadServerFilesIniError 11. [读取 资源服务器中的 files.ini 内容失败.]");
                }
            }
        }
        else
        {
            SetErrorState(LoadState.LoadServerFilesIniError, ErrorResetSeconds);
            SetError("LoadServerFilesIniError 22 [加载资源服务器/files.ini 失败!] => file [" + serverUrl + "]  error:" + serverRequest.Error);
        }
        serverRequest.Dispose();

        if ((int)state < (int)LoadState.Error)
        {
            try
            {
                CheckUpdateState();
            }
            catch (Exception e)
            {
                // A manifest that reads but cannot be compared counts as a failure in a row, so that the
                // retries still end in a start with what is installed.
                m_GetServerIniFailCounter = failuresBeforeRead;
                FailOnBrokenManifest("compare", e);
            }
        }
    }

    // The remote version file: "VerNum" and "LauncherVerNum", each optional; anything unusable throws.
    private void ReadVersionFile(string text)
    {
        var version = JsonText.ParseObjectOrEmpty(text);
        if (version.TryGetValue("LauncherVerNum", out var launcherVer))
            m_ServerLauncherVersion = ParseInt32(launcherVer);
        if (version.TryGetValue("VerNum", out var resVer))
            m_ServerResVersion = ParseInt32(resVer);
    }

    private static int ParseInt32(JToken value) =>
        int.Parse(JsonText.ValueText(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    // The body as text, or null when it is no UTF-8 text (the manifest reader then rejects it).
    private static string? BodyText(WebRequest request)
    {
        try
        {
            return request.Text ?? "";
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static FileMgr ReadManifestOrEmpty(string? text)
    {
        var manifest = new FileMgr();
        if (!manifest.InitWithString(text))
            manifest.InitWithString("");
        return manifest;
    }

    // Steps 4 and 5 of the task: the reset when the package is newer, and the quick skip by version file.
    private bool ResetAndQuickSkip()
    {
        if (packFileMgr!.GetVerNum() > localFileMgr!.GetVerNum())
        {
            try
            {
                FileMgr.DeleteDirs(new DirectoryInfo(FileMgr.GetLocalSavePath(m_SubDirName)), true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ResetFailedException(e);
            }
            localFileMgr = packFileMgr;
            Log.Info("====== [包内版本号比本地存储中的更高, 使用包内files.ini 代替local进行对比].");
        }
        int localVer = localFileMgr.GetVerNum();
        if (m_SubDirName == "AssetsBundles" && !App.IsEditor
            && m_ServerResVersion >= 1 && m_ServerLauncherVersion >= 1
            && localVer >= m_ServerResVersion && m_ServerLauncherVersion <= S_LAUNCHER_VER)
        {
            Log.Info("\n ================== [ 使用version.ini对比通过! 跳过files.ini对比更新流程 ] ================== ");
            Log.Info(" == localVerNum[" + localVer + "] ServerResVersion[" + m_ServerResVersion + "] == local_launcher_ver[" + S_LAUNCHER_VER + "] Server_launcher_ver[" + m_ServerLauncherVersion + "] \n");
            SetState(LoadState.ReflectionDll);
            SetTip("游戏已是最新版本", "Game is latest version");
            return true;
        }
        return false;
    }

    // A manifest that reads as JSON but breaks the manifest rules is handled like an unreadable remote one.
    private void FailOnBrokenManifest(string which, Exception e)
    {
        // Keep no manifest whose version cannot be read: starting the game code reads it.
        if (!HasReadableVersion(serverFileMgr))
            serverFileMgr = null;
        if (!HasReadableVersion(localFileMgr))
            localFileMgr = null;
        SetErrorState(LoadState.LoadServerFilesIniError, ErrorResetSeconds);
        SetError("LoadServerFilesIniError 33. [files.ini 内容不符合规则!] manifest:" + which + " error:" + e.Message);
    }

    private static bool HasReadableVersion(FileMgr? manifest)
    {
        if (manifest == null)
            return true;
        try
        {
            manifest.GetVerNum();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    // A name listed twice stops the comparison for good. The launcher makes that state itself: a packaged entry
    // under a sub-folder whose file changes gets a "/" entry of the same name beside it. The "/" entry is the
    // one the download keeps current, so it stays; the repaired manifest is written before the comparison.
    private bool RepairRepeatedLocalNames(FileMgr local)
    {
        var repeated = local.DropRepeatedNames();
        if (repeated.Count == 0)
            return true;
        foreach (var name in repeated)
            Log.Warning("Local files.ini lists \"" + name + "\" more than once: kept the entry under \"/\", dropped the others");
        return WriteLocalManifest();
    }

    /// <summary>The version gates and, failing them, the file-by-file comparison of the local and remote manifests.</summary>
    public void CheckUpdateState()
    {
        var server = serverFileMgr!;
        var local = localFileMgr!;
        if (server.GetLauncherVerNum() > S_LAUNCHER_VER)
        {
            SetTip("版本过低,请下载最新安装包!", "Client version is too low, please download the latest installation package");
            if (m_ForceQuitAlert)
            {
                m_ForceQuitAlert!.Owner.SetActive(true);
                SetState(LoadState.Idle);
            }
            return;
        }

        int serverVer = server.GetVerNum();
        int localVer = local.GetVerNum();
        SetVersionText("S(" + serverVer + ") -> C(" + localVer + ")");
        Log.Info("======>>>> Local File Version[" + localVer + "]  Server File Version [" + serverVer + "] time:" + RealTimeText());

        if (!App.IsEditor && !m_SkipLauncherUpdate && localVer >= serverVer && serverVer >= 1)
        {
            string subDirName = m_SubDirName;
            m_SubDirName = "";
            switch (subDirName)
            {
                case "LauncherUpdate":
                    SetState(LoadState.CheckLauncherSelfVersion);
                    SetTip(" 更新器程序已是最新版本", "Launcher is latest version");
                    break;
                case "Launcher":
                    SetState(LoadState.CheckGameVersion);
                    SetTip(" 客户端已是最新版本", "Client is latest version");
                    break;
                default:
                    SetState(LoadState.ReflectionDll);
                    SetTip("游戏资源已是最新版本", "Game is latest version");
                    break;
            }
            return;
        }

        if (!RepairRepeatedLocalNames(local))
            return;
        int totalBytes = m_TotalBytes;
        m_TotalPatchCount = FileMgr.FileMgrFastCompare(local, server, ref totalBytes, true);
        m_TotalBytes = totalBytes;
        Log.Info("更新资源 m_TotalPatchCount=" + m_TotalPatchCount + " m_TotalBytes=" + GetSizeString(m_TotalBytes));
        m_CurPatchCount = 0;
        m_CurBytes = 0;
        m_PreBytes = 0;

        string? first = local.GetUpdateFilePath(out _);
        // A file the manifest on disk may record as current is about to be replaced: the marks reach the disk
        // first, so that no cut during the download leaves that record beside other bytes.
        if (first != null && local.AnyMarkedFileOnDisk(FileMgr.GetLocalSavePath(m_SubDirName)) && !WriteLocalManifest())
            return;
        if (first != null && USE_REGETHTTP)
            local.DeleteNeedUpdateLocalFiles(FileMgr.GetLocalSavePath(m_SubDirName));
        // The downloads write the local manifest every few files: its text is made here, in the step that read
        // and compared the manifests, so that no later frame makes all of it at once.
        if (first != null)
            local.PrepareToWrite();

        if (first != null)
        {
            if (m_SubDirName == "Launcher")
            {
                SetState(LoadState.StartLauncherUpdate);
                SetTitle("启动更新器", "Start Launcher");
            }
            else
            {
                BeginToLoadPath(true);
                SetTitle("更新资源", m_SubDirName == "LauncherUpdate" ? "Update resouce" : "Download resouce");
            }
            SetTip("", "");
        }
        else
        {
            local.SetVerNum(serverVer);
            if (!WriteLocalManifest())
                return;
            string subDirName = m_SubDirName;
            m_SubDirName = "";
            switch (subDirName)
            {
                case "LauncherUpdate":
                    Log.Info("LauncherUpdate Not Find A New Version, Skip!");
                    SetState(LoadState.CheckLauncherSelfVersion);
                    SetTip("更新器程序已是最新版本", "Launcher is latest version");
                    break;
                case "Launcher":
                    Log.Info("Launcher Not Find A New Version, Skip!");
                    SetState(LoadState.CheckGameVersion);
                    SetTip("客户端已是最新版本", "Client is latest version");
                    break;
                default:
                    Log.Info(" ====== 版本号不一致,但内容不需要更新,跳过更新. GameData Not Find New Version, Skip! ====== ");
                    SetState(LoadState.ReflectionDll);
                    SetTip("游戏已是最新版本", "Game is latest version");
                    break;
            }
        }
        Log.Info("====== Local File Infor Finished m_SubDirName=" + m_SubDirName);
    }
}

/// <summary>The reset of the downloaded-data root could not delete everything it should.</summary>
internal sealed class ResetFailedException(Exception inner) : IOException(inner.Message, inner);
