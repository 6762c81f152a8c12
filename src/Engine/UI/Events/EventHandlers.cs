namespace Engine.UI;

/// <summary>Receives the pointer entering the object or one of its children.</summary>
public interface IHoverStartReceiver { void OnHoverStart(PointerEvent eventData); }

/// <summary>Receives the pointer leaving the object and its children.</summary>
public interface IHoverEndReceiver { void OnHoverEnd(PointerEvent eventData); }

/// <summary>Receives a button press over the object (bubbling up from the child that was hit).</summary>
public interface IPressReceiver { void OnPress(PointerEvent eventData); }

/// <summary>Receives the release of a press that this object received.</summary>
public interface IReleaseReceiver { void OnRelease(PointerEvent eventData); }

/// <summary>Receives a press and release on the same object without a drag in between.</summary>
public interface ITapReceiver { void OnTap(PointerEvent eventData); }

/// <summary>Told when a press may become a drag (before the drag threshold is passed).</summary>
public interface IDragArmReceiver { void OnDragArmed(PointerEvent eventData); }

/// <summary>Receives the start of a drag.</summary>
public interface IDragStartReceiver { void OnDragStart(PointerEvent eventData); }

/// <summary>Receives every movement of a drag.</summary>
public interface IDragMoveReceiver { void OnDragMove(PointerEvent eventData); }

/// <summary>Receives the end of a drag.</summary>
public interface IDragEndReceiver { void OnDragEnd(PointerEvent eventData); }

/// <summary>Receives wheel movement over the object.</summary>
public interface IWheelReceiver { void OnWheel(PointerEvent eventData); }
