using Engine.Net;

namespace Engine.Lua;

// Which local files the scripts of an environment may read through URLs.
public sealed partial class LuaEnvironment
{
    // Environments whose scripts read under a policy; there are few, so a scan finds the one that runs.
    private static readonly List<LuaEnvironment> s_Confined = new();

    private LocalReadPolicy? m_ScriptReadPolicy;

    /// <summary>
    /// The local places that file and archive URLs opened by this environment's scripts may read; null (the
    /// default) leaves them wherever the host may read. A request is the scripts' when it is made while host code
    /// runs for a script of this environment (a bound member or constructor, and whatever host code that calls),
    /// on the environment's thread; requests that host code makes on its own keep the host's access.
    /// </summary>
    public LocalReadPolicy? ScriptReadPolicy
    {
        get => m_ScriptReadPolicy;
        set
        {
            ThrowIfDisposed();
            m_ScriptReadPolicy = value;
            lock (s_Confined)
            {
                s_Confined.Remove(this);
                if (value != null)
                    s_Confined.Add(this);
            }
        }
    }

    /// <summary>The read policy of the script for which host code runs now on this thread; null when none does.</summary>
    internal static LocalReadPolicy? ReadPolicyOfCallingScript()
    {
        int thread = Environment.CurrentManagedThreadId;
        lock (s_Confined)
        {
            for (int i = s_Confined.Count - 1; i >= 0; i--)
            {
                var env = s_Confined[i];
                // also while the environment closes: finalisers of its scripts still run then
                if (env.ActiveState != IntPtr.Zero && env.m_OwnerThread == thread)
                    return env.m_ScriptReadPolicy;
                if (env.m_Disposed)
                    s_Confined.RemoveAt(i);
            }
        }
        return null;
    }
}
