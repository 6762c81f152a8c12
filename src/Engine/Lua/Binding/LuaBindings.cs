using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The binding layer of one environment. Only the listed host types have members in Lua; objects of other
/// types are opaque userdata that Lua can hold and hand back. The same host object is always the same
/// userdata while Lua holds it; value types (vectors, colours) are copied into a new userdata each time.
/// Static members live in a type table at the type's Lua path: <c>Type.Member</c>, <c>Type.Method(...)</c>,
/// constructors as <c>Type(...)</c> or <c>Type.New(...)</c>, enum values as integers. Instance members:
/// <c>obj.Property</c>, <c>obj:Method(...)</c>, events as <c>obj.Event:Add(fn)</c> / <c>obj.Event:Remove(fn)</c>.
/// The global <c>IsNull(v)</c> is true for nil and for a destroyed engine object (a destroyed one is
/// pushed as nil in the first place).
/// </summary>
public sealed unsafe class LuaBindings
{
    private readonly LuaEnvironment m_Env;
    private readonly ObjectTable m_Objects = new();
    private readonly Dictionary<Type, TypeBinding> m_Bound = new();
    private readonly Dictionary<Type, TypeBinding?> m_ByRuntimeType = new();
    private readonly Dictionary<Type, ArgConverter> m_Converters = new();
    private readonly HashSet<Type> m_CallbackTypes = new();
    private readonly List<IReadOnlyList<string>> m_BlackList = new();
    private readonly int m_CacheRef;
    private readonly int m_OpaqueMetaRef;
    private readonly int m_EventSlotMetaRef;

    internal LuaBindings(LuaEnvironment env)
    {
        m_Env = env;
        Callbacks = new LuaCallbacks(env);
        IntPtr L = env.CurrentState;
        int top = lua_gettop(L);
        EnsureStack(L, 16);

        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        m_CacheRef = luaL_ref(L, RegistryIndex);

        ReleaseFunction = new StackFunction(env, (l, argc) =>
        {
            if (lua_type(l, 1) == TUserData && lua_rawlen(l, 1) == sizeof(int))
            {
                // The handle goes back to the table for the next object; a userdata that its finaliser
                // resurrected must not reach that object through it.
                int* handle = (int*)lua_touserdata(l, 1);
                m_Objects.Free(*handle);
                *handle = 0;
            }
            return 0;
        });

        lua_createtable(L, 0, 4);
        int meta = lua_gettop(L);
        SetField(L, meta, "__name", "host object");
        SetField(L, meta, "__metatable", "host object");
        env.PushHelper(L, "opaqueIndex");
        PushString(L, "host object");
        env.ProtectedCall(L, 1, 1);
        SetFieldFromTop(L, meta, "__index");
        env.PushHelper(L, "opaqueIndex");
        PushString(L, "host object");
        env.ProtectedCall(L, 1, 1);
        SetFieldFromTop(L, meta, "__newindex");
        PushToString(L, meta);
        ReleaseFunction.PushRaw(L);
        SetFieldFromTop(L, meta, "__gc");
        m_OpaqueMetaRef = luaL_ref(L, RegistryIndex);

        m_EventSlotMetaRef = EventSlot.CreateMetatable(this, L);

        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushString(L, "IsNull");
        env.PushWrapped(L, new StackFunction(env, (l, argc) =>
        {
            bool isNull = lua_type(l, 1) switch
            {
                TNil or TNone => true,
                TUserData => !TryGetObject(l, 1, out object? o) || o == null || (o is HostObject h && h.IsDestroyed),
                _ => false,
            };
            lua_pushboolean(l, isNull ? 1 : 0);
            return 1;
        }));
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    internal LuaEnvironment Env => m_Env;

    internal LuaCallbacks Callbacks { get; }

    internal HostFunction ReleaseFunction { get; }

    /// <summary>Number of host objects Lua holds now.</summary>
    public int HeldObjectCount => m_Objects.Count;

    /// <summary>True when the type is listed (bound with its members).</summary>
    public bool IsBound(Type type) => m_Bound.ContainsKey(type);

    /// <summary>True when a Lua function may stand for the type.</summary>
    public bool IsCallbackType(Type type) => m_CallbackTypes.Contains(type);

    /// <summary>
    /// Registers binding lists: callback types and black-list rows first, then each script type (its
    /// instance metatable and its type table at its Lua path). Types already bound are skipped.
    /// </summary>
    public void Register(LuaBindingLists lists)
    {
        m_Env.ThrowIfDisposed();
        foreach (var t in lists.CallbackTypes)
        {
            if (!typeof(Delegate).IsAssignableFrom(t) && t != typeof(System.Collections.IEnumerator))
                throw new ArgumentException("not a callback type: " + t.FullName);
            m_CallbackTypes.Add(t);
        }
        m_BlackList.AddRange(lists.BlackList);
        m_Converters.Clear();
        var added = new List<TypeBinding>();
        foreach (var (type, path) in lists.ScriptTypes)
        {
            if (m_Bound.ContainsKey(type))
                continue;
            var binding = new TypeBinding(this, type, path ?? LuaBindingLists.DefaultLuaPath(type));
            m_Bound[type] = binding;
            added.Add(binding);
        }
        m_ByRuntimeType.Clear();
        foreach (var b in added)
            b.Build(m_Env.CurrentState);
    }

    internal bool IsBlackListed(Type boundType, System.Reflection.MemberInfo member, System.Reflection.ParameterInfo[]? parameters)
    {
        foreach (var row in m_BlackList)
        {
            if (row[1] != member.Name)
                continue;
            if (row[0] != boundType.FullName && row[0] != member.DeclaringType?.FullName)
                continue;
            if (row.Count == 2)
                return true;
            if (parameters != null && parameters.Length == row.Count - 2 &&
                parameters.Select(p => p.ParameterType.FullName).SequenceEqual(row.Skip(2)))
                return true;
        }
        return false;
    }

    internal ArgConverter ConverterFor(Type type)
    {
        if (!m_Converters.TryGetValue(type, out var c))
        {
            c = new ArgConverter(this, type);
            m_Converters[type] = c;
        }
        return c;
    }

    /// <summary>The binding that serves an object of this runtime type: its own, its nearest listed base's, or none (opaque).</summary>
    internal TypeBinding? Resolve(Type runtimeType)
    {
        if (m_ByRuntimeType.TryGetValue(runtimeType, out var b))
            return b;
        for (Type? t = runtimeType; t != null && b == null; t = t.BaseType)
            m_Bound.TryGetValue(t, out b);
        m_ByRuntimeType[runtimeType] = b;
        return b;
    }

    /// <summary>Pushes a host object as userdata with the metatable of its binding (or the opaque one).</summary>
    internal void PushObject(IntPtr L, object o)
    {
        bool identity = !o.GetType().IsValueType;
        if (identity && m_Objects.TryGetHandle(o, out int existing))
        {
            lua_rawgeti(L, RegistryIndex, m_CacheRef);
            if (lua_rawgeti(L, -1, existing) == TUserData)
            {
                Remove(L, -2);
                return;
            }
            Pop(L, 2);
        }
        int meta = o is EventSlot ? m_EventSlotMetaRef : Resolve(o.GetType())?.MetaRef ?? m_OpaqueMetaRef;
        int h = m_Objects.Add(o, identity);
        *(int*)lua_newuserdatauv(L, sizeof(int), 0) = h;
        lua_rawgeti(L, RegistryIndex, meta);
        lua_setmetatable(L, -2);
        if (identity)
        {
            lua_rawgeti(L, RegistryIndex, m_CacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, h);
            Pop(L, 1);
        }
    }

    /// <summary>The host object of a userdata at an index.</summary>
    internal bool TryGetObject(IntPtr L, int idx, out object? o)
    {
        if (lua_type(L, idx) == TUserData && lua_rawlen(L, idx) == sizeof(int))
        {
            o = m_Objects.Get(*(int*)lua_touserdata(L, idx));
            return o != null;
        }
        o = null;
        return false;
    }

    /// <summary>True for a host-object userdata whose object was released when Lua collected it (a resurrected one).</summary>
    internal bool IsReleased(IntPtr L, int idx) =>
        lua_type(L, idx) == TUserData && lua_rawlen(L, idx) == sizeof(int) && *(int*)lua_touserdata(L, idx) == 0;

    /// <summary>The failure for a call whose first argument is not an object the member belongs to.</summary>
    internal LuaBindingException BadSelf(IntPtr L, string member, string? hint = null) =>
        new("bad self for '" + member + "'" + (IsReleased(L, 1) ? ": " + ReleasedText : hint == null ? "" : ": " + hint));

    /// <summary>The text a script sees for a released host object.</summary>
    internal const string ReleasedText = "the host object was released when Lua collected it and cannot be used again";

    internal void Clear()
    {
        m_Objects.Clear();
        m_Bound.Clear();
        m_ByRuntimeType.Clear();
        m_Converters.Clear();
        Callbacks.Clear();
    }

    internal static void SetField(IntPtr L, int table, string key, string value)
    {
        PushString(L, key);
        PushString(L, value);
        lua_rawset(L, table);
    }

    /// <summary>Sets table[key] to the value on top of the stack and pops it.</summary>
    internal static void SetFieldFromTop(IntPtr L, int table, string key)
    {
        PushString(L, key);
        lua_rotate(L, -2, 1);
        lua_rawset(L, table);
    }

    /// <summary>Sets the metatable's __tostring to the object's own text.</summary>
    internal void PushToString(IntPtr L, int meta)
    {
        m_Env.PushWrapped(L, new StackFunction(m_Env, (l, argc) =>
        {
            PushString(l, TryGetObject(l, 1, out object? o) ? o?.ToString() ?? "null" : "null");
            return 1;
        }));
        SetFieldFromTop(L, meta, "__tostring");
    }
}
