using Newtonsoft.Json.Linq;

namespace Launcher;

/// <summary>
/// A manifest held as typed entries: the list as read, with nulls where the text had them or an entry was
/// deleted, an index from sub-directory and name to the first entry listed under them, and a cursor before
/// which no entry is marked for update. Every operation gives what a scan of the list from its start gives;
/// the index and the cursor only spare the scan.
/// </summary>
internal sealed partial class ManifestModel
{
    /// <summary>Every top-level key in its order; "Files" holds an empty list that stands for the entries.</summary>
    public readonly JObject Top;

    private readonly List<ManifestEntry?> m_Entries;
    private readonly Dictionary<EntryKey, KeyCount> m_Index;

    // No entry before it is marked for update; entries are un-marked in list order during a pass, so the
    // search for the next marked entry walks the list once per pass, not once per file.
    private int m_MarkCursor;

    public ManifestModel(JObject top, List<ManifestEntry?> entries)
    {
        Top = top;
        m_Entries = entries;
        m_Index = new Dictionary<EntryKey, KeyCount>(entries.Count, EntryKeyComparer.Instance);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e == null)
                continue;
            e.Position = i;
            CountKey(e, i);
        }
        m_BlockText = new byte[]?[BlockOf(entries.Count) + 1];
    }

    public int Count => m_Entries.Count;

    public ManifestEntry? this[int index] => m_Entries[index];

    /// <summary>The first entry listed under exactly this sub-directory and name; null when there is none.</summary>
    public ManifestEntry? Find(string subdir, string name) =>
        m_Index.TryGetValue(new EntryKey(subdir, name), out var at) ? m_Entries[at.First] : null;

    /// <summary>How many entries are listed under exactly this sub-directory and name.</summary>
    public int CountOf(string subdir, string name) =>
        m_Index.TryGetValue(new EntryKey(subdir, name), out var at) ? at.Count : 0;

    /// <summary>The first entry whose texts compare equal under the current culture (ordinal under invariant globalization).</summary>
    public ManifestEntry? FindByCulture(string subdir, string name)
    {
        if (FileMgr.s_UseNameIndex)
            return Find(subdir, name);
        foreach (var e in m_Entries)
        {
            if (e != null && string.Compare(e.NM, name, StringComparison.CurrentCulture) == 0
                && string.Compare(e.SD, subdir, StringComparison.CurrentCulture) == 0)
                return e;
        }
        return null;
    }

    /// <summary>Sets "ST" of one entry.</summary>
    public void SetState(ManifestEntry entry, int state)
    {
        if (entry.ST == state)
            return;
        entry.ST = state;
        int at = IndexOf(entry);
        if (state == (int)FileMgr.FileState.NeedUpdate && at < m_MarkCursor)
            m_MarkCursor = at;
        Touched(at);
    }

    /// <summary>Sets "ST" of every entry.</summary>
    public void SetStateForAll(int state)
    {
        for (int i = 0; i < m_Entries.Count; i++)
        {
            var e = m_Entries[i];
            if (e == null || e.ST == state)
                continue;
            e.ST = state;
            Touched(i);
        }
        m_MarkCursor = state == (int)FileMgr.FileState.NeedUpdate ? 0 : m_Entries.Count;
    }

    /// <summary>Copies the sign and size of another entry.</summary>
    public void SetSignAndSize(ManifestEntry entry, string sign, long size)
    {
        entry.SI = sign;
        entry.SZ = size;
        Touched(IndexOf(entry));
    }

    /// <summary>Sets the download sign of an entry.</summary>
    public void SetDownloadSign(ManifestEntry entry, string sign, ManifestEntry? source)
    {
        entry.SetDownloadSign(sign, source);
        Touched(IndexOf(entry));
    }

    /// <summary>Appends an entry at the end of the list.</summary>
    public void Append(ManifestEntry entry)
    {
        int at = m_Entries.Count;
        entry.Position = at;
        m_Entries.Add(entry);
        CountKey(entry, at);
        if (entry.ST == (int)FileMgr.FileState.NeedUpdate && at < m_MarkCursor)
            m_MarkCursor = at;
        Touched(at);
    }

    /// <summary>Replaces every entry listed under exactly this sub-directory and name by a null.</summary>
    public void Delete(string subdir, string name)
    {
        var key = new EntryKey(subdir, name);
        if (!m_Index.Remove(key, out var at))
            return;
        int left = at.Count;
        for (int i = at.First; i < m_Entries.Count && left > 0; i++)
        {
            var e = m_Entries[i];
            if (e == null || !string.Equals(e.NM, name, StringComparison.Ordinal) || !string.Equals(e.SD, subdir, StringComparison.Ordinal))
                continue;
            m_Entries[i] = null;
            left--;
            Touched(i);
        }
    }

    /// <summary>The first entry marked for update; null when none is.</summary>
    public ManifestEntry? FirstMarked()
    {
        for (int i = m_MarkCursor; i < m_Entries.Count; i++)
        {
            var e = m_Entries[i];
            if (e != null && e.ST == (int)FileMgr.FileState.NeedUpdate)
            {
                m_MarkCursor = i;
                return e;
            }
        }
        m_MarkCursor = m_Entries.Count;
        return null;
    }

    private void CountKey(ManifestEntry e, int at)
    {
        var key = new EntryKey(e.SD, e.NM);
        if (m_Index.TryGetValue(key, out var seen))
            m_Index[key] = new KeyCount(seen.First, seen.Count + 1);
        else
            m_Index.Add(key, new KeyCount(at, 1));
    }

    private int IndexOf(ManifestEntry entry) =>
        entry.Position < m_Entries.Count && ReferenceEquals(m_Entries[entry.Position], entry)
            ? entry.Position
            : throw new InvalidOperationException("The entry is not in this manifest");

    private readonly record struct EntryKey(string SubDir, string Name);

    private readonly record struct KeyCount(int First, int Count);

    private sealed class EntryKeyComparer : IEqualityComparer<EntryKey>
    {
        public static readonly EntryKeyComparer Instance = new();

        public bool Equals(EntryKey a, EntryKey b) =>
            string.Equals(a.Name, b.Name, StringComparison.Ordinal) && string.Equals(a.SubDir, b.SubDir, StringComparison.Ordinal);

        public int GetHashCode(EntryKey k) => HashCode.Combine(string.GetHashCode(k.Name, StringComparison.Ordinal), string.GetHashCode(k.SubDir, StringComparison.Ordinal));
    }
}
