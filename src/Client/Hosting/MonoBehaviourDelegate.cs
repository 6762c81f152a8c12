using Engine;

namespace GamePlugin;

/// <summary>
/// The receiver of the events that a <see cref="MonoBehaviourFrame"/> forwards; the game code subclasses it and
/// overrides what it needs. Every operation does nothing by default.
/// </summary>
public class MonoBehaviourDelegate
{
    /// <summary>A component for the game code's own use; the system neither sets nor reads it.</summary>
    public Component? m_Instance;

    /// <summary>The frame component's first frame, before its first per-frame step.</summary>
    public virtual void Start() { }

    /// <summary>The pointer was released over the collider it was pressed on.</summary>
    public virtual void OnMouseUpAsButton() { }

    /// <summary>The pointer pressed on the collider was released, wherever it is.</summary>
    public virtual void OnMouseUp() { }

    /// <summary>Every frame while the pointer is over the collider.</summary>
    public virtual void OnMouseOver() { }

    /// <summary>The pointer left the collider.</summary>
    public virtual void OnMouseExit() { }

    /// <summary>The pointer reached the collider.</summary>
    public virtual void OnMouseEnter() { }

    /// <summary>Every frame while the pointer pressed on the collider is held down.</summary>
    public virtual void OnMouseDrag() { }

    /// <summary>The pointer was pressed over the collider.</summary>
    public virtual void OnMouseDown() { }

    /// <summary>Another object's collider entered the trigger volume.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Another object's collider left the trigger volume.</summary>
    public virtual void OnTriggerExit(Collider other) { }
}
