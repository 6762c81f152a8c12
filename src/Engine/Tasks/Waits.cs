namespace Engine;

/// <summary>Something a task can wait on: it resumes in the first frame in which <see cref="KeepWaiting"/> is false.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits seconds of game time (scaled, stopped while paused).</summary>
public sealed class WaitSeconds : IWait
{
    private readonly float m_Seconds;
    private float m_Until = float.NaN;

    public WaitSeconds(float seconds) => m_Seconds = seconds;

    public bool KeepWaiting
    {
        get
        {
            if (float.IsNaN(m_Until))
                m_Until = Clock.Time + m_Seconds;
            return Clock.Time < m_Until;
        }
    }
}

/// <summary>Waits seconds of real time since start-up.</summary>
public sealed class WaitRealSeconds : IWait
{
    private readonly float m_Seconds;
    private float m_Until = float.NaN;

    public WaitRealSeconds(float seconds) => m_Seconds = seconds;

    public bool KeepWaiting
    {
        get
        {
            if (float.IsNaN(m_Until))
                m_Until = Clock.RealtimeSinceStartup + m_Seconds;
            return Clock.RealtimeSinceStartup < m_Until;
        }
    }
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();
}

/// <summary>Waits while a condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting => condition();
}
