namespace Launcher;

internal sealed partial class ManifestModel
{
    /// <summary>
    /// Leaves one entry per name: the first listed under "/", else the first listed; every other entry of that
    /// name becomes a null. Returns the names that were listed more than once, in the order of their first entry.
    /// </summary>
    public List<string> DropRepeatedNames()
    {
        var repeated = new List<string>();
        var kept = new Dictionary<string, int>(m_Entries.Count, StringComparer.Ordinal);
        for (int i = 0; i < m_Entries.Count; i++)
        {
            var e = m_Entries[i];
            if (e == null)
                continue;
            if (!kept.TryGetValue(e.NM, out int keptAt))
            {
                kept[e.NM] = i;
                continue;
            }
            if (!repeated.Contains(e.NM))
                repeated.Add(e.NM);
            int drop = i;
            if (e.SD == "/" && m_Entries[keptAt]!.SD != "/")
            {
                drop = keptAt;
                kept[e.NM] = i;
            }
            RemoveAt(drop);
        }
        return repeated;
    }

    // Replaces one entry by a null; the index then points at the next entry of the same key, if any.
    private void RemoveAt(int index)
    {
        var e = m_Entries[index]!;
        m_Entries[index] = null;
        var key = new EntryKey(e.SD, e.NM);
        var at = m_Index[key];
        if (at.Count == 1)
        {
            m_Index.Remove(key);
        }
        else if (at.First != index)
        {
            m_Index[key] = new KeyCount(at.First, at.Count - 1);
        }
        else
        {
            int next = index + 1;
            while (m_Entries[next] is not { } n || n.NM != e.NM || n.SD != e.SD)
                next++;
            m_Index[key] = new KeyCount(next, at.Count - 1);
        }
        Touched(index);
    }
}
