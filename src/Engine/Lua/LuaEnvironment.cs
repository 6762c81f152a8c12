using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// One Lua interpreter with the safe standard libraries, the host's module loaders and the binding layer.
/// Host code reaches Lua only through protected calls; a Lua error reaches host callers as a
/// <see cref="LuaScriptException"/>. Chunk names appear in messages as given ("main:3: ...").
/// It belongs to the thread that created it: entry from any other thread fails with an
/// <see cref="InvalidOperationException"/>, except a callback without a result, which is queued and runs on
/// the environment's own thread at its next <see cref="Tick"/>. References released by finalisers are queued
/// too and released at the next entry from the host, including entries that Lua makes into host code.
/// </summary>
public sealed unsafe partial class LuaEnvironment : IDisposable
{
    private readonly KeraLua.Lua m_Lua;
    private readonly IntPtr m_L;
    private readonly List<GCHandle> m_Kept = new();
    private readonly ConcurrentQueue<int> m_ReleasedRefs = new();
    private readonly ConcurrentQueue<(LuaCallback Callback, object?[] Args)> m_Posted = new();
    private readonly int m_OwnerThread = Environment.CurrentManagedThreadId;
    private int m_ReleasedCount;
    private readonly StringBuilder m_Warning = new();
    private readonly int m_MessageHandlerRef;
    private readonly int m_HelpersRef;
    private readonly GCHandle m_Self;
    private readonly LuaBindings m_Bindings;
    private readonly StringCache m_Strings;
    private string m_LastTraceback = string.Empty;
    private int m_CallDepth;
    private bool m_Disposed;

    /// <summary>Creates an interpreter with the safe standard libraries open and no host types bound.</summary>
    public LuaEnvironment()
    {
        m_Lua = new KeraLua.Lua(openLibs: false);
        m_L = m_Lua.Handle;
        m_Self = GCHandle.Alloc(this);
        lua_setwarnf(m_L, &OnWarning, GCHandle.ToIntPtr(m_Self));
        SafeLibraries.Open(m_L);

        PushFunction(m_L, &MessageHandler, GCHandle.ToIntPtr(m_Self));
        m_MessageHandlerRef = luaL_ref(m_L, RegistryIndex);

        int status = LoadBuffer(m_L, Encoding.UTF8.GetBytes(SafeLibraries.Prelude), "=[engine]");
        if (status != Ok)
            throw new LuaScriptException(ErrorText(m_L, -1));
        new StackFunction(this, static (L, argc) =>
        {
            Log.Info(ToStringValue(L, 1) ?? string.Empty);
            return 0;
        }).PushRaw(m_L);
        ProtectedCall(m_L, 1, 1);
        m_HelpersRef = luaL_ref(m_L, RegistryIndex);
        m_Strings = new StringCache(m_L);
        m_Bindings = new LuaBindings(this);
    }

    /// <summary>The binding layer: the host types, callback types and black list exposed to scripts.</summary>
    public LuaBindings Bindings => m_Bindings;

    /// <summary>True once disposed.</summary>
    public bool IsDisposed => m_Disposed;

    /// <summary>Bytes of memory the interpreter uses.</summary>
    public long MemoryBytes
    {
        get
        {
            ThrowIfDisposed();
            return lua_gc(m_L, GcCount, 0) * 1024L + lua_gc(m_L, GcCountB, 0);
        }
    }

    /// <summary>The state that host calls use now: the running coroutine inside a host function, else the main state.</summary>
    internal IntPtr ActiveState { get; set; }

    internal IntPtr CurrentState => ActiveState != IntPtr.Zero ? ActiveState : m_L;

    /// <summary>
    /// Adds a loader that `require` consults after the preload table and the loaders added before it.
    /// The chunk is loaded as text only, under the chunk name the loader gives.
    /// </summary>
    public void AddModuleLoader(LuaModuleLoader loader)
    {
        ThrowIfDisposed();
        using var stack = EnterStack();
        IntPtr L = stack.L;
        GetPackageField(L, "searchers");
        int searchers = lua_gettop(L);
        PushWrapped(L, new ModuleSearcher(this, loader));
        lua_rawseti(L, searchers, (long)lua_rawlen(L, searchers) + 1);
    }

    /// <summary>Runs Lua text under a chunk name in the global scope and returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") => DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs Lua text given as UTF-8 bytes (text only, never a binary chunk) and returns its results.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        DrainReleased();
        using var stack = EnterStack();
        IntPtr L = stack.L;
        int top = stack.Top;
        if (LoadBuffer(L, chunk, ChunkNameForLua(chunkName)) != Ok)
            throw new LuaScriptException(ErrorText(L, -1));
        ProtectedCall(L, 0, MultiResults);
        return ResultsFrom(L, top + 1);
    }

    /// <summary>
    /// The periodic tick: the callbacks that other threads raised since the last tick, then the release of
    /// dropped references and one incremental step of the collector.
    /// </summary>
    public void Tick()
    {
        ThrowIfDisposed();
        RunPosted();
        DrainReleased();
        lua_gc(m_L, GcStep, 0);
    }

    /// <summary>Runs a full collection (finalisers of collected host-object handles included).</summary>
    public void FullCollect()
    {
        ThrowIfDisposed();
        DrainReleased();
        lua_gc(m_L, GcCollect, 0);
    }

    /// <summary>The global function of that name, or null when the global is missing or not a function.</summary>
    public LuaFunctionRef? GetGlobalFunction(string name)
    {
        ThrowIfDisposed();
        using var stack = EnterStack();
        IntPtr L = stack.L;
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushString(L, name);
        if (lua_rawget(L, -2) != TFunction)
            return null;
        return new LuaFunctionRef(this, luaL_ref(L, RegistryIndex));
    }

    /// <summary>The value of a global (raw access, no metamethods), converted as call results are.</summary>
    public object? GetGlobal(string name)
    {
        ThrowIfDisposed();
        using var stack = EnterStack();
        IntPtr L = stack.L;
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushString(L, name);
        lua_rawget(L, -2);
        return ToHost(L, -1);
    }

    /// <summary>Sets a global (raw access) to a host value: text, number, bool, null, a host object or a Lua reference.</summary>
    public void SetGlobal(string name, object? value)
    {
        ThrowIfDisposed();
        using var stack = EnterStack();
        IntPtr L = stack.L;
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushString(L, name);
        Push(L, value);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Closes the interpreter. Fails (and leaves it open) while Lua code is running, that is when called
    /// from a host function or callback that Lua invoked. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (m_Disposed)
            return;
        ThrowIfOtherThread();
        if (m_CallDepth > 0 || ActiveState != IntPtr.Zero)
            throw new InvalidOperationException("the Lua environment cannot be closed while Lua code is running");
        m_Disposed = true;
        m_Lua.Close();
        foreach (var h in m_Kept)
            h.Free();
        m_Kept.Clear();
        m_Bindings.Clear();
        m_Self.Free();
        GC.SuppressFinalize(this);
    }

    /// <summary>Fails when the environment is disposed or when called from a thread other than its own.</summary>
    internal void ThrowIfDisposed()
    {
        if (m_Disposed)
            throw new ObjectDisposedException(nameof(LuaEnvironment), "the Lua environment has been disposed");
        ThrowIfOtherThread();
    }

    /// <summary>True on the thread that created the environment, the only one that may run Lua in it.</summary>
    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == m_OwnerThread;

    private void ThrowIfOtherThread()
    {
        if (!IsOwnerThread)
            throw new InvalidOperationException("the Lua environment belongs to thread " + m_OwnerThread +
                " and cannot be entered from thread " + Environment.CurrentManagedThreadId);
    }

    /// <summary>Queues a callback without a result that another thread raised; it runs at the next tick.</summary>
    internal void Post(LuaCallback callback, object?[] args)
    {
        if (!m_Disposed)
            m_Posted.Enqueue((callback, args));
    }

    private void RunPosted()
    {
        if (m_CallDepth > 0 || ActiveState != IntPtr.Zero)
            return; // inside a call from Lua: they wait for a tick at the top level
        // Callbacks posted while these run wait for the next tick.
        for (int n = m_Posted.Count; n > 0 && m_Posted.TryDequeue(out var posted); n--)
            posted.Callback.Invoke(posted.Args);
    }

    /// <summary>Keeps a host function alive for the life of the interpreter and returns its handle.</summary>
    internal IntPtr Keep(object target)
    {
        var h = GCHandle.Alloc(target);
        m_Kept.Add(h);
        return GCHandle.ToIntPtr(h);
    }

    /// <summary>Pushes the Lua wrapper of a host function: the form scripts call, which raises its failures.</summary>
    internal void PushWrapped(IntPtr L, HostFunction fn)
    {
        PushHelper(L, fn.ResultCount switch { 0 => "wrapNone", 1 => "wrapOne", _ => "wrap" });
        fn.PushRaw(L);
        ProtectedCall(L, 1, 1);
    }

    /// <summary>Pushes one of the prelude's binding helpers.</summary>
    internal void PushHelper(IntPtr L, string name)
    {
        lua_rawgeti(L, RegistryIndex, m_HelpersRef);
        PushString(L, name);
        lua_rawget(L, -2);
        Remove(L, -2);
    }

    /// <summary>
    /// Calls the function below its <paramref name="nargs"/> arguments in protected mode with the message
    /// handler. On success the results replace function and arguments; on failure the stack is cut back
    /// and a <see cref="LuaScriptException"/> is thrown.
    /// </summary>
    internal void ProtectedCall(IntPtr L, int nargs, int nresults)
    {
        int fnIdx = lua_gettop(L) - nargs;
        lua_rawgeti(L, RegistryIndex, m_MessageHandlerRef);
        lua_rotate(L, fnIdx, 1);
        CallWithHandlerAt(L, fnIdx, nargs, nresults);
        Remove(L, fnIdx);
    }

    /// <summary>Pushes the message handler; a call made with <see cref="CallWithHandlerAt"/> names its index.</summary>
    internal void PushMessageHandler(IntPtr L) => lua_rawgeti(L, RegistryIndex, m_MessageHandlerRef);

    /// <summary>
    /// Calls the function below its arguments with the message handler already at <paramref name="handlerIdx"/>
    /// (right below the function). On failure the stack is cut back below the handler and a
    /// <see cref="LuaScriptException"/> is thrown; on success the handler stays where it is.
    /// </summary>
    internal void CallWithHandlerAt(IntPtr L, int handlerIdx, int nargs, int nresults)
    {
        m_CallDepth++;
        int status;
        try
        {
            status = PCall(L, nargs, nresults, handlerIdx);
        }
        finally
        {
            m_CallDepth--;
        }
        if (status != Ok)
        {
            string message = ErrorText(L, -1);
            string traceback = m_LastTraceback;
            m_LastTraceback = string.Empty;
            lua_settop(L, handlerIdx - 1);
            throw new LuaScriptException(message, traceback);
        }
    }

    /// <summary>Releases a registry reference now when possible, else at the next call.</summary>
    internal void ReleaseRef(int reference)
    {
        if (m_Disposed)
            return;
        m_ReleasedRefs.Enqueue(reference);
        Interlocked.Increment(ref m_ReleasedCount);
    }

    /// <summary>True when references wait to be released (cheap enough to ask on every host entry).</summary>
    internal bool HasReleased => Volatile.Read(ref m_ReleasedCount) != 0;

    internal void DrainReleased()
    {
        if (Volatile.Read(ref m_ReleasedCount) == 0)
            return;
        IntPtr L = CurrentState;
        while (m_ReleasedRefs.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref m_ReleasedCount);
            luaL_unref(L, RegistryIndex, r);
        }
    }

    /// <summary>
    /// The state host calls use now, with room for 16 more values; disposing the result cuts that stack back
    /// to the height it had here, whether the body returned or threw.
    /// </summary>
    private StackScope EnterStack()
    {
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        EnsureStack(L, 16);
        return new StackScope(L, top);
    }

    private readonly ref struct StackScope(IntPtr l, int top)
    {
        public IntPtr L { get; } = l;
        public int Top { get; } = top;

        public void Dispose() => lua_settop(L, Top);
    }

    private void GetPackageField(IntPtr L, string field)
    {
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushString(L, "package");
        lua_rawget(L, -2);
        PushString(L, field);
        lua_rawget(L, -2);
        lua_copy(L, -1, -3);
        Pop(L, 2);
    }

    /// <summary>The name under which a chunk is loaded so that its messages show the host's name verbatim.</summary>
    internal static string ChunkNameForLua(string chunkName) =>
        chunkName.StartsWith('@') || chunkName.StartsWith('=') ? chunkName : "@" + chunkName;

    /// <summary>The text of an error value, without calling any metamethod.</summary>
    internal static string ErrorText(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TString || t == TNumber)
        {
            try
            {
                return ToStringValue(L, idx) ?? string.Empty;
            }
            catch (LuaBindingException e)
            {
                return "(error object is a string too long to show: " + e.Message + ")";
            }
        }
        return t == TNil ? "nil" : "(error object is a " + TypeName(t) + " value)";
    }

    internal static string TypeName(int t) => t switch
    {
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData or TUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TThread => "thread",
        _ => "no value",
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int MessageHandler(IntPtr L)
    {
        try
        {
            var env = (LuaEnvironment)GCHandle.FromIntPtr(lua_touserdata(L, UpvalueIndex(1))).Target!;
            luaL_traceback(L, L, null, 1);
            env.m_LastTraceback = ToStringValue(L, -1) ?? string.Empty;
            Pop(L, 1);
        }
        catch
        {
            // the message itself still goes back
        }
        lua_pushvalue(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnWarning(IntPtr ud, byte* message, int toContinue)
    {
        try
        {
            var env = (LuaEnvironment)GCHandle.FromIntPtr(ud).Target!;
            string piece = Marshal.PtrToStringUTF8((IntPtr)message) ?? string.Empty;
            if (env.m_Warning.Length == 0 && toContinue == 0 && piece.StartsWith('@'))
                return; // a control message ("@on", "@off"): warnings are always logged here
            env.m_Warning.Append(piece);
            if (toContinue != 0)
                return;
            string text = env.m_Warning.ToString();
            env.m_Warning.Clear();
            Log.Warning("Lua warning: " + text);
        }
        catch
        {
            // a warning must never fail the interpreter
        }
    }
}
