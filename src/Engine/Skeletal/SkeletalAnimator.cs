namespace Engine;

/// <summary>
/// Stands in for a skeletal-animation component: no skeleton is drawn, but its animation state plays named
/// animations of known lengths on tracks in game time and raises completion events, as game code expects.
/// The state is set up when the component is created (or later, by <see cref="Initialize"/>, when
/// <see cref="SetUpOnCreate"/> is off); until then <see cref="State"/> is null. It logs what it does.
/// </summary>
public sealed class SkeletalAnimator : Behaviour
{
    /// <summary>The skeleton's animations: name and length in seconds.</summary>
    public Dictionary<string, float> Animations { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Whether the state is set up when the component is created; true by default.</summary>
    public bool SetUpOnCreate { get; set; } = true;

    /// <summary>An animation to start on track 0 when the state is set up; none by default.</summary>
    public string? StartingAnimation { get; set; }

    /// <summary>Whether the starting animation loops.</summary>
    public bool StartingLoop { get; set; }

    /// <summary>Playback speed over game time.</summary>
    public float TimeScale { get; set; } = 1f;

    // Runtime state: a copy of the object sets up a state of its own.
    [NonSerialized]
    private SkeletalAnimationState? m_State;

    /// <summary>The animation state; null until set up.</summary>
    public SkeletalAnimationState? State => m_State;

    /// <summary>True once the state is set up.</summary>
    public bool IsValid => State != null;

    /// <summary>Sets up the animation state (again, when asked to overwrite one that exists).</summary>
    public void Initialize(bool overwrite = false)
    {
        if (State != null && !overwrite)
            return;
        m_State = new SkeletalAnimationState(this);
        Log.Info($"[Skeletal] '{Name}': animation state set up with {Animations.Count} animation(s)");
        if (!string.IsNullOrEmpty(StartingAnimation))
            m_State.SetAnimation(0, StartingAnimation, StartingLoop);
    }

    internal bool TryGetDuration(string name, out float seconds) => Animations.TryGetValue(name, out seconds);

    protected internal override void OnCreated()
    {
        if (SetUpOnCreate)
            Initialize();
    }

    protected internal override void OnFrame() => State?.Update(Clock.DeltaTime * TimeScale);
}
