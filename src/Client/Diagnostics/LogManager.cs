using System.Globalization;
using System.Text;
using Engine;

namespace Launcher;

/// <summary>
/// Writes one log file per run under "SaveData/Logs~/" of the downloaded-data root: a system-information header,
/// then every line of the log stream that the settings accept, each with a prefix naming its type. Files older
/// than the retention are deleted when the next run starts.
/// </summary>
public class LogManager : Behaviour
{
    private const string QUIT_LINE = "LogManager OnApplicationQuit: the application quits";
    private const string CLOSE_LINE = "SaveLog Close";
    private const string WRITE_ERROR = " LogManager SaveLog Error: ";

    public bool m_UseApplicationlog = true;
    public bool m_PrintLog = true;
    public bool m_PrintWarning = true;
    public bool m_PrintError = true;
    public bool m_PrintLogStackTrace;
    public bool m_PrintWarningStackTrace;
    public bool m_PrintErrorStackTrace = true;
    public string m_LogFileHeadName = "Log";
    public int m_nLogMaintainDay = 2;
    public string m_SpaceLineStr = "";

    private readonly string m_LogExtension = ".log";
    private string m_LogRootPath = "";
    private string m_LogFileName = "";
    private string m_SpaceLine = "";
    private StreamWriter? m_StreamWriter;
    private bool m_Subscribed;
    private Func<bool>? m_PlainStackDemand;

    /// <summary>The report of the last failed write: when it comes back through the log stream it is not written.</summary>
    private string? m_PendingFailureReport;

    /// <summary>The folder of the log files; set when the component is created.</summary>
    internal string LogRootPath => m_LogRootPath;

    /// <summary>The path of this run's file; set when the component is created.</summary>
    internal string LogFilePath => m_LogRootPath + "/" + m_LogFileName;

    /// <summary>True while the file is open.</summary>
    internal bool IsFileOpen => m_StreamWriter != null;

    /// <summary>Whether entries are masked before they are written; always on, but for the bench that prices the masking.</summary>
    internal bool MaskCredentials { get; set; } = true;

    protected override void OnCreated()
    {
        m_LogRootPath = FileMgr.GetLocalSavePath() + "/SaveData/Logs~/";
        m_LogFileName = m_LogFileHeadName + "_" + Clock.LocalNow.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture) + m_LogExtension;
        try
        {
            if (!Directory.Exists(m_LogRootPath))
                Directory.CreateDirectory(m_LogRootPath);
            m_StreamWriter = new StreamWriter(m_LogRootPath + "/" + m_LogFileName, false, new UTF8Encoding(true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            m_StreamWriter = null;
            Log.Error(" LogManager Create LogFile Error :" + e.Message);
        }
        if (m_UseApplicationlog)
        {
            Log.MessageReceived += SaveLog;
            m_Subscribed = true;
            // Plain lines carry their stack traces only while a sink prints them.
            m_PlainStackDemand = () => m_PrintLogStackTrace;
            Log.AddPlainStackDemand(m_PlainStackDemand);
        }
        CheckLogMaintain();
        WriteHeader();
    }

    protected override void OnFirstFrame()
    {
        if (!string.IsNullOrEmpty(m_SpaceLineStr))
            m_SpaceLine = m_SpaceLineStr + "\n";
    }

    protected override void OnApplicationQuitting() => SaveLog(QUIT_LINE, "", LogType.Log);

    protected override void OnDestroyed()
    {
        SaveLog(CLOSE_LINE, "", LogType.Log);
        if (m_StreamWriter != null)
        {
            try { m_StreamWriter.Dispose(); }
            catch (IOException) { } // the last flush failed; every entry before it was flushed already
            m_StreamWriter = null;
        }
        // A destroyed sink has nothing left to write to; a new scene brings its own.
        if (m_Subscribed)
        {
            Log.MessageReceived -= SaveLog;
            m_Subscribed = false;
        }
        if (m_PlainStackDemand != null)
        {
            Log.RemovePlainStackDemand(m_PlainStackDemand);
            m_PlainStackDemand = null;
        }
    }

    /// <summary>Writes one line of the log stream, or one of the component's own (empty stack trace, type Log).</summary>
    public void SaveLog(string log, string stackTrace, LogType type)
    {
        if (m_StreamWriter == null)
            return;
        log ??= "";
        stackTrace ??= "";
        bool isError = type is LogType.Error or LogType.Assert or LogType.Exception;
        if (isError && (log.Contains("BundleDB/soundpeiyin", StringComparison.Ordinal)
                        || log.Contains("Failed to read data for the AssetBundle", StringComparison.Ordinal)))
            return;
        if (m_PendingFailureReport != null && type == LogType.Error && log == m_PendingFailureReport)
        {
            m_PendingFailureReport = null; // our own report of a write that just failed: writing it would fail again
            return;
        }
        var entry = BuildEntry(log, stackTrace, type);
        if (entry.Length == 0)
            return;
        if (MaskCredentials)
            entry = LogRedaction.Mask(entry);
        try
        {
            m_StreamWriter.WriteLine(entry);
            m_StreamWriter.Flush();
            m_PendingFailureReport = null;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
        {
            m_PendingFailureReport = WRITE_ERROR + e.Message + " outLog:" + entry;
            Log.Error(m_PendingFailureReport);
        }
    }

    /// <summary>The entry for a line: the prefixed message and the prefixed stack trace, as the settings of its type ask.</summary>
    internal string BuildEntry(string log, string stackTrace, LogType type)
    {
        bool main, stack;
        string mainPrefix, stackPrefix;
        switch (type)
        {
            case LogType.Log:
                main = m_PrintLog;
                stack = m_PrintLogStackTrace;
                mainPrefix = "[Log]:\t";
                stackPrefix = "[LogStackTrace]:\t";
                break;
            case LogType.Warning:
                main = m_PrintWarning;
                stack = m_PrintWarningStackTrace;
                mainPrefix = "[Warning]:\t";
                stackPrefix = "[WarningStackTrace]:\t";
                break;
            default:
                main = m_PrintError;
                stack = m_PrintErrorStackTrace;
                mainPrefix = "[Error]:\t";
                stackPrefix = "[ErrorStackTrace]:\t";
                break;
        }
        var sb = new StringBuilder();
        if (main)
            sb.Append(m_SpaceLine).Append(mainPrefix).Append(log);
        if (stack)
        {
            if (sb.Length > 0)
                sb.Append('\n');
            sb.Append(m_SpaceLine).Append(stackPrefix).Append(stackTrace);
        }
        return sb.ToString();
    }

    /// <summary>Deletes the log files of the folder whose creation lies more whole days back than the retention.</summary>
    public void CheckLogMaintain()
    {
        if (m_nLogMaintainDay <= 0 || !Directory.Exists(m_LogRootPath))
            return;
        var limit = Clock.LocalNow - TimeSpan.FromDays(m_nLogMaintainDay);
        var old = new List<FileInfo>();
        foreach (var file in new DirectoryInfo(m_LogRootPath).GetFiles())
        {
            // This run's own file is never old enough to go, whatever the file system's clock says.
            if (file.Name == m_LogFileName)
                continue;
            if (file.Extension.Contains(m_LogExtension, StringComparison.Ordinal) && file.CreationTime < limit)
                old.Add(file);
        }
        for (int i = old.Count - 1; i >= 0; i--)
        {
            try
            {
                old[i].Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One file that cannot go must not cost the others their clean-up, nor this run its header.
                Log.Warning("LogManager could not delete the old log file " + old[i].Name + ": " + e.Message);
            }
        }
    }

    private void WriteHeader()
    {
        var info = App.SystemInfo;
        string[] lines =
        [
            "====================== SystemInfo ====================",
            "操作系统\t：" + info.OperatingSystem,
            "设备类型\t：" + info.DeviceType,
            "设备名字\t：" + info.DeviceName,
            "处 理 器\t：" + info.ProcessorType,
            "内存大小\t：" + info.SystemMemoryMb.ToString(CultureInfo.InvariantCulture),
            "显    卡\t：" + info.GraphicsDeviceName,
            "显存大小\t：" + info.GraphicsMemoryMb.ToString(CultureInfo.InvariantCulture),
            "显卡版本\t：" + info.GraphicsDeviceVersion,
            "显卡类型\t：" + info.GraphicsDeviceType,
            "====================== Application ====================",
            "游戏版本： " + App.Version,
            "当前平台： " + App.PlatformName,
            "设备UID\t：" + info.DeviceUniqueIdentifier,
        ];
        foreach (var line in lines)
            SaveLog(line, "", LogType.Log);
    }
}
