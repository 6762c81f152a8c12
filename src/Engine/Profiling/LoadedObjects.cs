namespace Engine.Profiling;

/// <summary>The kinds of loaded object that memory statistics count.</summary>
public enum LoadedObjectKind
{
    Texture,
    AudioClip,
    Mesh,
    Animation,
    Material,
}

/// <summary>
/// Every loaded object of a kind, assets and scene objects, active or not. Assets register themselves when made
/// and are held weakly, so the list never keeps one alive; animation components are found in the loaded scenes.
/// </summary>
public static class LoadedObjects
{
    private static readonly object s_Lock = new();
    private static readonly List<WeakReference<HostObject>> s_Assets = new();
    private static int s_NextPurge = 128;

    /// <summary>Registers an asset as loaded until it is destroyed or collected.</summary>
    public static void Track(HostObject asset)
    {
        lock (s_Lock)
        {
            if (s_Assets.Count >= s_NextPurge)
            {
                s_Assets.RemoveAll(w => !w.TryGetTarget(out var o) || o.IsDestroyed);
                s_NextPurge = Math.Max(128, s_Assets.Count * 2);
            }
            s_Assets.Add(new WeakReference<HostObject>(asset));
        }
    }

    /// <summary>The loaded objects of a kind; this engine has no audio clips, meshes or materials.</summary>
    public static IReadOnlyList<HostObject> OfKind(LoadedObjectKind kind) => kind switch
    {
        LoadedObjectKind.Texture => Assets<Texture>(),
        LoadedObjectKind.Animation => SceneComponents<ClipPlayer>(),
        _ => [],
    };

    private static List<HostObject> Assets<T>() where T : HostObject
    {
        var found = new List<HostObject>();
        lock (s_Lock)
        {
            s_Assets.RemoveAll(w => !w.TryGetTarget(out var o) || o.IsDestroyed);
            foreach (var w in s_Assets)
                if (w.TryGetTarget(out var o) && o is T)
                    found.Add(o);
        }
        return found;
    }

    private static List<HostObject> SceneComponents<T>() where T : Component
    {
        var found = new List<HostObject>();
        if (Runtime.Host == null)
            return found;
        var world = Runtime.World;
        foreach (var scene in new[] { world.ActiveScene, world.PersistentScene })
            foreach (var root in scene.RootObjects)
                if (!root.IsDestroyed)
                    found.AddRange(root.GetComponentsInChildren<T>(true).Cast<HostObject>());
        return found;
    }
}
