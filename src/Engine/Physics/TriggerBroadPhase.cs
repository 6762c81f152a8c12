namespace Engine;

/// <summary>
/// Finds the overlapping pairs with a trigger volume without testing each trigger against every collider:
/// the colliders stay sorted by the lower x of their frame bounds (re-sorted from the last frame's order, which
/// costs little while few of them move), and a trigger looks only at those whose lower x lies within its own
/// reach plus the widest box. The pairs come out exactly as testing one by one gives them, in the same order.
/// </summary>
internal sealed class TriggerBroadPhase
{
    private int[] m_Order = [];        // collider indices by lower x
    private float[] m_Keys = [];       // lower x by collider index
    private float[] m_SortedKeys = []; // lower x in m_Order's order
    private int m_SortedCount;
    private int m_SortedVersion = -1;
    private int[] m_Candidates = new int[64];

    public void FindOverlaps(IReadOnlyList<Collider> colliders, Bounds[] bounds, int version, List<(Collider Trigger, Collider Other)> overlaps)
    {
        int n = colliders.Count;
        if (!AnyTrigger(colliders))
            return;
        double widest = Sort(bounds, n, version);
        for (int i = 0; i < n; i++)
        {
            var a = colliders[i];
            if (a.IsDestroyed || !a.IsTrigger)
                continue;
            var box = bounds[i];
            float minX = box.Min.X, maxX = box.Max.X;
            if (float.IsNaN(minX) || float.IsNaN(maxX))
                continue; // meets nothing
            // A box reaching this one's lower x starts at most the widest width before it; the margin covers rounding.
            double reach = minX - widest - 1e-6 * (Math.Abs((double)minX) + widest);
            int found = 0;
            for (int k = FirstAtOrAbove(reach); k < n && m_SortedKeys[k] <= maxX; k++)
            {
                int j = m_Order[k];
                if (box.Intersects(bounds[j]))
                {
                    if (found == m_Candidates.Length)
                        Array.Resize(ref m_Candidates, found * 2);
                    m_Candidates[found++] = j;
                }
            }
            Array.Sort(m_Candidates, 0, found);
            for (int c = 0; c < found; c++)
            {
                int j = m_Candidates[c];
                if (Meets(a, i, colliders[j], j))
                    overlaps.Add((a, colliders[j]));
            }
        }
    }

    /// <summary>Whether the trigger at index i and the collider at index j make a pair that overlaps this frame.</summary>
    internal static bool Meets(Collider a, int i, Collider b, int j)
    {
        if (j == i || b.IsDestroyed || (b.IsTrigger && j < i) || ReferenceEquals(a.Owner, b.Owner))
            return false;
        return a.FrameBounds.Intersects(b.FrameBounds) && a.FrameBox.Overlaps(b.FrameBox);
    }

    private static bool AnyTrigger(IReadOnlyList<Collider> colliders)
    {
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].IsTrigger && !colliders[i].IsDestroyed)
                return true;
        return false;
    }

    /// <summary>Brings the order up to date with this frame's bounds; returns the widest box's x extent.</summary>
    private double Sort(Bounds[] bounds, int n, int version)
    {
        if (m_Keys.Length < n)
        {
            int size = Math.Max(n, m_Keys.Length * 2);
            Array.Resize(ref m_Keys, size);
            Array.Resize(ref m_Order, size);
            Array.Resize(ref m_SortedKeys, size);
        }
        double widest = 0;
        for (int i = 0; i < n; i++)
        {
            var b = bounds[i];
            float lo = b.Min.X;
            // A box with no number for its lower x meets nothing; it sorts last and is turned away by the exact test.
            m_Keys[i] = float.IsNaN(lo) ? float.PositiveInfinity : lo;
            double width = (double)b.Max.X - lo;
            if (width > widest)
                widest = width; // an unbounded width makes every box a candidate; no number leaves it out
        }
        if (version != m_SortedVersion || n != m_SortedCount)
        {
            // Colliders came or went: sort afresh.
            for (int i = 0; i < n; i++)
            {
                m_Order[i] = i;
                m_SortedKeys[i] = m_Keys[i];
            }
            Array.Sort(m_SortedKeys, m_Order, 0, n);
            m_SortedVersion = version;
            m_SortedCount = n;
            return widest;
        }
        // Insertion sort from the last frame's order: linear while nothing moved past another.
        var order = m_Order;
        var keys = m_Keys;
        for (int k = 1; k < n; k++)
        {
            int idx = order[k];
            float key = keys[idx];
            int p = k - 1;
            if (keys[order[p]] <= key)
                continue;
            while (p >= 0 && keys[order[p]] > key)
            {
                order[p + 1] = order[p];
                p--;
            }
            order[p + 1] = idx;
        }
        for (int k = 0; k < n; k++)
            m_SortedKeys[k] = keys[order[k]];
        return widest;
    }

    private int FirstAtOrAbove(double value)
    {
        int lo = 0, hi = m_SortedCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (m_SortedKeys[mid] < value)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }
}
