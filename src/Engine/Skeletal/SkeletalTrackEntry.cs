namespace Engine;

/// <summary>One animation placed on a track of a skeletal animation state.</summary>
public sealed class SkeletalTrackEntry
{
    internal SkeletalTrackEntry(int trackIndex, string animationName, float duration, bool loop, float delay)
    {
        TrackIndex = trackIndex;
        AnimationName = animationName;
        Duration = duration;
        Loop = loop;
        Delay = delay;
    }

    public int TrackIndex { get; }
    public string AnimationName { get; }

    /// <summary>The animation's length in seconds.</summary>
    public float Duration { get; }

    /// <summary>Whether the animation starts over at its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds the queued entry waits before it starts (see <see cref="SkeletalAnimationState.AddAnimation"/>).</summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds the entry has played.</summary>
    public float TrackTime { get; internal set; }

    /// <summary>Times the entry reached its end.</summary>
    public int CompletedCount { get; internal set; }

    /// <summary>Playback speed of this entry.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Raised each time this entry reaches its end (every pass when it loops).</summary>
    public event Action<SkeletalTrackEntry>? Completed;

    internal SkeletalTrackEntry? Next { get; set; }

    internal void RaiseCompleted() => SkeletalAnimationState.Raise(Completed, this);

    public override string ToString() => $"{TrackIndex}:{AnimationName}";
}
