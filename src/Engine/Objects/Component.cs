namespace Engine;

/// <summary>Something attached to a scene object. Only behaviours receive callbacks.</summary>
public abstract class Component : HostObject
{
    private SceneObject? m_Owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => m_Owner ?? throw new InvalidOperationException("component is not attached");

    /// <summary>The owner's transform.</summary>
    public Transform Transform => Owner.Transform;

    /// <summary>A component bears its object's name.</summary>
    public override string Name
    {
        get => m_Owner?.Name ?? base.Name;
        set { if (m_Owner != null) m_Owner.Name = value; else base.Name = value; }
    }

    internal virtual void Attach(SceneObject owner) => m_Owner = owner;

    /// <summary>The owner, or null once detached.</summary>
    internal SceneObject? OwnerOrNull => m_Owner;

    /// <summary>The first component of a type on the owner.</summary>
    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Sends a by-name message to the owner.</summary>
    public bool SendMessage(string method, object? arg = null, bool requireReceiver = true) =>
        Owner.SendMessage(method, arg, requireReceiver);

    /// <summary>Called after a clone copied this component's fields from its source.</summary>
    protected internal virtual void OnCloned(Component source, CloneMap map) { }

    /// <summary>Called when the component leaves the engine, after its behaviour callbacks.</summary>
    internal virtual void Detach() => m_Owner = null;
}
