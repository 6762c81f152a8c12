namespace Engine.UI;

/// <summary>
/// Base of the UI's events: listeners added by code, plus by-name messages wired by templates (persistent calls)
/// that removing all listeners leaves in place. A cloned component's event keeps the template-wired calls (pointing
/// into the copy where they pointed into its source) but none of the code's listeners.
/// </summary>
[Serializable]
public abstract class UIEventBase
{
    private List<(SceneObject Target, string Method, string? Argument)> m_Persistent = new();

    /// <summary>Number of by-name calls wired by a template.</summary>
    public int PersistentCallCount => m_Persistent.Count;

    /// <summary>Wires a by-name message to an object, sent each time the event fires.</summary>
    public void AddPersistentCall(SceneObject target, string method, string? argument = null) => m_Persistent.Add((target, method, argument));

    protected void InvokePersistent()
    {
        foreach (var (t, m, a) in m_Persistent.ToArray())
            if (t)
                World.Guard(() => t.SendMessage(m, a, true));
    }
}

/// <summary>An event without arguments (a button's click).</summary>
[Serializable]
public sealed class UIEvent : UIEventBase
{
    [NonSerialized] private readonly List<Action> m_Listeners = new();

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
[Serializable]
public sealed class UIEvent<T> : UIEventBase
{
    [NonSerialized] private readonly List<Action<T>> m_Listeners = new();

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
