using System.Collections;

namespace Engine;

/// <summary>A running resumable task.</summary>
public sealed class TaskHandle : IWait
{
    internal readonly Stack<IEnumerator> m_Stack = new();
    internal IWait? m_Wait;
    internal bool m_WaitFrame;
    internal int m_StartFrame;

    internal TaskHandle(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        m_Stack.Push(routine);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the task has ended or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>A task waiting on another task resumes when that one is done.</summary>
    public bool KeepWaiting => !IsDone;

    /// <summary>Stops the task; what it waited on is abandoned.</summary>
    public void Stop()
    {
        if (IsDone)
            return;
        IsDone = true;
        var wait = m_Wait;
        m_Wait = null;
        try
        {
            (wait as IDisposableWait)?.Abandon();
            // Runs the finally blocks of the iterators that were still running, innermost first.
            while (m_Stack.Count > 0)
                (m_Stack.Pop() as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

/// <summary>A wait that can be abandoned when the task waiting on it stops (a request is aborted).</summary>
public interface IDisposableWait : IWait
{
    void Abandon();
}

/// <summary>
/// Steps resumable tasks once a frame. A task yields null (one frame), an <see cref="IWait"/>,
/// another task handle, or a nested iterator, which runs to its end before the outer one resumes.
/// </summary>
public sealed class TaskScheduler
{
    private readonly List<TaskHandle> m_Tasks = new();

    public int Count => m_Tasks.Count(t => !t.IsDone);

    /// <summary>Starts a task: its first step runs at once, inside the call.</summary>
    public TaskHandle Start(Behaviour owner, IEnumerator routine)
    {
        var h = new TaskHandle(owner, routine) { m_StartFrame = Clock.FrameCount };
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            Log.Error($"Task could not be started because the object '{owner.Name}' is inactive");
            h.IsDone = true;
            return h;
        }
        m_Tasks.Add(h);
        Advance(h);
        return h;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var t in m_Tasks)
            if (t.Owner == (object)owner)
                t.Stop();
    }

    /// <summary>One step for every task that no longer waits.</summary>
    internal void Step()
    {
        int n = m_Tasks.Count;
        for (int i = 0; i < n; i++)
        {
            var t = m_Tasks[i];
            if (t.IsDone)
                continue;
            if (t.Owner.IsDestroyed)
            {
                t.Stop();
                continue;
            }
            if (t.m_StartFrame == Clock.FrameCount)
                continue; // started during this frame: its first wait counts from the next frame
            if (t.m_WaitFrame)
            {
                t.m_WaitFrame = false;
                Advance(t);
                continue;
            }
            if (t.m_Wait != null)
            {
                bool keep;
                try { keep = t.m_Wait.KeepWaiting; }
                catch (Exception e) { Log.Exception(e); t.Stop(); continue; }
                if (keep)
                    continue;
                t.m_Wait = null;
            }
            Advance(t);
        }
        m_Tasks.RemoveAll(t => t.IsDone);
    }

    private static void Advance(TaskHandle t)
    {
        while (!t.IsDone && t.m_Stack.Count > 0)
        {
            var top = t.m_Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                t.IsDone = true;
                return;
            }
            if (t.IsDone)
                return;
            if (!moved)
            {
                t.m_Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    t.m_WaitFrame = true;
                    return;
                case IEnumerator nested:
                    t.m_Stack.Push(nested);
                    continue;
                case IWait w:
                    if (!w.KeepWaiting)
                    {
                        t.m_WaitFrame = true; // a finished wait still costs the frame
                        return;
                    }
                    t.m_Wait = w;
                    return;
                default:
                    t.m_WaitFrame = true;
                    return;
            }
        }
        t.IsDone = true;
    }
}
