using Engine;
using Engine.Net;
using Newtonsoft.Json.Linq;

namespace Launcher;

// Every field of the launcher, in one place and in its documented order.
public partial class LauncherMain
{
    /// <summary>The built-in launcher version.</summary>
    public static int S_LAUNCHER_VER = 3000;
    private static bool S_Use_Lan_CN = true;
    /// <summary>The launcher component itself, for the game code.</summary>
    public static LauncherMain? s_Instance = null;
    private bool USE_REGETHTTP = false;
    private RegetHttp? m_CurRegetHttp = null;
    private static float TIMEOUT_CHECKER = 120;
    /// <summary>Skip the update and start the game code.</summary>
    public bool SKIP_UPDATA = false;
    /// <summary>Skips the configuration read in the editor and the comparison's early end everywhere.</summary>
    public bool m_SkipLauncherUpdate = false;
    /// <summary>Use the IP-address bases instead of the host-name ones.</summary>
    public bool USE_CDN_IP = false;
    /// <summary>Content-server base by IP address; ends in "/".</summary>
    public string m_CdnIp = "";
    /// <summary>Content-server base by host name; ends in "/".</summary>
    public string m_CdnUrl = "";
    private string m_SubDirName = "";
    /// <summary>The whole remote configuration, for the game code.</summary>
    public static JToken? m_ConfigData = null;
    private FileMgr? serverFileMgr = null;
    private FileMgr? localFileMgr = null;
    /// <summary>The local resource version when the game code started.</summary>
    public static int localResVer = 0;
    /// <summary>The remote resource version when the game code started.</summary>
    public static int serverResVer = 0;
    private FileMgr? packFileMgr = null;
    private Transform? m_Tip = null; // a rect transform
    private Transform? m_Title = null;
    private Transform? m_Text_Error = null;
    private Transform? m_Slider_Cur = null;
    private Transform? m_Slider_Total = null;
    private Transform? m_Text_CurProgress = null;
    private Transform? m_Text_TotalProgress = null;
#pragma warning disable CS0414 // used by the start-up, the alerts and the screen fit
    private Transform? m_NetWorkAlert = null;
#pragma warning restore CS0414
    private Transform? m_QuitAlert = null;
    private Transform? m_ForceQuitAlert = null;
    private Transform? m_DownloadAlert = null;
    private Transform? m_AlertText1 = null;
    private Transform? m_AlertText2 = null;
    private Transform? m_AlertKeepOn = null;
    private Transform? m_AlertCancel = null;
#pragma warning disable CS0414 // used by the start-up, the alerts and the screen fit
    private SceneObject? m_FullCarema = null;
#pragma warning restore CS0414
    private LoadState state = LoadState.Idle;
    private int m_TotalPatchCount = 0;
    private int m_CurPatchCount = 0;
    private int m_TotalBytes = 0;
    private int m_CurBytes = 0;
    private int m_PreBytes = 0;
    private int m_CurPatchSize = 0;
    private float m_ResetTime = 0;
    private Engine.UI.Text? m_VersionText = null;
    /// <summary>The game's main object, which receives every result for the game code.</summary>
    public static SceneObject? s_MainMonoBhvObj = null;
#pragma warning disable CS0414 // used by the start-up, the alerts and the screen fit
    private float m_Timer = 0;
#pragma warning restore CS0414
    private int m_GetServerIniFailCounter = 0;
    private int m_CurrentDownloadFilesCount = 0;
    private const int m_SaveDownloadFilesNum = 20;
    /// <summary>The remote resource version, -1 while unknown.</summary>
    public int m_ServerResVersion = -1;
    /// <summary>The launcher version that the content requires, -1 while unknown.</summary>
    public int m_ServerLauncherVersion = -1;
    private SceneObject? m_LauncherUi = null;
    /// <summary>Whether the configuration URL is a test one.</summary>
    public static bool s_EnvIsTest = false;
    /// <summary>Android store or package link.</summary>
    public static string? m_ApkUrl = null;
    /// <summary>iOS store link.</summary>
    public static string? m_IosUrl = null;
    /// <summary>TapTap store link.</summary>
    public static string m_TaptapUrl = "";
    private float m_LoadingTimeOut = TIMEOUT_CHECKER;
    private float m_PreProgress = -1;
    private float m_LoadingProgressCheckTimer = 0;
    private string? m_WtSubPath = null;
    private string? m_WtFname = null;
    private float m_MobileScreenFitTime = 0;
    /// <summary>The game-code bytes by file name.</summary>
    public static Dictionary<string, byte[]> s_assetDatas = new();
    private WebLoader? m_CurWWW = null;
#pragma warning disable CS0414 // used by the start-up, the alerts and the screen fit
    private bool m_WinAutoSetWinSize = true;
#pragma warning restore CS0414
}
