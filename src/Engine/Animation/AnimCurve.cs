namespace Engine;

/// <summary>A value over time, through keys joined by cubic Hermite segments; held flat before the first and after the last key.</summary>
public sealed class AnimCurve
{
    private readonly List<Keyframe> m_Keys = new();

    public AnimCurve(params Keyframe[] keys)
    {
        foreach (var k in keys)
            AddKey(k);
    }

    /// <summary>A straight line from one value to another.</summary>
    public static AnimCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd > timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => m_Keys;

    public int Length => m_Keys.Count;

    /// <summary>Adds a key in time order (replacing one at the same time); returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < m_Keys.Count && m_Keys[i].Time < key.Time)
            i++;
        if (i < m_Keys.Count && m_Keys[i].Time == key.Time)
            m_Keys[i] = key;
        else
            m_Keys.Insert(i, key);
        return i;
    }

    /// <summary>The time of the last key; 0 without keys.</summary>
    public float EndTime => m_Keys.Count == 0 ? 0f : m_Keys[^1].Time;

    /// <summary>The curve's value at a time.</summary>
    public float Evaluate(float time)
    {
        if (m_Keys.Count == 0)
            return 0f;
        if (time <= m_Keys[0].Time)
            return m_Keys[0].Value;
        if (time >= m_Keys[^1].Time)
            return m_Keys[^1].Value;
        int i = 1;
        while (m_Keys[i].Time < time)
            i++;
        var a = m_Keys[i - 1];
        var b = m_Keys[i];
        float dt = b.Time - a.Time;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f, h10 = t3 - 2f * t2 + t, h01 = -2f * t3 + 3f * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
