namespace Engine;

/// <summary>The engine's clocks for the current frame: game time, real time and frame count.</summary>
public static class Clock
{
    private static ITimeSource s_Source = new ManualTimeSource();
    private static float s_TimeScale = 1f;

    /// <summary>Game time in seconds: scaled by <see cref="TimeScale"/>, stopped while paused.</summary>
    public static float Time { get; private set; }

    /// <summary>Game seconds that the current frame advanced.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds that the current frame advanced.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since start-up, unscaled, as of the start of this frame.</summary>
    public static float RealtimeSinceStartup { get; private set; }

    /// <summary>Real seconds since start-up, read now from the host's time source.</summary>
    public static double RealSecondsNow => s_Source.RealSeconds;

    /// <summary>Frames begun since start-up.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>The factor by which game time follows real time.</summary>
    public static float TimeScale
    {
        get => s_TimeScale;
        set => s_TimeScale = Math.Max(0f, value);
    }

    /// <summary>True while the game clock stands still.</summary>
    public static bool Paused { get; set; }

    /// <summary>The local date and time, from the host's time source.</summary>
    public static DateTime LocalNow => s_Source.LocalNow;

    internal static void Reset(ITimeSource source)
    {
        s_Source = source;
        s_TimeScale = 1f;
        Paused = false;
        Time = 0f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        FrameCount = 0;
        RealtimeSinceStartup = (float)source.RealSeconds;
    }

    /// <summary>Begins a frame: game time advances by the real delta times the scale.</summary>
    internal static void BeginFrame(float realDelta)
    {
        FrameCount++;
        RealtimeSinceStartup = (float)s_Source.RealSeconds;
        UnscaledDeltaTime = Math.Max(0f, realDelta);
        DeltaTime = Paused ? 0f : UnscaledDeltaTime * s_TimeScale;
        Time += DeltaTime;
    }
}
