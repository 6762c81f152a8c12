/*
 * Compares this frame's overlapping pairs with those of the previous step and tells both objects
 * of a pair about each difference. Step has the broad phase list the overlaps, files them in
 * m_Next under an order-free key, and takes entries and exits from what differs with m_Touching.
 * It then swaps the two dictionaries, so m_Touching is the baseline for the next step, and only
 * afterwards calls handlers.
 */
namespace Engine;

/// <summary>Finds which collider pairs with a trigger volume began or stopped overlapping this frame.</summary>
internal sealed class TriggerEvents
{
    private static readonly Action<ITriggerHandler, Collider> s_Exited = static (h, other) => h.OnTriggerExited(other);
    private static readonly Action<ITriggerHandler, Collider> s_Entered = static (h, other) => h.OnTriggerEntered(other);

    private readonly ColliderSystem m_System;
    private readonly TriggerBroadPhase m_BroadPhase = new();
    private readonly List<(Collider A, Collider B)> m_Overlapping = new();
    private Dictionary<long, (Collider A, Collider B)> m_Touching = new();
    private Dictionary<long, (Collider A, Collider B)> m_Next = new();
    private readonly List<(Collider A, Collider B)> m_Entered = new();
    private readonly List<(Collider A, Collider B)> m_Exited = new();

    public TriggerEvents(ColliderSystem system) => m_System = system;

    public void Step()
    {
        m_Next.Clear();
        m_Entered.Clear();
        m_Exited.Clear();
        m_Overlapping.Clear();
        m_BroadPhase.FindOverlaps(m_System.Colliders, m_System.FrameBounds, m_System.Version, m_Overlapping);
        foreach (var (a, b) in m_Overlapping)
        {
            var key = Key(a, b);
            // Lower id first, so the stored pair is the same whichever collider was listed as the
            // trigger.
            var pair = a.Id < b.Id ? (a, b) : (b, a);
            m_Next[key] = pair;
            if (!m_Touching.ContainsKey(key))
                m_Entered.Add(pair);
        }
        foreach (var (key, pair) in m_Touching)
        {
            if (m_Next.ContainsKey(key))
                continue;
            // A pair with a destroyed collider gets no exit event; the swap below still forgets
            // it.
            if (!pair.A.IsDestroyed && !pair.B.IsDestroyed)
                m_Exited.Add(pair);
        }
        (m_Touching, m_Next) = (m_Next, m_Touching);

        // Handlers run once the comparison is complete, so colliders they enable or disable count
        // from the next step.
        foreach (var (a, b) in m_Exited)
        {
            ColliderSystem.Deliver(a.Owner, s_Exited, b);
            ColliderSystem.Deliver(b.Owner, s_Exited, a);
        }
        foreach (var (a, b) in m_Entered)
        {
            ColliderSystem.Deliver(a.Owner, s_Entered, b);
            ColliderSystem.Deliver(b.Owner, s_Entered, a);
        }
    }

    /// <summary>
    /// Every overlapping pair with a trigger volume, tested one by one: each trigger against every collider, a
    /// pair of triggers once. The order is the trigger's place in the list, then the other's.
    /// </summary>
    internal static void FindOverlapsOneByOne(IReadOnlyList<Collider> colliders, List<(Collider Trigger, Collider Other)> overlaps)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (a.IsDestroyed || !a.IsTrigger)
                continue;
            // Meets turns away a trigger at a lower index: triggers at 2 and 5 pair only when i is
            // 2.
            for (int j = 0; j < colliders.Count; j++)
                if (TriggerBroadPhase.Meets(a, i, colliders[j], j))
                    overlaps.Add((a, colliders[j]));
        }
    }

    private static long Key(Collider a, Collider b)
    {
        // Ids 3 and 7 give 7 * 2^32 + 3 in either argument order.
        long lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return (hi << 32) | (uint)lo;
    }
}
