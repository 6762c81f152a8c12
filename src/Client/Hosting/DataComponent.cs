using Engine;

namespace GamePlugin;

/// <summary>
/// Data that any engine object carries for whoever needs it: one free object slot and a table of object
/// references keyed by text (ordinal keys). Values are shared, never copied.
/// </summary>
public class DataComponent : Component
{
    // A copy holds the very values the source holds, its keyed ones in a table of its own, so later writes
    // to either stay apart.
    [SharedOnClone] private object? m_Object;
    [SharedOnClone(OwnCollection = true)] private Dictionary<string, object?>? m_ObjMap;

    /// <summary>A component that the engine adds starts with both the slot and the table empty.</summary>
    public DataComponent()
    {
    }

    /// <summary>A component whose free slot holds <paramref name="obj"/>.</summary>
    public DataComponent(object? obj) => m_Object = obj;

    /// <summary>The free slot.</summary>
    public object? GetObject() => m_Object;

    /// <summary>Sets the free slot.</summary>
    public void SetObject(object? obj) => m_Object = obj;

    /// <summary>Stores a value under a key; the last write wins.</summary>
    public void AddObject(string key, object? obj)
    {
        m_ObjMap ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        m_ObjMap.Remove(key);
        m_ObjMap.Add(key, obj);
    }

    /// <summary>The value under a key; nothing when no table exists yet or the key is missing.</summary>
    public object? GetObject(string key)
    {
        if (m_ObjMap == null)
            return null;
        return m_ObjMap.TryGetValue(key, out var value) ? value : null;
    }

    /// <summary>True once a first <see cref="AddObject"/> made the table.</summary>
    internal bool HasTable => m_ObjMap != null;
}
