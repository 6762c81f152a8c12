using Engine;

namespace GamePlugin;

/// <summary>
/// Forwards its object's first frame, collider pointer events and trigger events to a
/// <see cref="MonoBehaviourDelegate"/> of the game code; without a delegate the events are dropped.
/// </summary>
public class MonoBehaviourFrame : Behaviour, IColliderPointerHandler, ITriggerHandler
{
    /// <summary>The receiver of the forwarded events; empty by default.</summary>
    public MonoBehaviourDelegate? m_Delegate;

    /// <summary>A name for the game code's own use; the system neither sets nor reads it.</summary>
    public string? m_KeyName;

    /// <summary>Sets the receiver. One set after the first frame never receives Start.</summary>
    public void SetDelegate(MonoBehaviourDelegate degate) => m_Delegate = degate;

    protected override void OnFirstFrame() => m_Delegate?.Start();

    void IColliderPointerHandler.OnColliderPointerClick() => m_Delegate?.OnMouseUpAsButton();
    void IColliderPointerHandler.OnColliderPointerUp() => m_Delegate?.OnMouseUp();
    void IColliderPointerHandler.OnColliderPointerOver() => m_Delegate?.OnMouseOver();
    void IColliderPointerHandler.OnColliderPointerExit() => m_Delegate?.OnMouseExit();
    void IColliderPointerHandler.OnColliderPointerEnter() => m_Delegate?.OnMouseEnter();
    void IColliderPointerHandler.OnColliderPointerDrag() => m_Delegate?.OnMouseDrag();
    void IColliderPointerHandler.OnColliderPointerDown() => m_Delegate?.OnMouseDown();
    void ITriggerHandler.OnTriggerEntered(Collider other) => m_Delegate?.OnTriggerEnter(other);
    void ITriggerHandler.OnTriggerExited(Collider other) => m_Delegate?.OnTriggerExit(other);
}
