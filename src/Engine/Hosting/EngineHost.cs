namespace Engine;

/// <summary>
/// Runs the frame loop. One host at a time per process; creating one replaces the engine's world, clocks,
/// application facts, input and preferences. Subclasses supply the time source and the drawing stage.
/// </summary>
public abstract class EngineHost : IDisposable
{
    protected EngineHost(AppSettings settings, ITimeSource timeSource)
    {
        Settings = settings;
        TimeSource = timeSource;
        Log.ResetForNewHost();
        Log.BindMainThread();
        Log.MessageReceived += OnLogLine; // first, so that the host sees its own start-up lines
        App.Reset(settings);
        Clock.Reset(timeSource);
        Profiling.Profiler.Reset();
        Input.State = InputState;
        if (!string.IsNullOrEmpty(settings.PersistentDataPath))
            Directory.CreateDirectory(settings.PersistentDataPath);
        Prefs.Load(settings.PersistentDataPath);
        World = new World();
        Runtime.Install(this, World);
    }

    public AppSettings Settings { get; }
    public ITimeSource TimeSource { get; }
    public World World { get; }
    public InputState InputState { get; } = new();

    /// <summary>True once the application has quit (or another host has replaced this one).</summary>
    public bool HasQuit => Runtime.Host != this || App.HasQuit;

    /// <summary>Receives every line of the log stream, from the host's start on.</summary>
    protected virtual void OnLogLine(string message, string stackTrace, LogType type) { }

    /// <summary>Reads input devices into <see cref="InputState"/> (desktop) or leaves what a test wrote.</summary>
    protected virtual void PollInput() { }

    /// <summary>Draws the frame; headless hosts draw nothing.</summary>
    protected virtual void Draw() { }

    /// <summary>Runs one frame whose real duration was the given seconds.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        if (HasQuit)
            return;
        FrameLoop.Run(this, realDeltaSeconds);
    }

    /// <summary>Draws the frame; an exception is logged and the frame goes on.</summary>
    internal void DrawStage()
    {
        try
        {
            Draw();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void InputStage()
    {
        PollInput();
        InputState.BeginFrame();
    }

    /// <summary>Pauses or resumes the application: game time stands still while paused, and every behaviour is told.</summary>
    public void SetPaused(bool paused)
    {
        Clock.Paused = paused;
        World.BroadcastPause(paused);
    }

    /// <summary>Quit callbacks, then everything destroyed. A host that another one has replaced has nothing left to quit.</summary>
    public void Quit()
    {
        if (Runtime.Host != this || App.HasQuit)
            return;
        World.Shutdown();
        Prefs.Save();
        App.HasQuit = true;
    }

    public virtual void Dispose()
    {
        Quit();
        Runtime.Uninstall(this);
        GC.SuppressFinalize(this);
    }
}
