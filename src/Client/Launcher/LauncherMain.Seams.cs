namespace Launcher;

// What the host and the tests may reach of the machine beyond its public members.
public partial class LauncherMain
{
    internal LoadState CurrentState => state;

    internal string SubDirName => m_SubDirName;

    internal int TotalPatchCount => m_TotalPatchCount;

    internal int CurPatchCount => m_CurPatchCount;

    internal int TotalBytes => m_TotalBytes;

    internal int CurBytes => m_CurBytes;

    internal int PreBytes => m_PreBytes;

    internal int FailCounter => m_GetServerIniFailCounter;

    internal int DownloadsSinceLastWrite => m_CurrentDownloadFilesCount;

    internal float LoadingTimeOut => m_LoadingTimeOut;

    internal FileMgr? LocalManifest => localFileMgr;

    internal FileMgr? ServerManifest => serverFileMgr;

    internal FileMgr? PackManifest => packFileMgr;

    internal RegetHttp? CurrentResumableDownload => m_CurRegetHttp;

    /// <summary>Whether a file's download (either road) is still receiving.</summary>
    internal bool DownloadRunning => (m_CurWWW != null && !m_CurWWW.IsDone) || (m_CurRegetHttp != null && !m_CurRegetHttp.m_HasComplete);

    /// <summary>Takes a local manifest as the update pass leaves it in memory.</summary>
    internal void UseLocalManifest(FileMgr? manifest) => localFileMgr = manifest;

    /// <summary>Selects the resumable downloader, with the watchdog patience that goes with it.</summary>
    internal void UseResumableDownloads()
    {
        USE_REGETHTTP = true;
        TIMEOUT_CHECKER = 30;
        m_LoadingTimeOut = TIMEOUT_CHECKER;
    }

    /// <summary>Takes the alert panels that the loading screen's wiring finds.</summary>
    internal void UseAlerts(Engine.Transform? downloadAlert = null, Engine.Transform? forceQuitAlert = null, Engine.Transform? quitAlert = null)
    {
        m_DownloadAlert = downloadAlert;
        m_ForceQuitAlert = forceQuitAlert;
        m_QuitAlert = quitAlert;
    }

    /// <summary>Takes the loading panel's text lines and the version line that the wiring finds.</summary>
    internal void UseLoadingTexts(Engine.Transform? tip = null, Engine.Transform? title = null, Engine.Transform? error = null, Engine.UI.Text? version = null,
        Engine.Transform? sliderCur = null, Engine.Transform? sliderTotal = null, Engine.Transform? curProgress = null, Engine.Transform? totalProgress = null)
    {
        m_Slider_Cur = sliderCur;
        m_Slider_Total = sliderTotal;
        m_Text_CurProgress = curProgress;
        m_Text_TotalProgress = totalProgress;
        m_Tip = tip;
        m_Title = title;
        m_Text_Error = error;
        m_VersionText = version;
    }

    internal string SizeText(int bytes) => GetSizeString(bytes);

    /// <summary>Schedules an update pass, as the wired loading screen does.</summary>
    internal void ScheduleUpdatePass() => InitUpdate();

    /// <summary>Puts the process-wide values back to their start values, for a new engine in the same process.</summary>
    internal static void ResetStatics()
    {
        S_LAUNCHER_VER = 3000;
        S_Use_Lan_CN = true;
        s_Instance = null;
        TIMEOUT_CHECKER = 120;
        m_ConfigData = null;
        localResVer = 0;
        serverResVer = 0;
        s_MainMonoBhvObj = null;
        s_EnvIsTest = false;
        m_ApkUrl = null;
        m_IosUrl = null;
        m_TaptapUrl = "";
        s_assetDatas = new();
    }
}
