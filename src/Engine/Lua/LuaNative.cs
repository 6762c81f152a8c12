using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// The few entry points of the native interpreter that the environment and the binding layer call directly.
/// The ones marked to skip the GC transition never call back into managed code; everything that may run a
/// collector step (and so a finaliser) goes through an ordinary transition. Growing the stack may allocate but
/// never runs a finaliser (an emergency collection skips them); cutting the stack back could run a to-be-closed
/// variable's handler, but the frames the host cuts back never hold one.
/// </summary>
internal static unsafe partial class LuaNative
{
    /// <summary>
    /// SafeLibraries loads the library by this same name to find the luaopen functions. Change both
    /// together, or modules would be opened by another library than the one running the state.
    /// </summary>
    private const string Lib = "lua54";

    /// <summary>
    /// These constants must match the Lua headers of the loaded library. The registry sits below
    /// every real stack index, at -1001000.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    public const int RidxGlobals = 2;
    /// <summary>
    /// Passed as nresults to keep all results; the caller then learns their count from lua_gettop.
    /// </summary>
    public const int MultiResults = -1;

    /// <summary>
    /// lua_type answers TNone for an index beyond the top and TNil for a slot holding nil.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    /// <summary>
    /// With any status but Ok, an error value lies on the stack in place of the results, and the
    /// caller has to pop it.
    /// </summary>
    public const int Ok = 0, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    /// <summary>
    /// GcCount answers in whole kilobytes and GcCountB gives the remaining bytes: 3 and 200 mean 3
    /// * 1024 + 200 = 3272 bytes.
    /// </summary>
    public const int GcCollect = 2, GcCount = 3, GcCountB = 4, GcStep = 5;

    /// <summary>
    /// Upvalues count from 1 and lie just below the registry index, so UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_copy(IntPtr L, int from, int to);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(IntPtr L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawget(IntPtr L, int idx);

    /// <summary>lua_tolstring for a value known to be a string already (no conversion, so no collector step).</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static partial byte* lua_tostringbytes(IntPtr L, int idx, nuint* len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nuint lua_rawlen(IntPtr L, int idx);

    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [LibraryImport(Lib)] public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [LibraryImport(Lib)] public static partial int lua_gc(IntPtr L, int what, int arg);
    [LibraryImport(Lib)] public static partial void lua_setwarnf(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, byte*, int, void> f, IntPtr ud);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);
    /// <summary>
    /// Pops the value and returns a positive key for it, or -1 for nil; LuaReference can therefore
    /// use 0 to mean released.
    /// </summary>
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(Lib)] public static partial void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [LibraryImport(Lib)] public static partial void luaL_requiref(IntPtr L, byte* modname, IntPtr openf, int glb);

    /// <summary>Makes room for n more values (the stack is not grown by pushes on its own).</summary>
    public static void EnsureStack(IntPtr L, int n)
    {
        // Zero means the stack cannot grow that far. Nothing has been pushed yet, so the stack is
        // unchanged when the exception leaves.
        if (lua_checkstack(L, n) == 0)
            throw new LuaScriptException("Lua stack overflow");
    }

    /// <summary>
    /// A negative index counts from the top: n = 1 gives -2, which makes the value below the top
    /// the new top, and n = 0 gives -1, which changes nothing.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>Removes the value at a valid index, moving the ones above it down.</summary>
    public static void Remove(IntPtr L, int idx)
    {
        // Rotating by -1 carries the value at idx to the top: removing index 1 from a, b, c gives
        // b, c, a, and the pop leaves b, c.
        lua_rotate(L, idx, -1);
        Pop(L, 1);
    }

    /// <summary>
    /// The function and then its nargs arguments must already be pushed; the call removes them. The
    /// zero context and continuation mean the called function cannot yield across this call.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    public static void PushString(IntPtr L, string s)
    {
        // The worst case is (length + 1) * 3 bytes, so up to 169 characters (510 bytes) take the
        // stack buffer and 170 (513) go to the heap.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // Lua copies the bytes before returning, so the buffer may vanish with this frame.
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at an index (numbers are converted in place), or null for other values.</summary>
    public static string? ToStringValue(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != TString && t != TNumber)
            return null;
        nuint len;
        byte* p = t == TString ? lua_tostringbytes(L, idx, &len) : lua_tolstring(L, idx, &len);
        return p == null ? null : HostString(p, len);
    }

    /// <summary>The longest text the host can hold, in UTF-16 code units.</summary>
    internal const int MaxHostStringLength = 0x3FFFFFDF;

    /// <summary>
    /// Decodes a Lua string; one longer than the host can hold fails whole with a
    /// <see cref="LuaBindingException"/>, never cut to a part of it.
    /// </summary>
    internal static string HostString(byte* p, nuint len)
    {
        // UTF-8 never takes fewer bytes than UTF-16 code units, so only a string of more bytes than the
        // longest text needs counting.
        if (len > MaxHostStringLength &&
            (len > int.MaxValue || System.Text.Encoding.UTF8.GetCharCount(p, (int)len) > MaxHostStringLength))
            throw new LuaBindingException(TooLongText(len));
        return System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    internal static string TooLongText(nuint len) =>
        "a Lua string of " + len + " bytes is longer than the host can hold (" + MaxHostStringLength + " characters at most)";

    /// <summary>
    /// Leaves one closure on the stack, its only upvalue being the pointer, which fn can read at
    /// UpvalueIndex(1). Lua does not manage light userdata, so whatever the pointer refers to must
    /// outlive the closure.
    /// </summary>
    public static void PushFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, IntPtr upvalue)
    {
        lua_pushlightuserdata(L, upvalue);
        lua_pushcclosure(L, fn, 1);
    }

    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        byte[] name = Utf8Z(chunkName);
        // Mode "t" makes Lua refuse precompiled chunks. On success the compiled function is pushed
        // but not run; otherwise the error message is pushed.
        ReadOnlySpan<byte> mode = "t\0"u8;
        fixed (byte* b = chunk)
        fixed (byte* n = name)
        fixed (byte* m = mode)
            return luaL_loadbufferx(L, b, (nuint)chunk.Length, n, m);
    }

    public static byte[] Utf8Z(string s)
    {
        // The extra byte stays zero and ends the C string: "abc" gives 4 bytes.
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNoneOrNil(IntPtr L, int idx) => lua_type(L, idx) <= TNil;
}
