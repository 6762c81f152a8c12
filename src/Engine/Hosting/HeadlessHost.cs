namespace Engine;

/// <summary>A host without a window whose real time moves only when it steps: frames run in virtual time.</summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly ManualTimeSource m_Time;
    private readonly LogLineRing m_Log = new();
    private readonly Func<bool> m_WantsPlainStacks;

    public HeadlessHost(AppSettings settings, ManualTimeSource? time = null) : this(settings, time ?? new ManualTimeSource(), 0) { }

    private HeadlessHost(AppSettings settings, ManualTimeSource time, int _) : base(settings, time)
    {
        m_Time = time;
        m_WantsPlainStacks = () => KeepLogStacks && m_Log.Capacity > 0;
        Log.AddPlainStackDemand(m_WantsPlainStacks);
    }

    /// <summary>
    /// How many log lines the host keeps, the newest; the oldest go past it. Unbounded unless set, since tests
    /// read every line; a long run sets a bound, or 0 to keep none.
    /// </summary>
    public int MaxLogLines
    {
        get => m_Log.Capacity;
        set => m_Log.Capacity = value;
    }

    /// <summary>
    /// Whether the kept lines carry their stack traces (the default). While they do, plain lines capture the
    /// callers' stacks for them; a long run turns it off and keeps the messages only.
    /// </summary>
    public bool KeepLogStacks { get; set; } = true;

    /// <inheritdoc />
    protected override void OnLogLine(string message, string stackTrace, LogType type)
    {
        if (m_Log.Capacity > 0)
            m_Log.Add((message, KeepLogStacks ? stackTrace : string.Empty, type));
    }

    /// <summary>The lines logged since the host started, oldest first; only the newest when a bound is set.</summary>
    public IReadOnlyList<(string Message, string Stack, LogType Type)> LogLines => m_Log;

    /// <summary>The messages logged, of one type or all.</summary>
    public IEnumerable<string> Messages(LogType? type = null) =>
        m_Log.Where(l => type == null || l.Type == type).Select(l => l.Message);

    public ManualTimeSource Time => m_Time;

    /// <summary>Runs one frame after moving real time on by the delta.</summary>
    public void Step(float deltaSeconds = 1f / 60f)
    {
        m_Time.Advance(deltaSeconds);
        RunFrame(deltaSeconds);
    }

    /// <summary>Moves real time on without running a frame (a hitch, or time spent in the background).</summary>
    public void AdvanceRealTime(float seconds) => m_Time.Advance(seconds);

    /// <summary>Runs a number of frames of the same delta.</summary>
    public void StepFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames && !HasQuit; i++)
            Step(deltaSeconds);
    }

    /// <summary>Runs frames until a span of virtual time has passed.</summary>
    public void StepSeconds(float seconds, float deltaSeconds = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / deltaSeconds - 1e-4f);
        StepFrames(frames, deltaSeconds);
    }

    /// <summary>
    /// Runs frames until the condition holds; background work (web requests) gets a moment of real time
    /// between frames so that it can finish. Returns false when the frame limit runs out first.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000, float deltaSeconds = 1f / 60f, int realWaitMsPerFrame = 0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            if (HasQuit)
                return condition();
            if (realWaitMsPerFrame > 0)
                WaitReal(realWaitMsPerFrame);
            Step(deltaSeconds);
        }
        return condition();
    }

    private static void WaitReal(int ms)
    {
#pragma warning disable RS0030 // the headless host lets background I/O run between virtual frames
        Thread.Sleep(ms);
#pragma warning restore RS0030
    }
}
