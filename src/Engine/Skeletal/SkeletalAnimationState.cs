namespace Engine;

/// <summary>
/// The tracks of a skeletal animation: each plays one entry at a time, with entries queued after it. Every
/// time an entry reaches its end (once, or every pass when it loops) the state raises <see cref="Completed"/>.
/// </summary>
public sealed class SkeletalAnimationState
{
    private readonly SkeletalAnimator m_Owner;
    private readonly Dictionary<int, SkeletalTrackEntry> m_Tracks = new();

    internal SkeletalAnimationState(SkeletalAnimator owner) => m_Owner = owner;

    /// <summary>Raised for each finished track entry, with that entry.</summary>
    public event Action<SkeletalTrackEntry>? Completed;

    /// <summary>Playback speed of every track.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The entry that plays on a track, or null.</summary>
    public SkeletalTrackEntry? GetCurrent(int trackIndex) => m_Tracks.GetValueOrDefault(trackIndex);

    /// <summary>Plays an animation on a track at once, dropping what the track played and queued; null for an unknown animation.</summary>
    public SkeletalTrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        if (!m_Owner.TryGetDuration(animationName, out float duration))
        {
            Log.Error($"[Skeletal] '{m_Owner.Name}': no animation named '{animationName}'");
            return null;
        }
        var entry = new SkeletalTrackEntry(trackIndex, animationName, duration, loop, 0f);
        m_Tracks[trackIndex] = entry;
        Log.Info($"[Skeletal] '{m_Owner.Name}' track {trackIndex}: set '{animationName}'{(loop ? " (loop)" : "")}, {duration}s");
        return entry;
    }

    /// <summary>
    /// Queues an animation on a track after the last queued entry: it starts the delay in seconds after that
    /// entry started, or, for a delay of 0 or less, that many seconds after its end. Plays at once on an empty track.
    /// </summary>
    public SkeletalTrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        if (!m_Tracks.TryGetValue(trackIndex, out var last))
            return SetAnimation(trackIndex, animationName, loop);
        if (!m_Owner.TryGetDuration(animationName, out float duration))
        {
            Log.Error($"[Skeletal] '{m_Owner.Name}': no animation named '{animationName}'");
            return null;
        }
        while (last.Next != null)
            last = last.Next;
        if (delay <= 0f)
            delay = Math.Max(0f, last.Duration + delay);
        var entry = new SkeletalTrackEntry(trackIndex, animationName, duration, loop, delay);
        last.Next = entry;
        Log.Info($"[Skeletal] '{m_Owner.Name}' track {trackIndex}: queued '{animationName}'{(loop ? " (loop)" : "")} after {delay}s");
        return entry;
    }

    /// <summary>Empties every track.</summary>
    public void ClearTracks()
    {
        m_Tracks.Clear();
        Log.Info($"[Skeletal] '{m_Owner.Name}': tracks cleared");
    }

    /// <summary>Empties one track.</summary>
    public void ClearTrack(int trackIndex) => m_Tracks.Remove(trackIndex);

    /// <summary>Moves every track on by seconds of animation time.</summary>
    public void Update(float deltaSeconds)
    {
        if (m_Tracks.Count == 0)
            return;
        foreach (var index in m_Tracks.Keys.ToArray())
        {
            if (!m_Tracks.TryGetValue(index, out var entry))
                continue;
            Advance(entry, deltaSeconds * TimeScale * entry.TimeScale);
        }
    }

    private void Advance(SkeletalTrackEntry entry, float delta)
    {
        float before = entry.TrackTime;
        float after = before + delta;
        entry.TrackTime = after;
        if (entry.Duration <= 0f)
        {
            if (entry.CompletedCount == 0 || entry.Loop)
                Complete(entry);
        }
        else if (entry.Loop)
        {
            int passes = (int)MathF.Floor(after / entry.Duration) - (int)MathF.Floor(before / entry.Duration);
            for (int i = 0; i < passes && m_Tracks.GetValueOrDefault(entry.TrackIndex) == entry; i++)
                Complete(entry);
        }
        else if (before < entry.Duration && after >= entry.Duration)
        {
            Complete(entry);
        }

        // A queued entry takes over once its delay has passed.
        var next = entry.Next;
        if (next != null && entry.TrackTime >= next.Delay && m_Tracks.GetValueOrDefault(entry.TrackIndex) == entry)
        {
            float carried = entry.TrackTime - next.Delay;
            m_Tracks[entry.TrackIndex] = next;
            Log.Info($"[Skeletal] '{m_Owner.Name}' track {entry.TrackIndex}: start '{next.AnimationName}'");
            Advance(next, carried);
        }
    }

    private void Complete(SkeletalTrackEntry entry)
    {
        entry.CompletedCount++;
        Log.Info($"[Skeletal] '{m_Owner.Name}' track {entry.TrackIndex}: '{entry.AnimationName}' complete");
        entry.RaiseCompleted();
        Raise(Completed, entry);
    }

    /// <summary>Calls each handler in turn; one that throws is logged and the others still run.</summary>
    internal static void Raise(Action<SkeletalTrackEntry>? handlers, SkeletalTrackEntry entry)
    {
        if (handlers == null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<SkeletalTrackEntry>)d)(entry);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
