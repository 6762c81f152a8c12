using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Turns Lua functions into delegates of the listed callback types. The same function gives the same
/// delegate for a type while the delegate lives, so an event handler added from Lua can be removed again.
/// </summary>
internal sealed class LuaCallbacks
{
    private readonly LuaEnvironment m_Env;
    private readonly Dictionary<Type, Func<LuaCallback, Delegate>> m_Factories = new();
    /// <summary>
    /// The function's address works as a key because a living LuaCallback holds a registry
    /// reference, so Lua cannot collect the function and reuse the address. A dead entry may match
    /// a new function at the same address, but TryGetTarget then fails and ToCallback replaces the
    /// entry.
    /// </summary>
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<LuaCallback>> m_Live = new();

    public LuaCallbacks(LuaEnvironment env) => m_Env = env;

    public object ToCallback(IntPtr L, int idx, Type type)
    {
        if (type == typeof(IEnumerator))
        {
            // luaL_ref pops the value it stores, so a copy is pushed and the argument stays at
            // idx. Enumerators are not cached, as each carries its own progress.
            lua_pushvalue(L, idx);
            return new LuaEnumerator(new LuaFunctionRef(m_Env, luaL_ref(L, RegistryIndex)));
        }
        var key = (lua_topointer(L, idx), type);
        if (m_Live.TryGetValue(key, out var weak) && weak.TryGetTarget(out var live))
            return live.Delegate;
        // Dead entries are swept when the count is a multiple of 256 above 256, so first at 512,
        // then at 768; this keeps the full scan rare.
        if (m_Live.Count > 256 && m_Live.Count % 256 == 0)
            Prune();
        lua_pushvalue(L, idx);
        var callback = new LuaCallback(m_Env, luaL_ref(L, RegistryIndex), type);
        callback.Delegate = FactoryFor(type)(callback);
        m_Live[key] = new WeakReference<LuaCallback>(callback);
        return callback.Delegate;
    }

    public void Clear() => m_Live.Clear();

    private void Prune()
    {
        foreach (var k in m_Live.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList())
            m_Live.Remove(k);
    }

    private Func<LuaCallback, Delegate> FactoryFor(Type type)
    {
        if (m_Factories.TryGetValue(type, out var f))
            return f;
        MethodInfo invoke = type.GetMethod("Invoke") ?? throw new LuaBindingException(type.FullName + " has no Invoke method");
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef))
            throw new LuaBindingException("a Lua function cannot stand for " + type.FullName + " (by-reference parameters)");
        // The tree is callback => (a, b) => (R)callback.Invoke(new object[] { a, b }). It is
        // compiled once per delegate type; each further function only runs the outer lambda.
        var cb = Expression.Parameter(typeof(LuaCallback), "callback");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var array = Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object))));
        Expression call = Expression.Call(cb, typeof(LuaCallback).GetMethod(nameof(LuaCallback.Invoke))!, array);
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        var inner = Expression.Lambda(type, body, args);
        f = Expression.Lambda<Func<LuaCallback, Delegate>>(inner, cb).Compile();
        m_Factories[type] = f;
        return f;
    }
}

/// <summary>
/// The Lua function behind a delegate. It is called through a protected call; a Lua error is logged
/// (never thrown into the host code that raised the callback) and the callback then returns the default.
/// Raised on a thread other than the environment's, a callback without a result is queued to run there at
/// the next tick; one with a result fails at once, since nobody may run Lua on that thread.
/// </summary>
internal sealed class LuaCallback
{
    private readonly LuaEnvironment m_Env;
    private readonly Type m_ReturnType;
    private readonly object? m_Default;
    private int m_Ref;

    public LuaCallback(LuaEnvironment env, int reference, Type delegateType)
    {
        m_Env = env;
        m_Ref = reference;
        m_ReturnType = delegateType.GetMethod("Invoke")!.ReturnType;
        m_Default = m_ReturnType.IsValueType && m_ReturnType != typeof(void) ? Activator.CreateInstance(m_ReturnType) : null;
    }

    ~LuaCallback()
    {
        // Finalisers run on their own thread, so this only hands the reference to the environment.
        // Zero means nothing to release, which is also what the field holds if construction fails
        // before it is set.
        int r = Interlocked.Exchange(ref m_Ref, 0);
        if (r != 0)
            m_Env.ReleaseRef(r);
    }

    public Delegate Delegate { get; set; } = null!;

    public object? Invoke(object?[] args)
    {
        if (!m_Env.IsOwnerThread && !m_Env.IsDisposed)
        {
            if (m_ReturnType != typeof(void))
                throw new InvalidOperationException("a Lua callback with a result (" + Delegate.GetType().Name +
                    ") cannot be called from a thread other than the Lua environment's");
            m_Env.Post(this, args);
            return null;
        }
        try
        {
            m_Env.ThrowIfDisposed();
            m_Env.DrainReleased();
            IntPtr L = m_Env.CurrentState;
            int top = lua_gettop(L);
            try
            {
                if (lua_checkstack(L, args.Length + 4) == 0)
                    throw new LuaScriptException("stack overflow (too many arguments)");
                lua_rawgeti(L, RegistryIndex, m_Ref);
                foreach (object? a in args)
                    m_Env.Push(L, a);
                bool wantsResult = m_ReturnType != typeof(void);
                m_Env.ProtectedCall(L, args.Length, wantsResult ? 1 : 0);
                if (!wantsResult)
                    return null;
                return m_Env.Bindings.ConverterFor(m_ReturnType).Read(L, lua_gettop(L), 0, "callback result") ?? m_Default;
            }
            finally
            {
                lua_settop(L, top);
            }
        }
        catch (LuaScriptException e)
        {
            Log.Write(LogType.Exception, "LuaScriptException: " + e.Message, e.LuaTraceback);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return m_Default;
    }
}

/// <summary>A Lua function standing for an enumerator: each step calls it; nil (or nothing) ends the enumeration.</summary>
internal sealed class LuaEnumerator : IEnumerator
{
    private readonly LuaFunctionRef m_Function;
    private bool m_Done;

    public LuaEnumerator(LuaFunctionRef function) => m_Function = function;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (m_Done)
            return false;
        try
        {
            Current = m_Function.Call();
        }
        catch (LuaScriptException e)
        {
            Log.Write(LogType.Exception, "LuaScriptException: " + e.Message, e.LuaTraceback);
            Current = null;
        }
        catch (ObjectDisposedException e)
        {
            Log.Exception(e);
            Current = null;
        }
        // An error ends the enumeration too, since the catch blocks leave Current null. m_Done
        // keeps later calls away from the disposed function.
        if (Current == null)
        {
            m_Done = true;
            m_Function.Dispose();
            return false;
        }
        return true;
    }

    public void Reset() => throw new NotSupportedException("a Lua enumerator cannot be reset");
}
