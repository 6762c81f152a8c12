/*
 * Holds calls to be made by method name once game time reaches their due time. Add and Cancel only
 * append or mark entries; Step runs the due ones through reflection and then removes the marked
 * ones. Because removal waits until the end of Step, a called method may itself add or cancel
 * calls.
 */
using System.Reflection;

namespace Engine;

/// <summary>Delayed calls of a behaviour's own method by name, on game time; they run even while the object is inactive.</summary>
public sealed class DelayedCallQueue
{
    private sealed class Entry
    {
        public required Behaviour Target;
        public required string Method;
        public float Due;
        public float Interval;
        public bool Cancelled;
    }

    private readonly List<Entry> m_Entries = new();

    internal void Add(Behaviour target, string method, float delaySeconds, float intervalSeconds)
    {
        // A negative delay counts as 0, making the call due at the next Step.
        m_Entries.Add(new Entry { Target = target, Method = method, Due = Clock.Time + Math.Max(0f, delaySeconds), Interval = intervalSeconds });
    }

    internal void Cancel(Behaviour target, string? method)
    {
        foreach (var e in m_Entries)
            if (e.Target == (object)target && (method == null || e.Method == method))
                e.Cancelled = true;
    }

    internal bool IsPending(Behaviour target, string method) =>
        m_Entries.Any(e => !e.Cancelled && e.Target == (object)target && e.Method == method);

    internal void Step()
    {
        float now = Clock.Time;
        // The count is taken up front, so calls added by an invoked method wait for a later Step.
        int n = m_Entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = m_Entries[i];
            if (e.Cancelled || e.Due > now)
                continue;
            if (e.Target.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            // Rescheduled before the call, so the method can cancel its own repetition. The next
            // time builds on the due time, not on now: due 1.0, interval 0.5 and now 2.2 gives
            // 1.5, and later Steps catch up one call each.
            if (e.Interval > 0f)
                e.Due += e.Interval;
            else
                e.Cancelled = true;
            var mi = FindMethod(e.Target.GetType(), e.Method);
            if (mi == null)
            {
                Log.Error($"Trying to call method {e.Target.GetType().Name}.{e.Method} later, but it does not exist");
                continue;
            }
            // Invoke wraps what the method throws; the inner exception is logged and the remaining
            // entries still run.
            try { mi.Invoke(e.Target, null); }
            catch (TargetInvocationException ex) when (ex.InnerException != null) { Log.Exception(ex.InnerException); }
        }
        m_Entries.RemoveAll(x => x.Cancelled);
    }

    /// <summary>The parameterless method of that name, public or not, declared on the type or a base type.</summary>
    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Goes up one type at a time because reflection on a derived type does not return private
        // methods of its bases. The most derived match wins.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (mi != null)
                return mi;
        }
        return null;
    }
}
