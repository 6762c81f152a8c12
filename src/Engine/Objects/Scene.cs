namespace Engine;

/// <summary>A loaded scene: it owns its root objects, which die with it.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> m_Roots = new();

    public Scene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<SceneObject> RootObjects => m_Roots;

    internal void AddRoot(SceneObject o)
    {
        if (!m_Roots.Contains(o))
            m_Roots.Add(o);
        SceneObject.SetSceneRecursive(o.Transform, this);
    }

    internal void RemoveRoot(SceneObject o) => m_Roots.Remove(o);

    internal int RootIndex(SceneObject o) => m_Roots.IndexOf(o);
}
