namespace Engine;

/// <summary>
/// Plays animation clips on its object in game time: samples the clip's curves each frame and delivers the
/// events that playback passed, as by-name messages to the object's components. With
/// <see cref="PlayAutomatically"/> it starts its default clip on its first frame.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    private readonly List<(string Name, AnimClip Clip)> m_Clips = new();
    // Playback state: a copy of the object starts from rest.
    [NonSerialized] private AnimClip? m_Playing;
    [NonSerialized] private float m_Time;
    [NonSerialized] private float m_EventsFiredUpTo;

    /// <summary>The default clip, played by <see cref="Play()"/>.</summary>
    public AnimClip? Clip { get; set; }

    /// <summary>Whether the default clip starts on the first frame; true by default.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Playback speed over game time.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>True while a clip plays.</summary>
    public bool IsPlaying => m_Playing != null;

    /// <summary>The clip that plays, or null.</summary>
    public AnimClip? PlayingClip => m_Playing;

    /// <summary>Seconds into the playing clip.</summary>
    public float Time => m_Time;

    /// <summary>How many clips are listed by name.</summary>
    public int ClipCount => m_Clips.Count;

    /// <summary>Lists a clip under a name (replacing a clip of that name).</summary>
    public void AddClip(AnimClip clip, string name)
    {
        m_Clips.RemoveAll(c => c.Name == name);
        m_Clips.Add((name, clip));
    }

    /// <summary>The clip listed under a name, or null.</summary>
    public AnimClip? GetClip(string name)
    {
        foreach (var c in m_Clips)
            if (c.Name == name)
                return c.Clip;
        return null;
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        var clip = Clip ?? (m_Clips.Count > 0 ? m_Clips[0].Clip : null);
        return clip != null && Start(clip);
    }

    /// <summary>Plays a listed clip (or the default clip of that name) from its start; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name) ?? (Clip != null && Clip.Name == name ? Clip : null);
        if (clip == null)
        {
            Log.Warning($"ClipPlayer on '{Name}': no clip named '{name}'");
            return false;
        }
        return Start(clip);
    }

    /// <summary>True while the clip of that name plays.</summary>
    public bool IsPlayingClip(string name) => m_Playing != null && (m_Playing.Name == name || GetClip(name) == m_Playing);

    /// <summary>Stops playback where it is.</summary>
    public void Stop() => m_Playing = null;

    /// <summary>Puts the object into a clip's pose at a time without playing it.</summary>
    public void Sample(AnimClip clip, float time) => clip.SampleInto(Owner, time);

    protected internal override void OnFirstFrame()
    {
        if (PlayAutomatically && m_Playing == null)
            Play();
    }

    protected internal override void OnFrame()
    {
        var clip = m_Playing;
        if (clip == null)
            return;
        float length = clip.Length;
        float next = m_Time + Clock.DeltaTime * Speed;
        if (next < length || clip.Wrap == ClipWrap.ClampForever && m_Time >= length)
        {
            m_Time = MathF.Min(next, clip.Wrap == ClipWrap.ClampForever ? length : next);
            clip.SampleInto(Owner, m_Time);
            FireEvents(clip, m_Time);
            return;
        }
        switch (clip.Wrap)
        {
            case ClipWrap.Loop when length > 0f:
                // Every pass that this frame completed delivers its remaining events, then playback wraps.
                while (next >= length && m_Playing == clip)
                {
                    FireEvents(clip, length);
                    next -= length;
                    m_EventsFiredUpTo = float.NegativeInfinity;
                }
                m_Time = next;
                clip.SampleInto(Owner, m_Time);
                if (m_Playing == clip)
                    FireEvents(clip, m_Time);
                break;
            case ClipWrap.ClampForever:
                m_Time = length;
                clip.SampleInto(Owner, length);
                FireEvents(clip, length);
                break;
            default:
                m_Time = length;
                clip.SampleInto(Owner, length);
                FireEvents(clip, length);
                if (m_Playing == clip)
                    m_Playing = null;
                break;
        }
    }

    private bool Start(AnimClip clip)
    {
        m_Playing = clip;
        m_Time = 0f;
        m_EventsFiredUpTo = float.NegativeInfinity;
        clip.SampleInto(Owner, 0f);
        return true;
    }

    /// <summary>Delivers the events after the last delivered time up to and including the given time.</summary>
    private void FireEvents(AnimClip clip, float upTo)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time <= m_EventsFiredUpTo || e.Time > upTo)
                continue;
            Deliver(clip, e);
            if (m_Playing != clip || IsDestroyed)
                return; // a receiver stopped or replaced playback
        }
        m_EventsFiredUpTo = upTo;
    }

    private void Deliver(AnimClip clip, AnimEvent e)
    {
        if (string.IsNullOrEmpty(e.FunctionName))
        {
            Log.Error($"Animation event at {e.Time}s of clip '{clip.Name}' on object '{Name}' has no function name");
            return;
        }
        e.Clip = clip;
        bool received = Owner.SendMessage(e.FunctionName, e.Parameter ?? e, requireReceiver: false);
        if (!received)
            Log.Error($"Animation event '{e.FunctionName}' of clip '{clip.Name}' has no receiver on object '{Name}'");
    }
}
