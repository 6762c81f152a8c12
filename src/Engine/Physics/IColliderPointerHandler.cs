namespace Engine;

/// <summary>
/// Pointer events on the colliders of a component's object, seen through the main camera. Each frame, in this
/// order: exit of the collider the pointer left, enter of the one it reached, over (every frame while over);
/// then down (button 0 pressed over the collider), drag (every later frame while that button stays held) or,
/// on release, click (released over the collider it was pressed on) followed by up (wherever it was released).
/// Implement the ones needed; the others do nothing.
/// </summary>
public interface IColliderPointerHandler
{
    /// <summary>The pointer reached the collider.</summary>
    void OnColliderPointerEnter() { }

    /// <summary>Every frame while the pointer is over the collider.</summary>
    void OnColliderPointerOver() { }

    /// <summary>The pointer left the collider.</summary>
    void OnColliderPointerExit() { }

    /// <summary>The button was pressed over the collider.</summary>
    void OnColliderPointerDown() { }

    /// <summary>Every frame after the press while the button stays held.</summary>
    void OnColliderPointerDrag() { }

    /// <summary>The button pressed on the collider was released, wherever the pointer is.</summary>
    void OnColliderPointerUp() { }

    /// <summary>The button was released over the collider it was pressed on (before <see cref="OnColliderPointerUp"/>).</summary>
    void OnColliderPointerClick() { }
}

/// <summary>
/// Trigger events: a collider of another object began or stopped overlapping a trigger volume. Both objects of
/// the pair are told, each with the other's collider. A collider that is disabled or whose object is deactivated
/// ends its overlaps; one that is destroyed ends them silently.
/// </summary>
public interface ITriggerHandler
{
    /// <summary>The other collider began to overlap.</summary>
    void OnTriggerEntered(Collider other) { }

    /// <summary>The other collider stopped overlapping.</summary>
    void OnTriggerExited(Collider other) { }
}
