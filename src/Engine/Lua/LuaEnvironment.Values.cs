using static Engine.Lua.LuaNative;

namespace Engine.Lua;

public sealed partial class LuaEnvironment
{
    /// <summary>
    /// Pushes a host value: null as nil, text, bool, integers as Lua integers, floating point as Lua numbers,
    /// enums as their integer value, Lua references as their value, a destroyed engine object as nil, and
    /// every other object as userdata (bound when its type or a base type is listed, opaque otherwise).
    /// </summary>
    internal void Push(IntPtr L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                m_Strings.Push(L, s);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case long l:
                lua_pushinteger(L, l);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case LuaReference r when r.Env == this:
                r.PushOnto(L);
                return;
            case HostObject h when h.IsDestroyed:
                lua_pushnil(L);
                return;
        }
        switch (Type.GetTypeCode(value.GetType()))
        {
            case TypeCode.Int32 when value is not Enum:
                lua_pushinteger(L, (int)value);
                return;
            case TypeCode.Double:
                lua_pushnumber(L, (double)value);
                return;
            case TypeCode.Single:
                lua_pushnumber(L, (float)value);
                return;
            case TypeCode.Int64 or TypeCode.Int32 or TypeCode.Int16 or TypeCode.SByte or TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32:
                lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case TypeCode.UInt64:
                lua_pushinteger(L, unchecked((long)Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture)));
                return;
            case TypeCode.Decimal:
                lua_pushnumber(L, (double)(decimal)value);
                return;
            case TypeCode.Char:
                PushString(L, ((char)value).ToString());
                return;
        }
        m_Bindings.PushObject(L, value);
    }

    private const int SmallIntegerMin = 128;

    // Boxes of the small integers that results carry most often, made once, so such a result allocates nothing.
    private static readonly object[] s_SmallIntegers = Enumerable.Range(-SmallIntegerMin, SmallIntegerMin + 1024).Select(i => (object)(long)i).ToArray();

    /// <summary>
    /// The host form of a Lua value: nil as null, booleans, integers as long, other numbers as double,
    /// strings, functions and tables as references, host-object userdata as the object itself.
    /// </summary>
    internal unsafe object? ToHost(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TBoolean:
                return lua_toboolean(L, idx) != 0;
            case TNumber:
                if (lua_isinteger(L, idx) != 0)
                {
                    long v = lua_tointegerx(L, idx, null);
                    return (ulong)(v + SmallIntegerMin) < (ulong)s_SmallIntegers.Length ? s_SmallIntegers[v + SmallIntegerMin] : v;
                }
                return lua_tonumberx(L, idx, null);
            case TString:
                return m_Strings.Read(L, idx);
            case TFunction:
                lua_pushvalue(L, idx);
                return new LuaFunctionRef(this, luaL_ref(L, RegistryIndex));
            case TTable:
                lua_pushvalue(L, idx);
                return new LuaTableRef(this, luaL_ref(L, RegistryIndex));
            case TUserData:
                return m_Bindings.TryGetObject(L, idx, out object? o) ? o : null;
            default:
                return null;
        }
    }

    /// <summary>Pushes a text (null as nil) through the cache of recent texts.</summary>
    internal void PushText(IntPtr L, string? s)
    {
        if (s == null)
            lua_pushnil(L);
        else
            m_Strings.Push(L, s);
    }

    /// <summary>The text of a Lua string (not a number) at an index, through the cache of recent texts.</summary>
    internal string ReadText(IntPtr L, int idx) => m_Strings.Read(L, idx);

    private object?[] ResultsFrom(IntPtr L, int first)
    {
        int n = lua_gettop(L) - first + 1;
        if (n <= 0)
            return Array.Empty<object?>();
        EnsureStack(L, 4); // room for the string cache above the results
        var results = new object?[n];
        for (int i = 0; i < n; i++)
            results[i] = ToHost(L, first + i);
        return results;
    }

    /// <summary>Calls the function behind a reference with host arguments; returns the first result or all.</summary>
    internal object? CallReference(int reference, ReadOnlySpan<object?> args, bool wantAll, out object?[] results)
    {
        ThrowIfDisposed();
        DrainReleased();
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        if (lua_checkstack(L, args.Length + 8) == 0)
            throw new LuaScriptException("stack overflow (too many arguments)");
        try
        {
            PushMessageHandler(L);
            lua_rawgeti(L, RegistryIndex, reference);
            foreach (object? a in args)
                Push(L, a);
            CallWithHandlerAt(L, top + 1, args.Length, wantAll ? MultiResults : 1);
            if (!wantAll)
            {
                results = Array.Empty<object?>();
                return ToHost(L, top + 2);
            }
            results = ResultsFrom(L, top + 2);
            return results.Length > 0 ? results[0] : null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}

public sealed partial class LuaEnvironment
{
    internal object? TableGet(int reference, object key)
    {
        ThrowIfDisposed();
        using var stack = EnterStack();
        IntPtr L = stack.L;
        lua_rawgeti(L, RegistryIndex, reference);
        Push(L, key);
        // Raw access bypasses __index; the value replaces the key on top of the table.
        lua_rawget(L, -2);
        return ToHost(L, -1);
    }

    internal void TableSet(int reference, object key, object? value)
    {
        ThrowIfDisposed();
        using var stack = EnterStack();
        IntPtr L = stack.L;
        lua_rawgeti(L, RegistryIndex, reference);
        Push(L, key);
        // Checked after the push because a destroyed host object also becomes nil. Lua raises an
        // error for such keys, and this raw set runs outside a protected call. The constant
        // pattern matches NaN, which == would not.
        if (lua_type(L, -1) == TNil || key is double.NaN or float.NaN)
            throw new ArgumentException("a Lua table key cannot be nil or NaN", nameof(key));
        Push(L, value);
        // Bypasses __newindex; a nil value removes the entry.
        lua_rawset(L, -3);
    }

    internal long TableLength(int reference)
    {
        ThrowIfDisposed();
        using var stack = EnterStack();
        IntPtr L = stack.L;
        lua_rawgeti(L, RegistryIndex, reference);
        // Ignores __len; in a table with holes, the length may be any border.
        return (long)lua_rawlen(L, -1);
    }
}
