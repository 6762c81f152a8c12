namespace Engine;

/// <summary>
/// The behaviours of one frame stage in creation order. A stage walks the array and count it read at its start,
/// so behaviours added meanwhile wait for the next frame and a list cleared meanwhile leaves the walk intact.
/// Destroyed ones are dropped at the end of the frame, when no stage walks.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour[] m_Items = new Behaviour[16];

    public Behaviour[] Items => m_Items;
    public int Count { get; private set; }

    public void Add(Behaviour b)
    {
        if (Count == m_Items.Length)
            Array.Resize(ref m_Items, m_Items.Length * 2);
        m_Items[Count++] = b;
    }

    /// <summary>Drops destroyed behaviours, keeping the order of the rest.</summary>
    public void RemoveDestroyed()
    {
        var items = m_Items;
        int kept = 0;
        for (int i = 0; i < Count; i++)
            if (!items[i].IsDestroyed)
                items[kept++] = items[i];
        Array.Clear(items, kept, Count - kept);
        Count = kept;
    }

    public void Clear()
    {
        m_Items = new Behaviour[16];
        Count = 0;
    }
}
