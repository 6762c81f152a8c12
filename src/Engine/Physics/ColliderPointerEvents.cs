/*
 * Casts one ray per Step from the main camera through the mouse position and turns changes in what
 * it hits into handler calls. Two references carry state between frames: the collider under the
 * pointer and the one on which button 0 went down. Step settles hovering first, then the button,
 * and uses the same hit for both. Send hands each event to ColliderSystem.Deliver, which finds the
 * handlers on the collider's owner.
 */
namespace Engine;

/// <summary>Follows the pointer through the main camera and raises the pointer events of <see cref="IColliderPointerHandler"/>.</summary>
internal sealed class ColliderPointerEvents
{
    private static readonly Action<IColliderPointerHandler> s_Enter = h => h.OnColliderPointerEnter();
    private static readonly Action<IColliderPointerHandler> s_Over = h => h.OnColliderPointerOver();
    private static readonly Action<IColliderPointerHandler> s_Exit = h => h.OnColliderPointerExit();
    private static readonly Action<IColliderPointerHandler> s_Down = h => h.OnColliderPointerDown();
    private static readonly Action<IColliderPointerHandler> s_Drag = h => h.OnColliderPointerDrag();
    private static readonly Action<IColliderPointerHandler> s_Up = h => h.OnColliderPointerUp();
    private static readonly Action<IColliderPointerHandler> s_Click = h => h.OnColliderPointerClick();

    private readonly ColliderSystem m_System;
    private Collider? m_Hovered;
    /// <summary>
    /// Stays set while the button is held, even if the pointer moves off, so drag and up reach the
    /// collider that was pressed.
    /// </summary>
    private Collider? m_Pressed;

    public ColliderPointerEvents(ColliderSystem system) => m_System = system;

    public void Step()
    {
        var hit = ColliderUnderPointer();

        if (!ReferenceEquals(hit, m_Hovered))
        {
            var left = m_Hovered;
            m_Hovered = hit;
            if (left is { IsDestroyed: false })
                Send(left, s_Exit);
            if (hit != null)
                Send(hit, s_Enter);
        }
        // Tested again because an exit or enter handler may just have destroyed the collider.
        if (m_Hovered is { IsDestroyed: false })
            Send(m_Hovered, s_Over);

        if (m_Pressed is { IsDestroyed: true })
            m_Pressed = null;
        if (Input.GetMouseButtonDown(0))
        {
            m_Pressed = hit;
            if (hit != null)
                Send(hit, s_Down);
        }
        else if (m_Pressed != null && Input.GetMouseButton(0))
        {
            Send(m_Pressed, s_Drag);
        }
        else if (m_Pressed != null && Input.GetMouseButtonUp(0))
        {
            // The field is cleared before any handler runs; the local copy still receives both
            // events.
            var pressed = m_Pressed;
            m_Pressed = null;
            if (ReferenceEquals(pressed, hit))
                Send(pressed, s_Click);
            Send(pressed, s_Up);
        }
    }

    private Collider? ColliderUnderPointer()
    {
        var camera = Camera.Main;
        if (camera == null || m_System.Colliders.Count == 0)
            return null;
        var ray = camera.RayThroughScreenPoint(Input.MousePosition);
        // Perspective rays reach the far plane at differing distances, so their reach is left open
        // here and WithinFarPlane decides after the hit.
        float reach = camera.Orthographic ? camera.FarClipPlane - camera.NearClipPlane : float.PositiveInfinity;
        var hit = m_System.Raycast(ray, reach, Physics.QueriesHitTriggers, useFrameShapes: true, out float distance);
        if (hit == null || (!camera.Orthographic && !WithinFarPlane(camera, ray, distance)))
            return null;
        return hit;
    }

    /// <summary>
    /// Measures depth along the camera's forward axis, not along the ray: a hit 150 away at 60
    /// degrees off axis has depth 75 and passes a far plane of 100.
    /// </summary>
    private static bool WithinFarPlane(Camera camera, Ray ray, float distance)
    {
        var depth = System.Numerics.Vector3.Dot(ray.GetPoint(distance) - camera.Transform.Position, camera.Transform.Forward);
        return depth <= camera.FarClipPlane;
    }

    private static void Send(Collider c, Action<IColliderPointerHandler> call) => ColliderSystem.Deliver(c.Owner, call);
}
