namespace Engine;

/// <summary>
/// The enabled colliders of one world, and the frame stage that turns the pointer and overlaps into collider
/// events (after the first-frame callbacks, before the per-frame callbacks).
/// </summary>
internal sealed class ColliderSystem
{
    private static readonly WorldLocal<ColliderSystem> s_Systems = new(w => new ColliderSystem(w));

    private readonly List<Collider> m_Colliders = new();
    private readonly ColliderPointerEvents m_Pointer;
    private readonly TriggerEvents m_Triggers;

    private ColliderSystem(World world)
    {
        m_Pointer = new ColliderPointerEvents(this);
        m_Triggers = new TriggerEvents(this);
        world.ColliderEventStage += Step;
    }

    public static ColliderSystem For(World world) => s_Systems.For(world);

    public static ColliderSystem? CurrentIfAny => s_Systems.CurrentIfAny;

    /// <summary>Enabled colliders on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> Colliders => m_Colliders;

    public void Register(Collider c)
    {
        if (m_Colliders.Contains(c))
            return;
        m_Colliders.Add(c);
        c.CaptureFrameShape();
    }

    public void Unregister(Collider c) => m_Colliders.Remove(c);

    /// <summary>The nearest collider the ray meets, or null.</summary>
    public Collider? Raycast(Ray ray, float maxDistance, bool hitTriggers, out float distance) =>
        Raycast(ray, maxDistance, hitTriggers, false, out distance);

    /// <summary>
    /// The nearest collider the ray meets, or null. With the frame's shapes, each collider's enclosing box as of
    /// the stage's start rules it out cheaply before the exact test.
    /// </summary>
    public Collider? Raycast(Ray ray, float maxDistance, bool hitTriggers, bool useFrameShapes, out float distance)
    {
        Collider? best = null;
        distance = float.PositiveInfinity;
        foreach (var c in m_Colliders)
        {
            if (c.IsDestroyed || (!hitTriggers && c.IsTrigger))
                continue;
            if (useFrameShapes && (!c.FrameBounds.IntersectRay(ray, out float near) || near > distance || near > maxDistance))
                continue;
            if (c.Raycast(ray, maxDistance, out float d) && d < distance)
            {
                best = c;
                distance = d;
            }
        }
        return best;
    }

    private void Step()
    {
        foreach (var c in m_Colliders)
            if (!c.IsDestroyed)
                c.CaptureFrameShape();
        World.Guard(m_Pointer.Step);
        World.Guard(m_Triggers.Step);
    }

    /// <summary>Calls every live handler of a type on an object: components that are not behaviours, and behaviours that are active and enabled.</summary>
    public static void Deliver<THandler>(SceneObject target, Action<THandler> call) where THandler : class
    {
        if (target.IsDestroyed)
            return;
        var components = target.Components;
        if (components.Count == 1)
            return; // only the transform
        foreach (var c in components.ToArray())
        {
            if (c is not THandler h || c.IsDestroyed)
                continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled)
                continue;
            try
            {
                call(h);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
