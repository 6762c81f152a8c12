using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Everything that lives in the engine: scenes, behaviours, tasks, delayed calls, tweens, and what waits for
/// destruction at the end of the frame. The host steps it through <see cref="FrameLoop"/>.
/// </summary>
public sealed partial class World
{
    private readonly List<Behaviour> m_Behaviours = new();
    // Only the behaviours that override a callback are visited in its stage.
    private readonly BehaviourList m_FrameBehaviours = new();
    private readonly BehaviourList m_LateBehaviours = new();
    private readonly BehaviourList m_GuiBehaviours = new();
    // Behaviours whose creation waits for the end of the current build.
    private readonly List<Behaviour> m_DeferredCreation = new();
    private readonly List<Behaviour> m_PendingFirstFrame = new();
    private readonly List<(HostObject Target, float DueTime)> m_Destroy = new();
    private readonly List<HostObject> m_DueNow = new();
    private readonly ConcurrentQueue<Action> m_MainThreadQueue = new();
    private readonly List<Action> m_Pollers = new();
    private bool m_Compact;
    private bool m_Building;

    internal World()
    {
        ActiveScene = new Scene("Main");
        PersistentScene = new Scene("Persistent");
        Tasks = new TaskScheduler();
        DelayedCalls = new DelayedCallQueue();
        Tweens = new TweenSystem();
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    public TaskScheduler Tasks { get; }
    public DelayedCallQueue DelayedCalls { get; }
    public TweenSystem Tweens { get; }

    /// <summary>Stages that other engine parts hook into (the UI toolkit's layout, the event system).</summary>
    public event Action? BeforeFrameStage;
    public event Action? LayoutStage;

    /// <summary>The collider events (pointer over colliders, trigger overlaps): after the first-frame callbacks, before the per-frame ones.</summary>
    public event Action? ColliderEventStage;

    /// <summary>Every live behaviour, in creation order.</summary>
    public IEnumerable<Behaviour> Behaviours => m_Behaviours.Where(b => !b.IsDestroyed);

    /// <summary>Queues work onto the main thread from any thread; it runs at the start of the next frame.</summary>
    public void Post(Action work) => m_MainThreadQueue.Enqueue(work);

    /// <summary>Registers work that runs once a frame before the tasks (requests checking their time-outs).</summary>
    public void AddPoller(Action poll) => m_Pollers.Add(poll);

    public void RemovePoller(Action poll) => m_Pollers.Remove(poll);

    /// <summary>Sends a message to the first active object with that name, queued onto the main thread (the platform side's entry).</summary>
    public void SendToObjectNamed(string objectName, string method, string? arg)
    {
        Post(() =>
        {
            var o = Find(objectName);
            if (o == null)
                Log.Error($"SendMessage to '{objectName}': no such object");
            else
                o.SendMessage(method, arg);
        });
    }

    /// <summary>
    /// Builds objects in one go: creation callbacks wait until the build ends, so a description's settings are
    /// all in place before the first callback (as for a loaded scene).
    /// </summary>
    public void Build(Action build)
    {
        bool outer = !m_Building;
        m_Building = true;
        try
        {
            build();
        }
        finally
        {
            if (outer)
            {
                m_Building = false;
                var deferred = m_DeferredCreation.ToArray();
                m_DeferredCreation.Clear();
                foreach (var b in deferred)
                    ActivateBehaviour(b);
            }
        }
    }

    /// <summary>Replaces the active scene: its objects are destroyed, kept objects survive.</summary>
    public Scene LoadScene(string name, Action? build = null)
    {
        foreach (var root in ActiveScene.RootObjects.ToArray())
            DestroyNow(root);
        ActiveScene = new Scene(name);
        if (build != null)
            Build(build);
        return ActiveScene;
    }

    /// <summary>
    /// The first active object with the name, depth-first across the loaded scenes. A path "A/B" finds an active
    /// object A anywhere and then its descendant B; a leading "/" asks for A among the roots only.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.IndexOf('/') < 0)
        {
            foreach (var scene in Scenes())
                foreach (var r in scene.RootObjects)
                    if (FindActive(r.Transform, nameOrPath) is { } found)
                        return found;
            return null;
        }
        bool rootsOnly = nameOrPath.StartsWith('/');
        var path = nameOrPath.TrimStart('/');
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? "" : path[(slash + 1)..];
        foreach (var scene in Scenes())
            foreach (var r in scene.RootObjects)
                if (FindActivePath(r.Transform, first, rest, rootsOnly) is { } found)
                    return found;
        return null;
    }

    private static SceneObject? FindActivePath(Transform t, string first, string rest, bool rootsOnly)
    {
        var o = t.Owner;
        if (o.IsDestroyed || !o.ActiveSelf)
            return null;
        if (o.Name == first)
        {
            var target = rest.Length == 0 ? t : t.Find(rest);
            if (target != null && target.Owner.ActiveInHierarchy)
                return target.Owner;
        }
        if (rootsOnly)
            return null;
        foreach (var c in t.Children)
            if (FindActivePath(c, first, rest, false) is { } f)
                return f;
        return null;
    }

    private IEnumerable<Scene> Scenes()
    {
        yield return ActiveScene;
        yield return PersistentScene;
    }

    private static SceneObject? FindActive(Transform t, string name)
    {
        var o = t.Owner;
        if (o.IsDestroyed || !o.ActiveSelf)
            return null;
        if (o.Name == name)
            return o;
        foreach (var c in t.Children)
            if (FindActive(c, name) is { } f)
                return f;
        return null;
    }

    // ---- lifecycle ----

    internal SceneObject CreateDormant(string name, Type transformType)
    {
        var o = new SceneObject(name, transformType != typeof(Transform));
        return o;
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b)
            return;
        Register(b);
        ActivateOrDefer(b);
    }

    private void Register(Behaviour b)
    {
        if (b.m_Registered)
            return;
        b.m_Registered = true;
        m_Behaviours.Add(b);
        if (b.Callbacks.Frame)
            m_FrameBehaviours.Add(b);
        if (b.Callbacks.Late)
            m_LateBehaviours.Add(b);
        if (b.Callbacks.Gui)
            m_GuiBehaviours.Add(b);
    }

    /// <summary>Inside a build, a behaviour not yet created waits for the build's end; otherwise it activates now.</summary>
    private void ActivateOrDefer(Behaviour b)
    {
        if (m_Building && !b.m_Created)
            m_DeferredCreation.Add(b);
        else
            ActivateBehaviour(b);
    }

    /// <summary>Runs creation callbacks for a freshly copied tree once it is complete.</summary>
    internal void ActivateTree(SceneObject root)
    {
        var behaviours = root.GetComponentsInChildren<Behaviour>(true);
        foreach (var b in behaviours)
            Register(b);
        foreach (var b in behaviours)
            ActivateOrDefer(b);
    }

    /// <summary>Creation and enable callbacks for a behaviour whose object is active in hierarchy.</summary>
    private void ActivateBehaviour(Behaviour b)
    {
        if (b.IsDestroyed || !b.Owner.ActiveInHierarchy)
            return;
        if (!b.m_Created)
        {
            b.m_Created = true;
            Guard(b.OnCreated);
            if (b.IsDestroyed || !b.Owner.ActiveInHierarchy)
                return;
        }
        if (b.Enabled && !b.m_EnabledCalled)
        {
            b.m_EnabledCalled = true;
            Guard(b.OnEnabled);
            if (!b.m_Started && !b.m_PendingStart)
            {
                b.m_PendingStart = true;
                m_PendingFirstFrame.Add(b);
            }
        }
    }

    private void DeactivateBehaviour(Behaviour b)
    {
        if (b.m_EnabledCalled)
        {
            b.m_EnabledCalled = false;
            Guard(b.OnDisabled);
        }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        // Before its creation callback (inside a build, or on an inactive object) the flag is only a setting.
        if (b.IsDestroyed || !b.m_Created || !b.Owner.ActiveInHierarchy)
            return;
        if (b.Enabled)
            ActivateBehaviour(b);
        else
            DeactivateBehaviour(b);
    }

    internal void OnHierarchyActiveChanged(SceneObject o)
    {
        bool active = o.ActiveInHierarchy;
        foreach (var b in o.GetComponentsInChildren<Behaviour>(true))
        {
            if (active)
            {
                if (b.Owner.ActiveInHierarchy)
                    ActivateOrDefer(b);
            }
            else
            {
                DeactivateBehaviour(b);
                Tasks.StopAll(b);
            }
        }
    }

    public void Destroy(HostObject? target, float delaySeconds)
    {
        if (target is null || target.IsDestroyed)
            return;
        m_Destroy.Add((target, Clock.Time + Math.Max(0f, delaySeconds)));
    }

    public void DestroyNow(HostObject? target)
    {
        if (target is null || target.IsDestroyed)
            return;
        switch (target)
        {
            case SceneObject o:
                DestroyObject(o);
                o.Transform.RemoveFromParent();
                o.Scene?.RemoveRoot(o);
                break;
            case Transform:
                Log.Error("Destroying the transform component is not allowed");
                break;
            case Component c:
                DestroyComponent(c);
                c.Owner.m_Components.Remove(c);
                c.Detach();
                break;
            default:
                target.IsDestroyed = true;
                break;
        }
    }

    private void DestroyObject(SceneObject o)
    {
        foreach (var child in o.Transform.Children.ToArray())
            DestroyObject(child.Owner);
        foreach (var c in o.m_Components.ToArray())
        {
            if (c is not Transform)
                DestroyComponent(c);
        }
        o.Transform.IsDestroyed = true;
        o.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c is Behaviour b)
        {
            DeactivateBehaviour(b);
            Tasks.StopAll(b);
            DelayedCalls.Cancel(b, null);
            if (b.m_Created)
                Guard(b.OnDestroyed);
            m_Compact = true;
        }
        Tweens.KillTarget(c);
        c.IsDestroyed = true;
    }

    // ---- frame stages, in the order FrameLoop calls them ----

    internal void RunMainThreadQueue()
    {
        // Work posted while the queue runs waits for the next frame, so work that posts itself cannot stall a frame.
        for (int n = m_MainThreadQueue.Count; n > 0 && m_MainThreadQueue.TryDequeue(out var work); n--)
            Guard(work);
        Log.Deliver();
        BeforeFrameStage?.Invoke();
    }

    internal void RunFirstFrames()
    {
        if (m_PendingFirstFrame.Count == 0)
            return;
        var batch = m_PendingFirstFrame.ToArray();
        m_PendingFirstFrame.Clear();
        foreach (var b in batch)
        {
            b.m_PendingStart = false;
            if (b.IsDestroyed || b.m_Started)
                continue;
            if (!b.IsActiveAndEnabled)
                continue; // waits for its next enable
            b.m_Started = true;
            Guard(b.OnFirstFrame);
        }
    }

    internal void RunColliderEvents() => ColliderEventStage?.Invoke();

    internal void RunFrameCallbacks() => RunStage<FrameCall>(m_FrameBehaviours);

    internal void RunPollers()
    {
        for (int i = m_Pollers.Count - 1; i >= 0; i--)
            if (i < m_Pollers.Count)
                Guard(m_Pollers[i]);
    }

    internal void RunLateCallbacks() => RunStage<LateCall>(m_LateBehaviours);

    internal void RunLayout() => LayoutStage?.Invoke();

    internal void RunGuiPass() => RunStage<GuiCall>(m_GuiBehaviours);

    internal void RunEndOfFrameDestruction()
    {
        if (m_Destroy.Count > 0)
        {
            float now = Clock.Time;
            var due = m_DueNow;
            for (int i = 0; i < m_Destroy.Count; i++)
            {
                if (m_Destroy[i].DueTime <= now)
                {
                    due.Add(m_Destroy[i].Target);
                    m_Destroy.RemoveAt(i--);
                }
            }
            // Destroy callbacks may ask for more destruction; that waits for the next frame's pass.
            for (int i = 0; i < due.Count; i++)
                DestroyNow(due[i]);
            due.Clear();
        }
        if (m_Compact)
        {
            m_Behaviours.RemoveAll(b => b.IsDestroyed);
            m_FrameBehaviours.RemoveDestroyed();
            m_LateBehaviours.RemoveDestroyed();
            m_GuiBehaviours.RemoveDestroyed();
            m_Compact = false;
        }
    }

    internal void BroadcastPause(bool paused)
    {
        foreach (var b in m_Behaviours.ToArray())
            if (b.m_Created && !b.IsDestroyed)
                Guard(() => b.OnApplicationPaused(paused));
    }

    /// <summary>Quit callbacks for every behaviour, then every object destroyed.</summary>
    internal void Shutdown()
    {
        foreach (var b in m_Behaviours.ToArray())
            if (b.m_Created && !b.IsDestroyed)
                Guard(b.OnApplicationQuitting);
        foreach (var root in ActiveScene.RootObjects.ToArray())
            DestroyNow(root);
        foreach (var root in PersistentScene.RootObjects.ToArray())
            DestroyNow(root);
        m_Behaviours.Clear();
        m_FrameBehaviours.Clear();
        m_LateBehaviours.Clear();
        m_GuiBehaviours.Clear();
    }

    /// <summary>Runs engine-called code; an exception is logged and the frame goes on.</summary>
    internal static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
