using System.Collections;

namespace Engine;

/// <summary>
/// A component with callbacks. The engine calls them in the frame order of <see cref="FrameLoop"/>:
/// created once (when the object is first active), enabled and disabled each time, first frame once
/// before the first per-frame call, then per frame, late, and in the GUI pass; destroyed last.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;
    internal bool m_Created;
    internal bool m_Started;
    internal bool m_EnabledCalled;
    internal bool m_PendingStart;
    internal bool m_Registered;
    // Enabled, not destroyed, and the owner active in hierarchy: kept exact at every change of any of them,
    // so the frame stages read one field instead of walking the hierarchy.
    internal bool m_Live;

    /// <summary>Whether the behaviour takes part in the frame.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
                return;
            m_Enabled = value;
            RefreshLive();
            Runtime.World.RefreshEnabled(this);
        }
    }

    /// <summary>Sets the flag without callbacks (a clone copying its source's setting).</summary>
    internal void SetEnabledSilently(bool enabled)
    {
        m_Enabled = enabled;
        RefreshLive();
    }

    /// <summary>Enabled, and its object active in hierarchy.</summary>
    public bool IsActiveAndEnabled => m_Live;

    /// <summary>The same answer worked out from the flags and the hierarchy each time (what the cached one must equal).</summary>
    internal bool ComputeActiveAndEnabled() => m_Enabled && !IsDestroyed && Owner.ComputeActiveInHierarchy();

    internal void RefreshLive() => m_Live = m_Enabled && !IsDestroyed && OwnerOrNull is { } owner && owner.ActiveInHierarchy;

    internal override void Attach(SceneObject owner)
    {
        base.Attach(owner);
        RefreshLive();
    }

    internal override void Detach()
    {
        base.Detach();
        m_Live = false;
    }

    private protected override void OnDestroyedFlagChanged() => RefreshLive();

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnGuiPass() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationPaused(bool paused) { }
    protected internal virtual void OnApplicationQuitting() { }

    /// <summary>True for behaviours that have a per-frame, late or GUI callback worth calling.</summary>
    internal readonly CallbackMask Callbacks;

    protected Behaviour() => Callbacks = CallbackMask.Of(GetType());

    /// <summary>Starts a resumable task stepped once a frame.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Runtime.World.Tasks.Start(this, routine);

    /// <summary>Stops one task of this behaviour.</summary>
    public void StopTask(TaskHandle? handle) => handle?.Stop();

    /// <summary>Stops every task of this behaviour, abandoning what they wait on.</summary>
    public void StopAllTasks() => Runtime.World.Tasks.StopAll(this);

    /// <summary>Calls one of this behaviour's own methods by name after seconds of game time.</summary>
    public void CallLater(string methodName, float delaySeconds) => Runtime.World.DelayedCalls.Add(this, methodName, delaySeconds, 0f);

    /// <summary>Calls a method by name after a delay and then every interval seconds.</summary>
    public void CallRepeating(string methodName, float delaySeconds, float intervalSeconds) =>
        Runtime.World.DelayedCalls.Add(this, methodName, delaySeconds, intervalSeconds);

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelCallLater() => Runtime.World.DelayedCalls.Cancel(this, null);

    /// <summary>Cancels the pending delayed calls of one method.</summary>
    public void CancelCallLater(string methodName) => Runtime.World.DelayedCalls.Cancel(this, methodName);

    /// <summary>True while a delayed call of the method is pending.</summary>
    public bool IsCallLaterPending(string methodName) => Runtime.World.DelayedCalls.IsPending(this, methodName);
}

/// <summary>Which optional callbacks a behaviour type overrides, so the frame loop skips the rest.</summary>
internal readonly record struct CallbackMask(bool Frame, bool Late, bool Gui)
{
    private static readonly Dictionary<Type, CallbackMask> s_Cache = new();

    public static CallbackMask Of(Type type)
    {
        lock (s_Cache)
        {
            if (s_Cache.TryGetValue(type, out var m))
                return m;
            m = new CallbackMask(Overrides(type, "OnFrame"), Overrides(type, "OnLateFrame"), Overrides(type, "OnGuiPass"));
            s_Cache[type] = m;
            return m;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var mi = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return mi != null && mi.DeclaringType != typeof(Behaviour);
    }
}
