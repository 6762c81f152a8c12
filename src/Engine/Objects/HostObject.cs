namespace Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). A destroyed one compares
/// equal to null, so code that holds a reference can test it the way it tests a missing one.
/// </summary>
public abstract class HostObject
{
    private string m_Name = string.Empty;

    /// <summary>The object's name.</summary>
    public virtual string Name
    {
        get => m_Name;
        set => m_Name = value ?? string.Empty;
    }

    /// <summary>How the object is kept out of sight; <see cref="ObjectHiding.None"/> by default.</summary>
    public ObjectHiding Hiding { get; set; }

    private bool m_Destroyed;

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed
    {
        get => m_Destroyed;
        internal set
        {
            if (m_Destroyed == value)
                return;
            m_Destroyed = value;
            OnDestroyedFlagChanged();
        }
    }

    /// <summary>Lets objects whose cached activity depends on the flag follow it.</summary>
    private protected virtual void OnDestroyedFlagChanged() { }

    /// <summary>True for a live object.</summary>
    public static implicit operator bool(HostObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(HostObject? a, HostObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull)
            return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(HostObject? a, HostObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is HostObject h ? this == h : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name;

    /// <summary>Destroys a scene object or component at the end of the frame.</summary>
    public static void Destroy(HostObject? target) => Runtime.World.Destroy(target, 0f);

    /// <summary>Destroys a scene object or component after a delay of game time.</summary>
    public static void Destroy(HostObject? target, float delaySeconds) => Runtime.World.Destroy(target, delaySeconds);

    /// <summary>Destroys a scene object or component at once.</summary>
    public static void DestroyNow(HostObject? target) => Runtime.World.DestroyNow(target);
}
