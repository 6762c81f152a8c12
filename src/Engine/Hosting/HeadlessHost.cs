namespace Engine;

/// <summary>A host without a window whose real time moves only when it steps: frames run in virtual time.</summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly ManualTimeSource m_Time;
    private readonly List<(string Message, string Stack, LogType Type)> m_Log = new();

    public HeadlessHost(AppSettings settings, ManualTimeSource? time = null) : this(settings, time ?? new ManualTimeSource(), 0) { }

    private HeadlessHost(AppSettings settings, ManualTimeSource time, int _) : base(settings, time)
    {
        m_Time = time;
    }

    /// <inheritdoc />
    protected override void OnLogLine(string message, string stackTrace, LogType type) => m_Log.Add((message, stackTrace, type));

    /// <summary>Every line logged since the host started.</summary>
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
