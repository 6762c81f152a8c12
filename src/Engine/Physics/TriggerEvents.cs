/*
 * Compares this frame's overlapping pairs with the previous frame's, keyed by the ids of both
 * colliders. Step tests the shapes captured at the start of the stage, sorts the differences into
 * exited and entered lists, swaps the two dictionaries and only then calls handlers, exits first.
 */
namespace Engine;

/// <summary>Finds which collider pairs with a trigger volume began or stopped overlapping this frame.</summary>
internal sealed class TriggerEvents
{
    private readonly ColliderSystem m_System;
    private Dictionary<long, (Collider A, Collider B)> m_Touching = new();
    /// <summary>
    /// Filled during the scan, then swapped with m_Touching, so both dictionaries are reused from
    /// frame to frame.
    /// </summary>
    private Dictionary<long, (Collider A, Collider B)> m_Next = new();
    private readonly List<(Collider A, Collider B)> m_Entered = new();
    private readonly List<(Collider A, Collider B)> m_Exited = new();

    public TriggerEvents(ColliderSystem system) => m_System = system;

    public void Step()
    {
        var colliders = m_System.Colliders;
        m_Next.Clear();
        m_Entered.Clear();
        m_Exited.Clear();
        // Only pairs with a trigger count: walk the triggers against everything, once per pair.
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (a.IsDestroyed || !a.IsTrigger)
                continue;
            for (int j = 0; j < colliders.Count; j++)
            {
                var b = colliders[j];
                // Two triggers would meet twice, as (i, j) and (j, i); skipping the lower j keeps
                // one. A plain collider is reached only through j, so its position does not
                // matter.
                if (j == i || b.IsDestroyed || (b.IsTrigger && j < i) || ReferenceEquals(a.Owner, b.Owner))
                    continue;
                if (!a.FrameBounds.Intersects(b.FrameBounds) || !a.FrameBox.Overlaps(b.FrameBox))
                    continue;
                var key = Key(a, b);
                var pair = a.Id < b.Id ? (a, b) : (b, a);
                m_Next[key] = pair;
                if (!m_Touching.ContainsKey(key))
                    m_Entered.Add(pair);
            }
        }
        foreach (var (key, pair) in m_Touching)
        {
            if (m_Next.ContainsKey(key))
                continue;
            if (!pair.A.IsDestroyed && !pair.B.IsDestroyed)
                m_Exited.Add(pair);
        }
        (m_Touching, m_Next) = (m_Next, m_Touching);

        // Handlers may enable or disable colliders, which changes the system's list; by now the
        // scan over it has finished.
        foreach (var (a, b) in m_Exited)
        {
            ColliderSystem.Deliver<ITriggerHandler>(a.Owner, h => h.OnTriggerExited(b));
            ColliderSystem.Deliver<ITriggerHandler>(b.Owner, h => h.OnTriggerExited(a));
        }
        foreach (var (a, b) in m_Entered)
        {
            ColliderSystem.Deliver<ITriggerHandler>(a.Owner, h => h.OnTriggerEntered(b));
            ColliderSystem.Deliver<ITriggerHandler>(b.Owner, h => h.OnTriggerEntered(a));
        }
    }

    /// <summary>
    /// Gives the same key in either order, with the larger id in the upper 32 bits: ids 1 and 2
    /// give 2 * 4294967296 + 1 = 8589934593.
    /// </summary>
    private static long Key(Collider a, Collider b)
    {
        long lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return (hi << 32) | (uint)lo;
    }
}
