using System.Buffers;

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
    private readonly Action m_PointerStep;
    private readonly Action m_TriggerStep;
    // The frame bounds of the colliders side by side, in list order, as of the last gathering; they stand for
    // the list while its version is the one gathered.
    private Bounds[] m_Bounds = new Bounds[16];
    private int m_Version;
    private int m_GatheredVersion = -1;

    private ColliderSystem(World world)
    {
        m_Pointer = new ColliderPointerEvents(this);
        m_Triggers = new TriggerEvents(this);
        m_PointerStep = m_Pointer.Step;
        m_TriggerStep = m_Triggers.Step;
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
        m_Version++;
    }

    public void Unregister(Collider c)
    {
        if (m_Colliders.Remove(c))
            m_Version++;
    }

    /// <summary>Changes whenever a collider joins or leaves the list.</summary>
    public int Version => m_Version;

    /// <summary>Every collider's frame bounds, in list order (valid up to the list's count).</summary>
    public Bounds[] FrameBounds
    {
        get
        {
            if (m_GatheredVersion != m_Version)
                GatherBounds();
            return m_Bounds;
        }
    }

    private void GatherBounds()
    {
        int n = m_Colliders.Count;
        if (m_Bounds.Length < n)
            m_Bounds = new Bounds[Math.Max(n, m_Bounds.Length * 2)];
        for (int i = 0; i < n; i++)
            m_Bounds[i] = m_Colliders[i].FrameBounds;
        m_GatheredVersion = m_Version;
    }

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
        var colliders = m_Colliders;
        var bounds = useFrameShapes ? FrameBounds : null;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (bounds != null && (!bounds[i].IntersectRay(ray, out float near) || near > distance || near > maxDistance))
                continue;
            var c = colliders[i];
            if (c.IsDestroyed || (!hitTriggers && c.IsTrigger))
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
        // A frame shape is worked out again only for a collider that moved, or whose shape or ancestors changed.
        var colliders = m_Colliders;
        int n = colliders.Count;
        if (m_Bounds.Length < n)
            m_Bounds = new Bounds[Math.Max(n, m_Bounds.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            if (!c.IsDestroyed)
                c.RefreshFrameShape();
            m_Bounds[i] = c.FrameBounds;
        }
        m_GatheredVersion = m_Version;
        World.Guard(m_PointerStep);
        World.Guard(m_TriggerStep);
    }

    /// <summary>Calls every live handler of a type on an object: components that are not behaviours, and behaviours that are active and enabled.</summary>
    public static void Deliver<THandler>(SceneObject target, Action<THandler> call) where THandler : class =>
        Deliver<THandler, Action<THandler>>(target, static (h, c) => c(h), call);

    /// <summary>The same with an argument for the call, so that the call itself can be a cached delegate.</summary>
    public static void Deliver<THandler, TArg>(SceneObject target, Action<THandler, TArg> call, TArg arg) where THandler : class
    {
        if (target.IsDestroyed)
            return;
        var components = target.Components;
        int count = components.Count;
        if (count == 1)
            return; // only the transform
        // The components as they stand now: handlers may add or remove some meanwhile.
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++)
                snapshot[i] = components[i];
            for (int i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (c is not THandler h || c.IsDestroyed)
                    continue;
                if (c is Behaviour b && !b.IsActiveAndEnabled)
                    continue;
                try
                {
                    call(h, arg);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
    }
}
