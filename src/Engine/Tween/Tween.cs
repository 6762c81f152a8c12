/*
 * Runs a single value change as a small state machine: waiting for its delay, running, then
 * completed or killed. TweenSystem calls Step once a frame with both time deltas; Step accumulates
 * one of them, reads the start value when the delay ends, and pushes eased values through the
 * setter until Finish writes the end value and calls back. Once either end flag is set, Step and
 * Kill do nothing more, and TweenSystem drops the tween.
 */
namespace Engine;

/// <summary>Something whose alpha a fade can drive (a canvas group).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>One running tween: a delay, then a value driven from start to end over a duration.</summary>
public sealed class Tween
{
    private readonly Func<float>? m_GetStart;
    private readonly Action<float>? m_Set;
    private float m_From;
    private bool m_Begun;
    private float m_Elapsed;
    private Action? m_OnComplete;
    internal int m_CreatedFrame;

    internal Tween(object? target, float duration, Func<float>? getStart, float to, Action<float>? set)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        m_GetStart = getStart;
        To = to;
        m_Set = set;
    }

    public object? Target { get; }
    public float Duration { get; }
    public float To { get; }
    public float Delay { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public Ease EaseKind { get; private set; } = Ease.OutQuad;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }

    /// <summary>Steps the tween on real time rather than scaled game time.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }

    public Tween SetEase(Ease ease) { EaseKind = ease; return this; }

    public Tween OnComplete(Action? callback) { m_OnComplete = callback; return this; }

    /// <summary>Stops the tween where it is, optionally jumping to its end (and completing).</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled || IsComplete)
            return;
        if (complete)
            Finish();
        IsKilled = true;
    }

    internal void Step(float scaledDelta, float realDelta)
    {
        if (IsKilled || IsComplete)
            return;
        if (Target is HostObject h && h.IsDestroyed)
        {
            IsKilled = true;
            return;
        }
        m_Elapsed += IgnoreTimeScale ? realDelta : scaledDelta;
        if (m_Elapsed < Delay)
            return;
        if (!m_Begun)
        {
            // The start is read only now, so changes made to the value during the delay are taken
            // into account.
            m_Begun = true;
            m_From = m_GetStart?.Invoke() ?? 0f;
        }
        // Elapsed time includes the delay: with delay 1, duration 2 and 2 seconds elapsed, t is
        // 0.5. A zero duration finishes on the first step past the delay.
        float t = Duration <= 0f ? 1f : (m_Elapsed - Delay) / Duration;
        if (t >= 1f)
        {
            Finish();
            return;
        }
        m_Set?.Invoke(m_From + (To - m_From) * Easing.Apply(EaseKind, t));
    }

    private void Finish()
    {
        if (!m_Begun)
            m_From = m_GetStart?.Invoke() ?? 0f;
        m_Set?.Invoke(To);
        // Set before the callback, so a Kill made from inside it returns at once instead of
        // completing the tween twice.
        IsComplete = true;
        m_OnComplete?.Invoke();
    }
}
