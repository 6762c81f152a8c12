namespace Engine.UI;

/// <summary>
/// Base of the UI's events: listeners added by code, plus by-name messages wired by templates (persistent calls)
/// that removing all listeners leaves in place. A cloned component gets a fresh event without the code's listeners.
/// </summary>
public abstract class UIEventBase : IFreshOnClone
{
    private readonly List<(SceneObject Target, string Method, string? Argument)> m_Persistent = new();

    /// <summary>Number of by-name calls wired by a template.</summary>
    public int PersistentCallCount => m_Persistent.Count;

    /// <summary>Wires a by-name message to an object, sent each time the event fires.</summary>
    public void AddPersistentCall(SceneObject target, string method, string? argument = null) => m_Persistent.Add((target, method, argument));

    /// <summary>Copies the template-wired calls of another event, pointing into a cloned tree where they pointed into its source.</summary>
    public void CopyPersistentCalls(UIEventBase source, CloneMap? map = null)
    {
        m_Persistent.Clear();
        foreach (var (t, m, a) in source.m_Persistent)
            m_Persistent.Add((map?.Remap(t) ?? t, m, a));
    }

    protected void InvokePersistent()
    {
        foreach (var (t, m, a) in m_Persistent.ToArray())
            if (t)
                World.Guard(() => t.SendMessage(m, a, true));
    }
}

/// <summary>An event without arguments (a button's click).</summary>
public sealed class UIEvent : UIEventBase
{
    private readonly List<Action> m_Listeners = new();

    /// <summary>Number of listeners added by code.</summary>
    public int ListenerCount => m_Listeners.Count;

    /// <summary>Adds a listener, called after those added before it.</summary>
    public void AddListener(Action listener) => m_Listeners.Add(listener);

    public void RemoveListener(Action listener) => m_Listeners.Remove(listener);

    /// <summary>Removes every listener that code added; template-wired calls stay.</summary>
    public void RemoveAllListeners() => m_Listeners.Clear();

    /// <summary>Calls the template-wired calls, then the listeners in the order they were added; a failing one is logged.</summary>
    public void Invoke()
    {
        InvokePersistent();
        foreach (var l in m_Listeners.ToArray())
            World.Guard(l);
    }
}

/// <summary>An event with one argument (a value that changed).</summary>
public sealed class UIEvent<T> : UIEventBase
{
    private readonly List<Action<T>> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;

    /// <summary>Adds a listener, called after those added before it.</summary>
    public void AddListener(Action<T> listener) => m_Listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);

    /// <summary>Removes every listener that code added; template-wired calls stay.</summary>
    public void RemoveAllListeners() => m_Listeners.Clear();

    /// <summary>Calls the template-wired calls, then the listeners in order; a failing one is logged.</summary>
    public void Invoke(T value)
    {
        InvokePersistent();
        foreach (var l in m_Listeners.ToArray())
            World.Guard(() => l(value));
    }
}
