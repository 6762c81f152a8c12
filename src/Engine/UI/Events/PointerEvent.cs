using System.Numerics;

namespace Engine.UI;

/// <summary>The pointer's state handed to the handlers of one pointer event.</summary>
public sealed class PointerEvent
{
    /// <summary>Mouse button: 0 left, 1 right, 2 middle.</summary>
    public int Button;

    /// <summary>Screen position in pixels, origin at the bottom left, y up.</summary>
    public Vector2 Position;

    /// <summary>Movement since the last event, in pixels.</summary>
    public Vector2 Delta;

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition;

    /// <summary>Wheel movement of a scroll event (y), positive away from the user.</summary>
    public Vector2 ScrollDelta;

    /// <summary>The object under the pointer (the graphic that was hit), if any.</summary>
    public SceneObject? PointerCurrentRaycast;

    /// <summary>The object that took the last pointer enter.</summary>
    public SceneObject? PointerEnter;

    /// <summary>The object that received the press.</summary>
    public SceneObject? PointerPress;

    /// <summary>The object that receives the drag.</summary>
    public SceneObject? PointerDrag;

    /// <summary>True while a drag runs.</summary>
    public bool Dragging;

    /// <summary>True until the pointer moved far enough to start a drag.</summary>
    public bool EligibleForClick;

    public int ClickCount;

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
