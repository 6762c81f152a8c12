using System.Collections;

namespace Engine;

/// <summary>The headless host's kept log lines: every line while unbounded, else the newest up to the capacity.</summary>
internal sealed class LogLineRing : IReadOnlyList<(string Message, string Stack, LogType Type)>
{
    private (string Message, string Stack, LogType Type)[] m_Items = new (string, string, LogType)[64];
    private int m_Start;
    private int m_Count;
    private int m_Capacity = int.MaxValue;

    /// <summary>The most lines kept; lowering it drops the oldest at once.</summary>
    public int Capacity
    {
        get => m_Capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            m_Capacity = value;
            // A full ring overwrites in place, so its array must be no longer than the capacity.
            if (m_Items.Length > value)
            {
                int keep = Math.Min(m_Count, value);
                var kept = new (string, string, LogType)[Math.Max(value, 1)];
                for (int i = 0; i < keep; i++)
                    kept[i] = this[m_Count - keep + i];
                m_Items = kept;
                m_Start = 0;
                m_Count = keep;
            }
        }
    }

    public int Count => m_Count;

    public (string Message, string Stack, LogType Type) this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_Count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return m_Items[(m_Start + index) % m_Items.Length];
        }
    }

    public void Add((string Message, string Stack, LogType Type) line)
    {
        if (m_Capacity == 0)
            return;
        if (m_Count == m_Capacity)
        {
            m_Items[m_Start] = line;
            m_Start = (m_Start + 1) % m_Items.Length;
            return;
        }
        if (m_Count == m_Items.Length)
            Grow();
        m_Items[(m_Start + m_Count) % m_Items.Length] = line;
        m_Count++;
    }

    // Grows to at most the capacity, so that a full ring's array is exactly its capacity long.
    private void Grow()
    {
        int size = (int)Math.Min((long)m_Items.Length * 2, m_Capacity);
        var grown = new (string, string, LogType)[size];
        for (int i = 0; i < m_Count; i++)
            grown[i] = this[i];
        m_Items = grown;
        m_Start = 0;
    }

    public IEnumerator<(string Message, string Stack, LogType Type)> GetEnumerator()
    {
        for (int i = 0; i < m_Count; i++)
            yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
