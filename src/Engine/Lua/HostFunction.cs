using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// A piece of host code that Lua can call. The native entry point never raises a Lua error: it returns
/// true and the results, or false and a message, and the Lua wrapper made by the environment raises the
/// message with error(), so the error is an ordinary Lua error positioned at the script's line.
/// </summary>
internal abstract class HostFunction
{
    protected HostFunction(LuaEnvironment env)
    {
        Env = env;
        Handle = env.Keep(this);
    }

    public LuaEnvironment Env { get; }

    /// <summary>The handle passed to the native entry point as the closure's one upvalue.</summary>
    public IntPtr Handle { get; }

    /// <summary>How many results the function gives: -1 when it varies, else always that many (0 or 1).</summary>
    public virtual int ResultCount => -1;

    /// <summary>Reads the arguments at 1..argc, pushes the results and returns their count; throws on failure.</summary>
    public abstract int Invoke(IntPtr L, int argc);

    /// <summary>Pushes the raw native closure (the protocol form: a status first, then results or a message).</summary>
    public unsafe void PushRaw(IntPtr L) => PushFunction(L, &Dispatch, Handle);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr L) => DispatchCore(L);

    // Kept out of the entry point itself, and the native calls of the common road out of the try block,
    // where they could not be inlined.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int DispatchCore(IntPtr L)
    {
        int argc = lua_gettop(L);
        // Only host functions are kept behind these handles.
        var fn = Unsafe.As<HostFunction>(GCHandle.FromIntPtr(lua_touserdata(L, UpvalueIndex(1))).Target!);
        var env = fn.Env;
        lua_pushboolean(L, 1);
        IntPtr previous = env.ActiveState;
        try
        {
            if (env.HasReleased)
                env.DrainReleased();
            env.ActiveState = L;
            return fn.Invoke(L, argc) + 1;
        }
        catch (Exception e)
        {
            try
            {
                lua_settop(L, argc);
                lua_pushboolean(L, 0);
                PushString(L, Describe(e));
                return 2;
            }
            catch
            {
                return 0; // nothing more can be said without raising
            }
        }
        finally
        {
            env.ActiveState = previous;
        }
    }

    /// <summary>The text a script sees for a host failure.</summary>
    internal static string Describe(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner })
            e = inner;
        return e is LuaBindingException ? e.Message : e.GetType().Name + ": " + e.Message;
    }
}

/// <summary>A host function made from a delegate over the raw stack (used for the environment's own helpers).</summary>
internal sealed class StackFunction : HostFunction
{
    private readonly Func<IntPtr, int, int> m_Body;

    private readonly int m_ResultCount;

    public StackFunction(LuaEnvironment env, Func<IntPtr, int, int> body, int resultCount = -1) : base(env)
    {
        m_Body = body;
        m_ResultCount = resultCount;
    }

    public override int ResultCount => m_ResultCount;

    public override int Invoke(IntPtr L, int argc) => m_Body(L, argc);
}

/// <summary>A failure that the binding layer reports to a script as it is (wrong argument, missing member).</summary>
public sealed class LuaBindingException : Exception
{
    /// <summary>Creates the failure with the text the script sees.</summary>
    public LuaBindingException(string message) : base(message) { }
}
