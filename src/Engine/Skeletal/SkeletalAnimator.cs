namespace Engine;

/// <summary>
/// Stands in for a skeletal-animation component: its animation state plays named animations of known lengths
/// on tracks in game time and raises completion events, as game code expects. Until the component is set up
/// <see cref="State"/> is null. It logs what it does.
/// </summary>
public sealed class SkeletalAnimator : SkeletalRenderer
{
    // Runtime state: a copy of the object sets up a state of its own.
    [NonSerialized]
    private SkeletalAnimationState? m_State;

    /// <summary>An animation to start on track 0 when the state is set up; none by default.</summary>
    public string? StartingAnimation { get; set; }

    /// <summary>Whether the starting animation loops.</summary>
    public bool StartingLoop { get; set; }

    /// <summary>Playback speed over game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The animation state; null until set up.</summary>
    public SkeletalAnimationState? State => m_State;

    public override bool IsValid => m_State != null;

    public override void Initialize(bool overwrite = false)
    {
        if (m_State != null && !overwrite)
            return;
        m_State = new SkeletalAnimationState(this);
        Log.Info($"[Skeletal] '{Name}': animation state set up with {Animations.Count} animation(s), skin '{SkinName}'");
        if (!string.IsNullOrEmpty(StartingAnimation))
            m_State.SetAnimation(0, StartingAnimation, StartingLoop);
    }

    protected internal override void OnFrame() => m_State?.Update(Clock.DeltaTime * TimeScale);
}
