using System.Globalization;
using Engine;

namespace Launcher;

// The per-frame update machine: one handler per state, the download watchdog and the error rules.
public partial class LauncherMain
{
    private const float ErrorResetSeconds = 2f;
    private const float PassStartDelaySeconds = 3f;
    private const float SplashFadeDelaySeconds = 5f;
    private const float ScreenFitIntervalSeconds = 2f;
    private const int FailuresBeforeGivingUp = 7;

    /// <summary>Logs the change and sets the state; the new state's handler runs in the next step.</summary>
    public void SetState(LoadState newState)
    {
        Log.Info("state: " + state + " -> " + newState);
        state = newState;
    }

    /// <summary>Sets an error state whose rule runs once the reset time (seconds of real time) has passed.</summary>
    public void SetErrorState(LoadState newErrorState, float resetTime)
    {
        SetState(newErrorState);
        m_ResetTime = Clock.RealtimeSinceStartup + resetTime;
    }

    protected override void OnFrame()
    {
        float now = Clock.RealtimeSinceStartup;
        if (now - ScreenFitIntervalSeconds > m_MobileScreenFitTime)
        {
            m_MobileScreenFitTime = now;
            RefitScreenToCameras();
        }
        if (m_QuitAlert && Input.GetKeyDown(GameKeys.Back))
            OnBackKey();
        if (!ObservePendingManifestWrite())
            return;
        switch (state)
        {
            case LoadState.CheckLauncherUpdateVersion:
                StartManifestRead("LauncherUpdate", "检测更新器版本", "Check LauncherUpdate Version");
                break;
            case LoadState.CheckLauncherSelfVersion:
                StartManifestRead("Launcher", "检测客户端版本", "Check Launcher Version");
                break;
            case LoadState.CheckGameVersion:
                StartManifestRead("AssetsBundles", "检测游戏版本", "Check Game Version");
                break;
            case LoadState.LoadFiles:
                LoadNextFile();
                break;
            case LoadState.LoadPatchOK:
                FinishPatch();
                break;
            case LoadState.InLoading:
                WatchDownload();
                break;
            case LoadState.ReflectionDll:
                StartGameCode();
                break;
            case LoadState.RefreshBgCamera:
                StartTask(RefreshBgCamera());
                SetState(LoadState.Idle);
                break;
            case LoadState.RefreshLauncherUi:
                StartTask(ReLoadLoadingUi());
                SetState(LoadState.Idle);
                break;
            case LoadState.StartLauncherUpdate:
                if (m_SubDirName == "Launcher")
                    HandOffToDesktopUpdater("Start Launcher");
                break;
            case LoadState.Finished:
                if (m_SubDirName == "LauncherUpdate")
                    HandOffToDesktopUpdater("Start LauncherUpdate");
                break;
            case LoadState.WaitingDownLoadThread:
                if (USE_REGETHTTP && m_CurRegetHttp != null && m_CurRegetHttp.m_HasComplete)
                {
                    m_CurRegetHttp = null;
                    SwitchToInLoading(m_WtSubPath ?? "", m_WtFname ?? "");
                }
                break;
            case LoadState.LoadConfigError:
                RetryAfterConfigError();
                break;
            case LoadState.LoadServerFilesIniError:
                RetryAfterManifestError();
                break;
            case LoadState.LoadPatchError:
                RestartAfterDownloadError();
                break;
        }
    }

    /// <summary>The screen and camera fit that runs every two seconds.</summary>
    partial void RefitScreenToCameras();

    private void OnBackKey()
    {
        if (state != LoadState.Finished && ChannelConfig.CHANNEL_ID == "holv"
            && ReadHiddenValue("OnHolvekSdkExit") is { } useSdkExit && useSdkExit == "true")
        {
            Owner.SendMessage("OnCmdQuit", ChannelConfig.CHANNEL_ID);
            Log.Info(" >> LauncherMain useSDkExitWindow = " + useSdkExit);
            return;
        }
        var quitAlert = m_QuitAlert!.Owner;
        if (quitAlert.ActiveInHierarchy)
            App.CancelQuit();
        else
            quitAlert.SetActive(true);
    }

    private void StartManifestRead(string subDirName, string titleCn, string titleEn)
    {
        SetTitle(titleCn, titleEn);
        SetTip("", "");
        SetError("");
        SetState(LoadState.Idle);
        serverFileMgr = null;
        localFileMgr = null;
        m_SubDirName = subDirName;
        StartTask(loadServerFileMgr());
    }

    private void LoadNextFile()
    {
        m_CurPatchSize = 0;
        var local = localFileMgr!;
        string? fname = local.GetUpdateFilePath(out string subPath);
        if (fname == null)
        {
            StopAllTasks();
            ReleaseCurrentDownload();
            local.SetVerNum(serverFileMgr!.GetVerNum());
            // The pass is over only once its last write is on the disk.
            if (WriteLocalManifest())
                ContinueAfterManifestWrite(AfterManifestWrite.PatchOK);
            return;
        }
        m_CurPatchSize = serverFileMgr!.GetFileSizeFromConfig(subPath, fname);
        StopAllTasks();
        ReleaseCurrentDownload();
        if (USE_REGETHTTP && m_CurRegetHttp != null)
        {
            m_CurRegetHttp.Close();
            SetState(LoadState.WaitingDownLoadThread);
            m_WtSubPath = subPath;
            m_WtFname = fname;
        }
        else
        {
            SwitchToInLoading(subPath, fname);
        }
    }

    private void EnterPatchOK()
    {
        SetError("");
        SetState(LoadState.LoadPatchOK);
        m_CurPatchCount = m_TotalPatchCount;
        m_CurBytes = m_TotalBytes;
        m_PreBytes = m_TotalBytes;
        SetTotalProgress();
        SetTip("下载完成", "Download Finish");
    }

    // A stopped download task never resumes, so its request is released here rather than left running.
    private void ReleaseCurrentDownload()
    {
        m_CurWWW?.Dispose();
        m_CurWWW = null;
    }

    private void FinishPatch()
    {
        SetTitle("更新完成", "Updatefinish");
        SetError("");
        localFileMgr!.SetVerNum(serverFileMgr!.GetVerNum());
        if (WriteLocalManifest())
            ContinueAfterManifestWrite(AfterManifestWrite.HandOver);
    }

    private void HandOverFinishedPatch()
    {
        switch (m_SubDirName)
        {
            case "LauncherUpdate":
                SetState(LoadState.Finished);
                break;
            case "Launcher":
                SetState(LoadState.StartLauncherUpdate);
                break;
            default:
                SetState(LoadState.ReflectionDll);
                break;
        }
    }

    private void StartGameCode()
    {
        if (SKIP_UPDATA)
            SetVersionText("SkipCheck");
        if (localFileMgr != null)
        {
            int localVer = localFileMgr.GetVerNum();
            SetVersionText("V" + localVer.ToString(CultureInfo.InvariantCulture));
            localResVer = localVer;
        }
        if (serverFileMgr != null)
            serverResVer = serverFileMgr.GetVerNum();
        DestroyLoadingUi();
        var mainHolder = SceneObject.Find("MainMonoBehaviour");
        if (mainHolder)
        {
            var main = mainHolder!.Transform.Find("main");
            if (main)
                s_MainMonoBhvObj = main!.Owner;
        }
        StartTask(loadDllScript());
        SetState(LoadState.Finished);
    }

    private void HandOffToDesktopUpdater(string titleEn)
    {
        SetState(LoadState.Exit);
        SetTitle("启动更新器", titleEn);
        SetTip("", "");
        var args = App.CommandLineArgs;
        string arguments = "";
        if (args.Length >= 2)
        {
            var sb = new System.Text.StringBuilder();
            foreach (var a in args)
                sb.Append(a).Append(' ');
            arguments = sb.ToString();
        }
        string folder = App.DataPath + "/../LauncherUpdate/windows";
        // A missing updater is logged by the engine; the machine then rests in Exit.
        if (App.StartProcess(folder + "/LauncherUpdate.exe", arguments, folder))
            App.Quit();
    }

    private void WatchDownload()
    {
        m_LoadingProgressCheckTimer -= Clock.DeltaTime;
        if (m_LoadingProgressCheckTimer >= 0)
            return;
        m_LoadingProgressCheckTimer = 1;
        if (!USE_REGETHTTP)
        {
            if (m_CurWWW == null)
            {
                m_LoadingTimeOut -= 1;
            }
            else
            {
                float progress = m_CurWWW.Progress;
                if (progress != m_PreProgress)
                {
                    UpdateProgress(progress);
                    m_LoadingTimeOut = TIMEOUT_CHECKER;
                }
                else
                {
                    m_LoadingTimeOut -= 1;
                }
                m_PreProgress = progress;
            }
        }
        else if (m_CurRegetHttp == null)
        {
            m_LoadingTimeOut -= 1;
        }
        else
        {
            var reget = m_CurRegetHttp;
            bool complete = reget.m_HasComplete; // read first: it orders the reads of the progress and length
            float progress = reget.m_Progress;
            if (progress != m_PreProgress)
            {
                UpdateProgress(progress / 100);
                m_LoadingTimeOut = TIMEOUT_CHECKER;
            }
            else
            {
                m_LoadingTimeOut -= 1;
            }
            m_PreProgress = progress;
            if (complete)
            {
                UpdateProgress(reget.m_Progress / 100);
                VerifyResumableDownload(reget);
            }
        }
        if (m_LoadingTimeOut <= 0)
        {
            SetTip("下载超时", "Download time out");
            BeginToLoadPath(false);
        }
    }

    private void RetryAfterConfigError()
    {
        if (!ResetTimeReached())
            return;
        int c = CountFailureAndChooseRoute();
        if (c >= FailuresBeforeGivingUp)
        {
            SKIP_UPDATA = true;
            if (App.Platform != PlatformKind.IOS)
                SetTip("检查资源更新失败,跳过更新!", "Check game config failed , ship update!");
            Log.Error("多次检查资源更新失败,跳过更新 (读取 LauncherConfig.json / kv.json)");
        }
        InitUpdate();
    }

    private void RetryAfterManifestError()
    {
        if (!ResetTimeReached())
            return;
        int c = CountFailureAndChooseRoute();
        if (c < FailuresBeforeGivingUp)
        {
            string subDirName = m_SubDirName;
            m_SubDirName = "";
            SetState(subDirName switch
            {
                "LauncherUpdate" => LoadState.CheckLauncherUpdateVersion,
                "Launcher" => LoadState.CheckLauncherSelfVersion,
                _ => LoadState.CheckGameVersion,
            });
            return;
        }
        USE_CDN_IP = false;
        SetState(LoadState.ReflectionDll);
        Log.Info("多次获取资源服务器files失败,跳过更新 (读取files.ini)");
    }

    private void RestartAfterDownloadError()
    {
        if (m_ResetTime <= 0 || Clock.RealtimeSinceStartup < m_ResetTime)
            return;
        m_ResetTime = 0;
        if ((m_CurrentDownloadFilesCount >= 1 || m_LocalManifestUnsaved) && localFileMgr != null)
        {
            // A failed write waits here, the manifest in memory, and tries again after the next reset time.
            // The pass reads the manifest again from the disk, so it starts only once the write is there.
            if (WriteLocalManifest())
                ContinueAfterManifestWrite(AfterManifestWrite.RestartPass);
            return;
        }
        RestartPass();
    }

    private void RestartPass()
    {
        USE_CDN_IP = false;
        InitUpdate();
    }

    private bool ResetTimeReached()
    {
        if (m_ResetTime <= 0 || Clock.RealtimeSinceStartup < m_ResetTime)
            return false;
        Log.Info("ResetAfterError state=" + state);
        return true;
    }

    // Failures in a row alternate the route: host name after the 1st, 3rd, 5th and 7th, IP after the others.
    private int CountFailureAndChooseRoute()
    {
        int c = m_GetServerIniFailCounter;
        m_ResetTime = 0;
        USE_CDN_IP = c % 2 != 0;
        m_GetServerIniFailCounter = c + 1;
        return c;
    }

    private void InitUpdate()
    {
        Log.Info("CCCTimee >>> " + Clock.Time.ToString(CultureInfo.InvariantCulture));
        Tweens.DelayedCall(PassStartDelaySeconds, StartUpdatePass, ignoreTimeScale: true);
        Tweens.DelayedCall(SplashFadeDelaySeconds, FadeOutSplashLogo, ignoreTimeScale: true);
    }

    private void StartUpdatePass()
    {
        var warning = SceneObject.Find("TopInterfaceCanvas/Warning");
        if (warning)
            Destroy(warning);
        SetState(LoadState.Idle);
        SetTitle("检测配置", "Check Config");
        SetError("");
        if (!SKIP_UPDATA)
        {
            StartTask(loadConfig());
        }
        else
        {
            SetTip("跳过更新", "Skip Update");
            SetState(LoadState.ReflectionDll);
        }
    }

    private static void FadeOutSplashLogo()
    {
        var logo = SceneObject.Find("TopInterfaceCanvas/Logo");
        if (!logo)
            return;
        FadeOutAndDestroy(logo!, 0.5f);
    }

    /// <summary>Enters the download stage; on mobile data with a download alert, asks first and waits.</summary>
    public void BeginToLoadPath(bool needAsk)
    {
        if (needAsk && App.Reachability == NetworkReachability.ViaCarrierData && m_DownloadAlert)
        {
            m_DownloadAlert!.Owner.SetActive(true);
            string size = GetSizeString(m_TotalBytes);
            LoadingNodes.SetText(m_DownloadAlert.Find("Alert"), S_Use_Lan_CN
                ? "当前为流量模式，是否要下载补丁？ 补丁大小: " + size
                : "Currently in traffic mode, do you want to download patches? Patch size:" + size);
            return;
        }
        SetState(LoadState.LoadFiles);
    }

    /// <summary>After a declined patch: the network alert shows its two texts and no buttons.</summary>
    public void DropLoadPath()
    {
        SetNodeActive(m_AlertText2, true);
        SetNodeActive(m_AlertText1, true);
        SetNodeActive(m_AlertKeepOn, false);
        SetNodeActive(m_AlertCancel, false);
    }

    private static void SetNodeActive(Transform? node, bool active)
    {
        if (node)
            node!.Owner.SetActive(active);
    }

    private string GetSizeString(int bytes)
    {
        if (bytes < 1024)
            return bytes.ToString(CultureInfo.InvariantCulture) + "B";
        if (bytes < 1048576)
            return (bytes / 1024).ToString(CultureInfo.InvariantCulture) + "K";
        float megabytes = bytes * 9.5367431640625E-07f;
        return megabytes.ToString("f1", CultureInfo.InvariantCulture) + "M";
    }

    private string GetPlatformStr() => "/android";
}
