namespace Engine;

/// <summary>The tweening facility: delayed calls, fades of an alpha, moves along one axis, killing by target.</summary>
public sealed class TweenSystem
{
    private readonly List<Tween> m_Tweens = new();

    public int ActiveCount => m_Tweens.Count(t => !t.IsComplete && !t.IsKilled);

    /// <summary>Calls back once after a delay; on real time when the time scale is to be ignored.</summary>
    public Tween DelayedCall(float delaySeconds, Action callback, bool ignoreTimeScale = true) =>
        Add(new Tween(null, 0f, null, 0f, null).SetDelay(delaySeconds).SetIgnoreTimeScale(ignoreTimeScale).OnComplete(callback));

    /// <summary>Fades an alpha to a value over a duration.</summary>
    public Tween Fade(IAlphaTarget target, float to, float durationSeconds) =>
        Add(new Tween(target, durationSeconds, () => target.Alpha, to, v => target.Alpha = v));

    /// <summary>Moves a transform's local position along x.</summary>
    public Tween MoveLocalX(Transform t, float to, float durationSeconds) =>
        Add(new Tween(t, durationSeconds, () => t.LocalPosition.X, to, v => t.LocalPosition = t.LocalPosition with { X = v }));

    /// <summary>Moves a transform's local position along y.</summary>
    public Tween MoveLocalY(Transform t, float to, float durationSeconds) =>
        Add(new Tween(t, durationSeconds, () => t.LocalPosition.Y, to, v => t.LocalPosition = t.LocalPosition with { Y = v }));

    /// <summary>Moves a transform's world position along x.</summary>
    public Tween MoveX(Transform t, float to, float durationSeconds) =>
        Add(new Tween(t, durationSeconds, () => t.Position.X, to, v => t.Position = t.Position with { X = v }));

    /// <summary>Moves a transform's world position along y.</summary>
    public Tween MoveY(Transform t, float to, float durationSeconds) =>
        Add(new Tween(t, durationSeconds, () => t.Position.Y, to, v => t.Position = t.Position with { Y = v }));

    /// <summary>Drives any float from its current value to another.</summary>
    public Tween To(object? target, Func<float> getter, Action<float> setter, float to, float durationSeconds) =>
        Add(new Tween(target, durationSeconds, getter, to, setter));

    /// <summary>Kills every running tween whose target is this very object (optionally completing them); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in m_Tweens.ToArray())
        {
            if (ReferenceEquals(t.Target, target))
            {
                if (!t.IsComplete && !t.IsKilled)
                    n++;
                t.Kill(complete);
            }
        }
        return n;
    }

    internal void KillTarget(object target)
    {
        foreach (var t in m_Tweens)
            if (ReferenceEquals(t.Target, target))
                t.Kill();
    }

    private Tween Add(Tween t)
    {
        t.m_CreatedFrame = Clock.FrameCount;
        m_Tweens.Add(t);
        return t;
    }

    internal void Step()
    {
        float scaled = Clock.DeltaTime, real = Clock.UnscaledDeltaTime;
        int n = m_Tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = m_Tweens[i];
            if (t.m_CreatedFrame == Clock.FrameCount)
                continue; // made during this frame: its time counts from the next one
            try { t.Step(scaled, real); }
            catch (Exception e) { Log.Exception(e); t.Kill(); }
        }
        m_Tweens.RemoveAll(t => t.IsComplete || t.IsKilled);
    }
}

/// <summary>Shortcuts to the current world's tweening facility.</summary>
public static class Tweens
{
    public static Tween DelayedCall(float delaySeconds, Action callback, bool ignoreTimeScale = true) =>
        Runtime.World.Tweens.DelayedCall(delaySeconds, callback, ignoreTimeScale);

    public static Tween Fade(IAlphaTarget target, float to, float durationSeconds) => Runtime.World.Tweens.Fade(target, to, durationSeconds);

    public static Tween MoveLocalX(Transform t, float to, float durationSeconds) => Runtime.World.Tweens.MoveLocalX(t, to, durationSeconds);

    public static Tween MoveLocalY(Transform t, float to, float durationSeconds) => Runtime.World.Tweens.MoveLocalY(t, to, durationSeconds);

    public static Tween MoveX(Transform t, float to, float durationSeconds) => Runtime.World.Tweens.MoveX(t, to, durationSeconds);

    public static Tween MoveY(Transform t, float to, float durationSeconds) => Runtime.World.Tweens.MoveY(t, to, durationSeconds);

    public static int Kill(object target, bool complete = false) => Runtime.World.Tweens.Kill(target, complete);
}
