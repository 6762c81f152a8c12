using Engine;

namespace GamePlugin;

/// <summary>Calls a game-code function with its own transform every frame, or at most once per interval of game time, while active.</summary>
public class UpdateComponent : Behaviour
{
    /// <summary>The function to call.</summary>
    public ComponentUpdateFun? m_Hander;

    /// <summary>Calls happen only while this is true.</summary>
    public bool m_IsActived;

    /// <summary>The least interval between calls, in seconds of game time; 0 calls every frame.</summary>
    public float m_FrameTime;

    /// <summary>Game time of the last call.</summary>
    private float m_Timer;

    /// <summary>Sets the function and whether calls happen.</summary>
    public void SetUpdateFun(ComponentUpdateFun fun, bool active)
    {
        m_Hander = fun;
        m_IsActived = active;
    }

    protected override void OnFrame()
    {
        if (!m_IsActived)
            return;
        float now = Clock.Time;
        if (now - m_Timer < m_FrameTime)
            return;
        // The timer moves on also when no function is set.
        m_Timer = now;
        m_Hander?.Invoke(Transform);
    }
}
