namespace Engine;

/// <summary>A named object in a scene: a transform, an ordered list of components, children.</summary>
public sealed class SceneObject : HostObject
{
    internal readonly List<Component> m_Components = new();
    private bool m_ActiveSelf = true;
    // Its own flag and every ancestor's are set: kept exact on every activation and parenting change.
    private bool m_ChainActive = true;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, false) { }

    /// <summary>Creates an active root object whose transform is a rect transform when asked.</summary>
    public SceneObject(string name, bool withRectTransform)
    {
        Name = name;
        Transform = withRectTransform ? (Transform)Activator.CreateInstance(RectTransformType ?? typeof(Transform))! : new Transform();
        Transform.Attach(this);
        m_Components.Add(Transform);
        Runtime.World.ActiveScene.AddRoot(this);
    }

    /// <summary>The type that stands for a rect transform, registered by the UI toolkit.</summary>
    internal static Type? RectTransformType { get; set; }

    public Transform Transform { get; private set; }

    /// <summary>A label for finding objects by kind ("main" marks the main camera); empty by default.</summary>
    public string Tag { get; set; } = "";

    /// <summary>The scene that owns the object.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => m_ChainActive && !IsDestroyed;

    /// <summary>The same answer worked out by walking the ancestors (what the cached one must equal).</summary>
    internal bool ComputeActiveInHierarchy()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (!t.Owner.m_ActiveSelf)
                return false;
        return !IsDestroyed;
    }

    /// <summary>
    /// Works the cached flag out again from the own flag and the parent's, after either changed; descendants
    /// follow only when this object's answer changed, since theirs depends on nothing else.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool chain = m_ActiveSelf && (parent == null || parent.Owner.m_ChainActive);
        if (chain == m_ChainActive)
            return;
        m_ChainActive = chain;
        RefreshBehaviours();
        var children = Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
            children[i].Owner.RefreshActiveInHierarchy();
    }

    private void RefreshBehaviours()
    {
        var components = m_Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b)
                b.RefreshLive();
    }

    private protected override void OnDestroyedFlagChanged() => RefreshBehaviours();

    /// <summary>Components in order, the transform first.</summary>
    public IReadOnlyList<Component> Components => m_Components;

    public void SetActive(bool active)
    {
        if (m_ActiveSelf == active)
            return;
        bool before = ActiveInHierarchy;
        m_ActiveSelf = active;
        RefreshActiveInHierarchy();
        if (before != ActiveInHierarchy)
            Runtime.World.OnHierarchyActiveChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component of a runtime type; its creation callback runs inside the call when the object is active.
    /// A type that is not a concrete component logs the engine's error and throws.
    /// </summary>
    public Component AddComponent(Type type) =>
        TryAddComponent(type) ?? throw new ArgumentException("not a component type: " + type?.FullName, nameof(type));

    /// <summary>Adds a component of a runtime type that may be missing: null (and the engine's error) when it is not a concrete component.</summary>
    public Component? TryAddComponent(Type? type)
    {
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            Log.Error($"Cannot add a component of unknown type '{type?.FullName ?? "null"}' to object '{Name}'");
            return null;
        }
        var c = (Component)Activator.CreateInstance(type, true)!;
        if (c is Transform t)
        {
            if (Transform.GetType() == type)
                return Transform;
            ReplaceTransform(t);
            return t;
        }
        c.Attach(this);
        m_Components.Add(c);
        Runtime.World.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component by its type name; an engine error and null when no such type exists.</summary>
    public Component? AddComponent(string typeName)
    {
        var type = TypeRegistry.Find(typeName);
        if (type == null)
        {
            Log.Error($"Cannot add a component of unknown type '{typeName}' to object '{Name}'");
            return null;
        }
        return TryAddComponent(type);
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>The first live component of a type (derived types included), in component order.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        return null;
    }

    /// <summary>The first component whose type's full or short name matches.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in m_Components)
        {
            var t = c.GetType();
            if (!c.IsDestroyed && (t.FullName == typeName || t.Name == typeName))
                return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class =>
        m_Components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>Components of a type on this object and its descendants, in depth-first order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(Transform, list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first component of a type on this object or its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>The first component of a type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.Owner.GetComponent<T>() is T found)
                return found;
        return null;
    }

    /// <summary>
    /// Delivers a by-name message synchronously to every component with a method of that name
    /// (public or not; 0 or 1 argument). A missing receiver logs an error when one is required.
    /// </summary>
    public bool SendMessage(string method, object? arg = null, bool requireReceiver = true) =>
        Messaging.Send(this, method, arg, arg != null, requireReceiver);

    /// <summary>
    /// Delivers a by-name message that carries its argument even when it is null, so a one-argument method
    /// receives the null instead of being passed over.
    /// </summary>
    public bool SendMessageWithArgument(string method, object? arg, bool requireReceiver = true) =>
        Messaging.Send(this, method, arg, true, requireReceiver);

    /// <summary>Sends the message to this object and every descendant.</summary>
    public void BroadcastMessage(string method, object? arg = null)
    {
        foreach (var t in Transform.Children.ToArray())
            t.Owner.BroadcastMessage(method, arg);
        Messaging.Send(this, method, arg, arg != null, false);
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public void KeepAcrossScenes()
    {
        var root = Transform.Root.Owner;
        if (root.Scene == Runtime.World.PersistentScene)
            return;
        root.Scene?.RemoveRoot(root);
        Runtime.World.PersistentScene.AddRoot(root);
        SetSceneRecursive(root.Transform, Runtime.World.PersistentScene);
    }

    /// <summary>The first active object with the name, or, for "a/b", the path from an active root; null when none.</summary>
    public static SceneObject? Find(string nameOrPath) => Runtime.World.Find(nameOrPath);

    /// <summary>A deep copy of an object with its children, components and their settings.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false) =>
        Cloner.Clone(template, parent, worldPositionStays);

    /// <summary>A deep copy placed at a world position and rotation, without a parent.</summary>
    public static SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var o = Cloner.Clone(template, null, false);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o;
    }

    internal void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        replacement.Attach(this);
        replacement.TakePlaceOf(old);
        m_Components[0] = replacement;
        Transform = replacement;
        old.IsDestroyed = true;
        old.Detach();
    }

    internal void SetActiveSilently(bool active)
    {
        m_ActiveSelf = active;
        RefreshActiveInHierarchy();
    }

    internal static void SetSceneRecursive(Transform t, Scene scene)
    {
        t.Owner.Scene = scene;
        foreach (var c in t.Children)
            SetSceneRecursive(c, scene);
    }

    private static void Collect<T>(Transform t, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !t.Owner.ActiveInHierarchy)
            return;
        foreach (var c in t.Owner.m_Components)
            if (c is T x && !c.IsDestroyed)
                list.Add(x);
        foreach (var child in t.Children)
            Collect(child, list, includeInactive);
    }
}
