using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the pointer into UI events: enter, exit, down, up, click, begin drag, drag, end drag and scroll. Events go
/// to the topmost raycast-target graphic under the pointer and bubble up its ancestors to the first object with a
/// component that handles them (any component can implement the handler interfaces). Each frame it reads
/// <see cref="Input"/> (left button, position, wheel); tests can also feed the pointer directly.
/// </summary>
public sealed class EventSystem
{
    private readonly UISystem m_UI;
    private readonly PointerEvent m_Data = new();
    private readonly List<SceneObject> m_Hovered = new();
    private readonly List<SceneObject> m_NewHover = new();
    private bool m_Pressed;
    private bool m_HasPosition;
    private Vector2 m_LastPosition;
    private bool m_HasInputPosition;
    private bool m_MouseDriven;
    private Vector2 m_LastInputPosition;

    internal EventSystem(UISystem ui) => m_UI = ui;

    /// <summary>The event system of the running engine.</summary>
    public static EventSystem Current => UISystem.Current.Events;

    /// <summary>Pixels the pointer must move while pressed before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether the pointer is read from the engine's input each frame.</summary>
    public bool ReadsInput { get; set; } = true;

    /// <summary>The pointer's current state.</summary>
    public PointerEvent Pointer => m_Data;

    /// <summary>The object of the topmost raycast-target graphic at a screen point (pixels, y up), or null.</summary>
    public SceneObject? RaycastObject(Vector2 screenPoint) => m_UI.Raycast(screenPoint)?.Owner;

    /// <summary>The pointer moved to a position (no button change).</summary>
    public void PointerMove(Vector2 position) => Process(position, false, false, 0f, fresh: true);

    /// <summary>The left button went down at a position.</summary>
    public void PointerDown(Vector2 position) => Process(position, true, false, 0f, fresh: true);

    /// <summary>The left button came up at a position.</summary>
    public void PointerUp(Vector2 position) => Process(position, false, true, 0f, fresh: true);

    /// <summary>The wheel moved at a position.</summary>
    public void Scroll(Vector2 position, float amount) => Process(position, false, false, amount, fresh: true);

    /// <summary>A press and release at one position.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        PointerUp(position);
    }

    /// <summary>A press at one point, moves in steps to another, and a release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++)
            PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(to);
    }

    internal void ProcessInput()
    {
        if (!ReadsInput)
            return;
        var pos = Input.MousePosition;
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0);
        float wheel = Input.MouseWheel;
        // Only a change of the mouse counts: a still mouse (also the one first seen) does not override a pointer
        // fed directly.
        bool moved = m_HasInputPosition && pos != m_LastInputPosition;
        m_HasInputPosition = true;
        m_LastInputPosition = pos;
        if (!moved && !down && !up && wheel == 0f)
        {
            // UI that moved or appeared under a still mouse gets its enter and exit.
            if (m_MouseDriven && m_HasPosition && m_LastPosition == pos)
                UpdateHover(m_UI.Raycast(pos)?.Owner);
            return;
        }
        m_MouseDriven = true;
        Process(pos, down, up, wheel, fresh: false);
    }

    private void Process(Vector2 position, bool down, bool up, float wheel, bool fresh)
    {
        // A fed pointer asks for the hit targets as they stand now, not as the last frame drew them.
        if (fresh)
            m_UI.Update();
        var d = m_Data;
        d.Reset();
        d.Delta = m_HasPosition ? position - m_LastPosition : Vector2.Zero;
        d.Position = position;
        m_LastPosition = position;
        m_HasPosition = true;
        var hit = m_UI.Raycast(position)?.Owner;
        d.PointerCurrentRaycast = hit;
        UpdateHover(hit);

        if (down)
            Press(hit);
        if (m_Pressed)
            DragStep();
        if (up && m_Pressed)
            Release(hit);
        if (wheel != 0f)
        {
            d.ScrollDelta = new Vector2(0, wheel);
            ExecuteHierarchy<IWheelReceiver>(hit, h => h.OnWheel(d));
            d.ScrollDelta = Vector2.Zero;
        }
    }

    private void Press(SceneObject? hit)
    {
        var d = m_Data;
        d.Button = 0;
        d.PressPosition = d.Position;
        d.Delta = Vector2.Zero;
        d.EligibleForClick = true;
        d.Dragging = false;
        d.ClickCount = 1;
        var press = ExecuteHierarchy<IPressReceiver>(hit, h => h.OnPress(d));
        d.PointerPress = press ?? FindHandler<ITapReceiver>(hit);
        d.PointerDrag = FindHandler<IDragMoveReceiver>(hit);
        if (d.PointerDrag != null)
            Execute<IDragArmReceiver>(d.PointerDrag, h => h.OnDragArmed(d));
        m_Pressed = true;
    }

    private void DragStep()
    {
        var d = m_Data;
        var target = d.PointerDrag;
        if (target == null || target.IsDestroyed)
            return;
        if (!d.Dragging && Vector2.Distance(d.Position, d.PressPosition) >= DragThreshold)
        {
            Execute<IDragStartReceiver>(target, h => h.OnDragStart(d));
            d.Dragging = true;
            d.EligibleForClick = false;
            // The press gives way to the drag: it is released without a click.
            if (d.PointerPress != null && d.PointerPress != target)
            {
                Execute<IReleaseReceiver>(d.PointerPress, h => h.OnRelease(d));
                d.PointerPress = null;
            }
        }
        if (d.Dragging && d.Delta != Vector2.Zero)
            Execute<IDragMoveReceiver>(target, h => h.OnDragMove(d));
    }

    private void Release(SceneObject? hit)
    {
        var d = m_Data;
        if (d.PointerPress != null)
            Execute<IReleaseReceiver>(d.PointerPress, h => h.OnRelease(d));
        var clickHandler = FindHandler<ITapReceiver>(hit);
        if (d.PointerPress != null && d.PointerPress == clickHandler && d.EligibleForClick)
            Execute<ITapReceiver>(clickHandler, h => h.OnTap(d));
        if (d.Dragging && d.PointerDrag != null)
            Execute<IDragEndReceiver>(d.PointerDrag, h => h.OnDragEnd(d));
        d.Dragging = false;
        d.PointerPress = null;
        d.PointerDrag = null;
        d.EligibleForClick = false;
        m_Pressed = false;
    }

    private void UpdateHover(SceneObject? hit)
    {
        m_NewHover.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent)
            m_NewHover.Add(t.Owner);
        if (m_NewHover.Count == m_Hovered.Count && (m_NewHover.Count == 0 || ReferenceEquals(m_NewHover[0], m_Hovered[0])))
            return;
        var d = m_Data;
        foreach (var o in m_Hovered)
            if (!m_NewHover.Contains(o) && !o.IsDestroyed)
                Execute<IHoverEndReceiver>(o, h => h.OnHoverEnd(d));
        foreach (var o in m_NewHover)
            if (!m_Hovered.Contains(o))
                Execute<IHoverStartReceiver>(o, h => h.OnHoverStart(d));
        m_Hovered.Clear();
        m_Hovered.AddRange(m_NewHover);
        d.PointerEnter = hit;
    }

    /// <summary>The first object from the given one upwards that has a live handler of the kind.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.Owner))
                return t.Owner;
        return null;
    }

    /// <summary>Sends an event to the first object upwards that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target != null)
            Execute(target, call);
        return target;
    }

    /// <summary>Calls every live handler of the kind on one object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject target, Action<T> call) where T : class
    {
        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !IsLive(c))
                continue;
            any = true;
            World.Guard(() => call(handler));
        }
        return any;
    }

    private static bool HasHandler<T>(SceneObject o) where T : class
    {
        foreach (var c in o.Components)
            if (c is T && IsLive(c))
                return true;
        return false;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
