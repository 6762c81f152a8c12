namespace Engine;

/// <summary>Which scale a particle system follows: its whole hierarchy's, its own local one, or only its emitter shape's.</summary>
public enum ParticleScalingMode
{
    Hierarchy = 0,
    Local = 1,
    Shape = 2,
}

/// <summary>
/// A particle emitter in game time: while it plays and its emission is on, it emits <see cref="EmissionRate"/>
/// particles a second, each living <see cref="StartLifetime"/> seconds. It draws nothing; it keeps the count of
/// live particles and the time it has simulated. With <see cref="PlayOnAwake"/> it starts on its first frame.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    [NonSerialized] private readonly List<float> m_Births = new();
    [NonSerialized] private bool m_Playing;
    [NonSerialized] private float m_Time;
    [NonSerialized] private float m_Owed;

    /// <summary>Size of a particle when it is emitted, in world units.</summary>
    public float StartSize { get; set; } = 1f;

    /// <summary>Speed of a particle when it is emitted, in world units a second.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;

    /// <summary>Particles emitted a second while emission is on.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Whether the system emits new particles while it plays.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Which scale the system follows.</summary>
    public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Local;

    /// <summary>Whether the system starts on its first frame.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Whether playback starts again when the duration ends.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds of one pass of emission.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or, without looping, the end of the duration.</summary>
    public bool IsPlaying => m_Playing;

    /// <summary>Seconds simulated since the last start.</summary>
    public float SimulationTime => m_Time;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => m_Births.Count;

    /// <summary>Starts (or goes on) playing.</summary>
    public void Play()
    {
        if (m_Playing)
            return;
        m_Playing = true;
        m_Time = 0f;
        m_Owed = 0f;
    }

    /// <summary>Stops emitting and drops the live particles.</summary>
    public void Stop()
    {
        m_Playing = false;
        m_Births.Clear();
        m_Owed = 0f;
    }

    /// <summary>Advances the simulation by seconds of game time.</summary>
    public void Simulate(float seconds)
    {
        if (!m_Playing || seconds <= 0f)
            return;
        m_Time += seconds;
        m_Births.RemoveAll(b => m_Time - b >= StartLifetime);
        if (EmissionEnabled && EmissionRate > 0f)
        {
            m_Owed += seconds * EmissionRate;
            while (m_Owed >= 1f)
            {
                m_Births.Add(m_Time);
                m_Owed -= 1f;
            }
        }
        if (!Loop && m_Time >= Duration)
            m_Playing = false;
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnAwake)
            Play();
    }

    protected internal override void OnFrame() => Simulate(Clock.DeltaTime);
}
