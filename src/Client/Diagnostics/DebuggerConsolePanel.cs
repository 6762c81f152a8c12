using Engine;
using Engine.UI;

/// <summary>
/// Shows the log stream in the game as a list of coloured entries: copies of a template entry under a container,
/// the oldest reused as the newest once the list is full. Lines about missing or unreadable resources are left out.
/// </summary>
public class DebuggerConsolePanel : Behaviour
{
    private static readonly string[] s_IgnoredTexts =
    [
        "找不到资源",
        "loadBundleFromLocal",
        "加载Spine资源失败",
        "加载资源失败",
        "Failed to read data for the AssetBundle",
        "Unable to open archive file",
    ];

    public bool ShowLog = true;
    public bool ShowWarning = true;
    public bool ShowError = true;
    public bool ShowAssert = true;
    public bool ShowException = true;
    public int MaxShowNum = 200;
    public Transform? TempLogButton;
    public Transform? LogTable;

    private bool m_Subscribed;

    protected override void OnCreated()
    {
        Log.MessageReceived += LogHandler;
        m_Subscribed = true;
    }

    protected override void OnApplicationQuitting() => Unsubscribe();

    // Also when destroyed: the handler must not reach into a container that went with the scene.
    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!m_Subscribed)
            return;
        Log.MessageReceived -= LogHandler;
        m_Subscribed = false;
    }

    private void LogHandler(string log, string stackTrace, LogType type)
    {
        log ??= "";
        bool shown = type switch
        {
            LogType.Log => ShowLog,
            LogType.Warning => ShowWarning,
            LogType.Error => ShowError,
            LogType.Assert => ShowAssert,
            _ => ShowException,
        };
        if (!shown)
            return;
        foreach (var text in s_IgnoredTexts)
            if (log.Contains(text, StringComparison.Ordinal))
                return;
        if (!LogTable || !TempLogButton || MaxShowNum <= 0)
            return;
        var table = LogTable!;
        Transform entry;
        if (table.ChildCount < MaxShowNum)
        {
            entry = SceneObject.Instantiate(TempLogButton!.Owner, table).Transform;
        }
        else
        {
            entry = table.GetChild(0);
            entry.SetParent(table.Parent, false);
            entry.Owner.SetActive(false);
        }
        entry.SetParent(table, false);
        entry.SetAsLastSibling();
        var label = entry.Owner.GetComponent<Text>();
        if (label)
            label!.Content = SetLogType(LogRedaction.Mask(log), type);
        entry.Owner.SetActive(true);
    }

    /// <summary>The entry text for a message of a type, in the type's colour.</summary>
    private static string SetLogType(string log, LogType type) => type switch
    {
        LogType.Log => "<color=#ffffff> [Log]:\t\t" + log + "</color>",
        LogType.Warning => "<color=yellow> [Warning]:\t\t" + log + "</color>",
        _ => "<color=red> [Error]:\t\t" + log + "</color>",
    };
}
