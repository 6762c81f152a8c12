using System.Text;
using Engine;
using Engine.UI;
using Launcher;

/// <summary>
/// The running log file "mv_demo.log" under the downloaded-data root, fresh at every start: every line of the log
/// stream as plain text, with a marked stack-trace block after each error, appended once a frame. Errors are
/// also shown in red on "MainCanvas/debug/Log".
/// </summary>
public class OutLog : Behaviour
{
    private const string STACK_BEGIN = " Error StackTrace!  >>>>>>>>>>>>>>>>>>>>> ";
    private const string STACK_END = " <<<<<<<<<<<<<<<<<<< ";

    /// <summary>Lines kept while nothing drains the queue; past it the oldest go, so a queue without a writer stays bounded.</summary>
    internal const int MAX_QUEUED_LINES = 10000;

    /// <summary>Components alive to drain the queue; while there is one, no line is dropped, however many a frame brings.</summary>
    private static int s_Writers;

    /// <summary>Error lines kept on screen; past it the oldest go, so the text does not grow for the whole run.</summary>
    internal const int MAX_SHOWN_ERRORS = 50;

    private static readonly UTF8Encoding s_Utf8WithBom = new(true);
    private static readonly List<string> mWriteTxt = new();

    private string outpath = "";
    private Text? m_LogText;
    private readonly Queue<string> m_ShownErrors = new();
    private bool m_Subscribed;
    private bool m_Counted;

    /// <summary>The file's path; set when the component is created.</summary>
    internal string OutPath => outpath;

    /// <summary>How many lines wait for the next write.</summary>
    internal static int QueuedCount
    {
        get { lock (mWriteTxt) return mWriteTxt.Count; }
    }

    /// <summary>Forgets every queued line.</summary>
    internal static void ClearQueue()
    {
        lock (mWriteTxt)
            mWriteTxt.Clear();
    }

    protected override void OnCreated()
    {
        lock (mWriteTxt)
            s_Writers++;
        m_Counted = true;
        outpath = FileMgr.GetLocalSavePath() + "/mv_demo.log";
        try
        {
            // On a fresh install nothing has made the root yet, and every append would fail.
            Directory.CreateDirectory(FileMgr.GetLocalSavePath());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing to delete then; the writes fail as any failed write does, and errors still show on screen.
        }
        try
        {
            if (File.Exists(outpath))
                File.Delete(outpath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("OutLog could not delete the old log file " + outpath + ": " + e.Message);
            return;
        }
        Engine.Log.MessageReceived += HandleLog;
        m_Subscribed = true;
        var canvas = SceneObject.Find("MainCanvas");
        if (canvas)
            m_LogText = canvas!.Transform.Find("debug/Log")?.Owner.GetComponent<Text>();
    }

    protected override void OnDestroyed()
    {
        if (m_Counted)
        {
            lock (mWriteTxt)
                s_Writers--;
            m_Counted = false;
        }
        // Unsubscribed so that a scene loaded again does not queue every line twice.
        if (m_Subscribed)
        {
            Engine.Log.MessageReceived -= HandleLog;
            m_Subscribed = false;
        }
    }

    /// <summary>Queues a stack block of the values' texts, one after another, between the two marker lines.</summary>
    public static void Log(params object[] objs)
    {
        var sb = new StringBuilder();
        if (objs != null)
        {
            for (int i = 0; i < objs.Length; i++)
            {
                if (i > 0)
                    sb.Append("\n ");
                sb.Append(objs[i]?.ToString());
            }
        }
        Enqueue(STACK_BEGIN);
        Enqueue(sb.ToString());
        Enqueue(STACK_END);
    }

    private static void Enqueue(string line)
    {
        lock (mWriteTxt)
        {
            if (s_Writers == 0 && mWriteTxt.Count >= MAX_QUEUED_LINES)
                mWriteTxt.RemoveAt(0);
            mWriteTxt.Add(line);
        }
    }

    private void HandleLog(string logString, string stackTrace, LogType type)
    {
        Enqueue(logString ?? "");
        if (type is not (LogType.Error or LogType.Exception))
            return;
        Log(stackTrace ?? "");
        if (m_LogText && m_LogText!.Owner.ActiveInHierarchy)
            ShowError(logString ?? "");
    }

    private void ShowError(string message)
    {
        var piece = "\n <color=red>" + LogRedaction.Mask(message) + "</color>";
        var content = m_LogText!.Content + piece;
        m_ShownErrors.Enqueue(piece);
        if (m_ShownErrors.Count > MAX_SHOWN_ERRORS)
        {
            var oldest = m_ShownErrors.Dequeue();
            int at = content.IndexOf(oldest, StringComparison.Ordinal);
            if (at >= 0)
                content = content.Remove(at, oldest.Length);
        }
        m_LogText.Content = content;
    }

    protected override void OnFrame()
    {
        string[] lines;
        lock (mWriteTxt)
        {
            if (mWriteTxt.Count == 0)
                return;
            lines = mWriteTxt.ToArray();
        }
        try
        {
            foreach (var line in lines)
            {
                using (var writer = new StreamWriter(outpath, true, s_Utf8WithBom))
                    writer.WriteLine(LogRedaction.Mask(line));
                lock (mWriteTxt)
                    mWriteTxt.Remove(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lock (mWriteTxt)
                mWriteTxt.Clear();
        }
    }
}
