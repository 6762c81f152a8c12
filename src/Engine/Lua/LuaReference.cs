using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>A host-side reference to a Lua value; released when disposed or collected.</summary>
public abstract class LuaReference : IDisposable
{
    private int m_Ref;

    internal LuaReference(LuaEnvironment env, int reference)
    {
        Env = env;
        m_Ref = reference;
    }

    ~LuaReference() => Release();

    internal LuaEnvironment Env { get; }

    internal int Ref
    {
        get
        {
            if (m_Ref == 0)
                throw new ObjectDisposedException(GetType().Name, "the Lua reference has been released");
            return m_Ref;
        }
    }

    internal void PushOnto(IntPtr L) => lua_rawgeti(L, RegistryIndex, Ref);

    /// <summary>Releases the Lua value so that Lua may collect it.</summary>
    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        int r = Interlocked.Exchange(ref m_Ref, 0);
        if (r != 0)
            Env.ReleaseRef(r);
    }
}

/// <summary>A Lua function held by host code; calls are protected and Lua errors come back as <see cref="LuaScriptException"/>.</summary>
public sealed class LuaFunctionRef : LuaReference
{
    internal LuaFunctionRef(LuaEnvironment env, int reference) : base(env, reference) { }

    /// <summary>Calls the function with host arguments (text, numbers, bools, null, host objects) and returns its first result.</summary>
    public object? Call(params ReadOnlySpan<object?> args) => Env.CallReference(Ref, args, false, out _);

    /// <summary>Calls the function and returns all its results.</summary>
    public object?[] CallAll(params ReadOnlySpan<object?> args)
    {
        Env.CallReference(Ref, args, true, out object?[] results);
        return results;
    }
}

/// <summary>A Lua table held by host code, read and written raw (no metamethods).</summary>
public sealed class LuaTableRef : LuaReference
{
    internal LuaTableRef(LuaEnvironment env, int reference) : base(env, reference) { }

    /// <summary>The raw value under a key (text or integer), converted as call results are.</summary>
    public object? this[object key]
    {
        get => Env.TableGet(Ref, key);
        set => Env.TableSet(Ref, key, value);
    }

    /// <summary>The raw length (the border of the array part).</summary>
    public long Length => Env.TableLength(Ref);
}
