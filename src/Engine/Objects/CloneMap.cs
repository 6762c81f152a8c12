namespace Engine;

/// <summary>Maps the objects and components of a cloned tree to their copies.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<HostObject, HostObject> m_Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object inside the cloned tree, or the object itself when it lies outside.</summary>
    public T Remap<T>(T value) where T : HostObject => m_Map.TryGetValue(value, out var copy) ? (T)copy : value;
}
