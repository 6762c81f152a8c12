/*
 * Reflects over a host type once and leaves the result in Lua as two tables, which scripts then
 * use without coming back here. Build runs both halves under one stack guard:
 * BuildInstanceMetatable stores the metatable in the registry under MetaRef, then BuildTypeTable
 * fills the table at the global path. Methods go in as wrapped MethodGroups, while AddAccessors
 * supplies raw getters and setters to the index helpers of both halves. The predicates at the end
 * decide which members a script can see, so a change there affects instances and statics alike.
 */
using System.Reflection;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The Lua side of one listed host type: the metatable of its instances (methods, property and field
/// getters and setters, events, operators) and its type table (static members, constructors, enum values).
/// Members that Lua cannot call (generic methods, by-reference or pointer parameters, span types) and
/// black-listed members are left out; indexers are reachable as <c>obj:get_Item(i)</c> and <c>obj:set_Item(i, v)</c>.
/// </summary>
internal sealed class TypeBinding
{
    /// <summary>
    /// Lua derives ~= from __eq, and &gt; and &gt;= from __lt and __le with the operands swapped,
    /// so those host operators need no entry.
    /// </summary>
    private static readonly Dictionary<string, string> s_Operators = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };

    private readonly LuaBindings m_Bindings;

    /// <summary>
    /// Touches no Lua state: MetaRef stays 0 until Build has run.
    /// </summary>
    public TypeBinding(LuaBindings bindings, Type type, string luaPath)
    {
        m_Bindings = bindings;
        Type = type;
        LuaPath = luaPath;
    }

    public Type Type { get; }

    public string LuaPath { get; }

    /// <summary>Registry reference of the instance metatable.</summary>
    public int MetaRef { get; private set; }

    /// <summary>
    /// Meant to run once per binding, as each run takes a new registry reference and overwrites
    /// MetaRef.
    /// </summary>
    public void Build(IntPtr L)
    {
        int top = lua_gettop(L);
        EnsureStack(L, 32);
        try
        {
            BuildInstanceMetatable(L);
            BuildTypeTable(L);
        }
        finally
        {
            // The halves leave their working tables on the stack, and a failure can leave more, so
            // the height is restored here on both paths.
            lua_settop(L, top);
        }
    }

    private void BuildInstanceMetatable(IntPtr L)
    {
        var env = m_Bindings.Env;
        const BindingFlags instance = BindingFlags.Public | BindingFlags.Instance;

        lua_createtable(L, 0, 0);
        // An absolute index, unlike a negative one, stays right as more values are pushed; the
        // other table indexes are taken the same way.
        int methods = lua_gettop(L);
        var instanceMethods = Type.GetMethods(instance).Where(Callable);
        // A Lua table holds one value per name, so overloads share one MethodGroup: Move(int) and
        // Move(string) become a single "Move".
        foreach (var group in instanceMethods.GroupBy(m => m.Name))
        {
            env.PushWrapped(L, new MethodGroup(m_Bindings, Type, group.Key, group, hasSelf: true));
            LuaBindings.SetFieldFromTop(L, methods, group.Key);
        }

        lua_createtable(L, 0, 0);
        int getters = lua_gettop(L);
        lua_createtable(L, 0, 0);
        int setters = lua_gettop(L);
        AddAccessors(L, getters, setters, instance, isStatic: false);

        lua_createtable(L, 0, 12);
        int meta = lua_gettop(L);
        LuaBindings.SetField(L, meta, "__name", LuaPath);
        // With this field set, getmetatable gives a script the path text in place of the table,
        // and setmetatable refuses to replace it.
        LuaBindings.SetField(L, meta, "__metatable", LuaPath);
        env.PushHelper(L, "instanceIndex");
        lua_pushvalue(L, methods);
        lua_pushvalue(L, getters);
        // The helper takes the two tables just pushed and returns one value, which becomes
        // __index; __newindex is made the same way from the setters and the path.
        env.ProtectedCall(L, 2, 1);
        LuaBindings.SetFieldFromTop(L, meta, "__index");
        env.PushHelper(L, "instanceNewIndex");
        lua_pushvalue(L, setters);
        PushString(L, LuaPath);
        env.ProtectedCall(L, 2, 1);
        LuaBindings.SetFieldFromTop(L, meta, "__newindex");
        m_Bindings.PushToString(L, meta);
        // The raw form is enough because Lua ignores what a __gc function returns, including the
        // leading status.
        m_Bindings.ReleaseFunction.PushRaw(L);
        LuaBindings.SetFieldFromTop(L, meta, "__gc");

        // Without FlattenHierarchy this finds only the static methods that the type itself
        // declares, so inherited operators are not picked up.
        var statics = Type.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(Callable).ToList();
        foreach (var (op, metamethod) in s_Operators)
        {
            var ops = statics.Where(m => m.Name == op).ToList();
            if (ops.Count == 0)
                continue;
            // Lua passes the operand of a unary minus twice, so -v arrives with two arguments
            // although the host operator takes one; hence the limit of 1.
            env.PushWrapped(L, new MethodGroup(m_Bindings, Type, op, ops, hasSelf: false, maxArgs: op == "op_UnaryNegation" ? 1 : 2));
            LuaBindings.SetFieldFromTop(L, meta, metamethod);
        }
        // Lets a script write d(x) for d:Invoke(x). Lua passes the called value as the first
        // argument, which is why the group has a self.
        if (typeof(Delegate).IsAssignableFrom(Type) && Type.GetMethod("Invoke") is { } invoke && Callable(invoke))
        {
            env.PushWrapped(L, new MethodGroup(m_Bindings, Type, "Invoke", new[] { invoke }, hasSelf: true));
            LuaBindings.SetFieldFromTop(L, meta, "__call");
        }
        // luaL_ref pops the top value, so the metatable must be on top again by now.
        MetaRef = luaL_ref(L, RegistryIndex);
    }

    private void BuildTypeTable(IntPtr L)
    {
        var env = m_Bindings.Env;
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        PlaceTypeTable(L, LuaPath);
        int table = lua_gettop(L);

        if (Type.IsEnum)
        {
            foreach (var f in Type.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                PushString(L, f.Name);
                // Push also sends enums as integers, so a value returned by the host compares
                // equal to the one here: a byte enum member of 2 is the integer 2 in both.
                lua_pushinteger(L, Convert.ToInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture));
                lua_rawset(L, table);
            }
            return;
        }

        // Operators are skipped here because scripts reach the supported ones through the instance
        // metatable.
        foreach (var group in Type.GetMethods(statics).Where(m => Callable(m) && !m.Name.StartsWith("op_", StringComparison.Ordinal)).GroupBy(m => m.Name))
        {
            env.PushWrapped(L, new MethodGroup(m_Bindings, Type, group.Key, group, hasSelf: false));
            LuaBindings.SetFieldFromTop(L, table, group.Key);
        }

        bool isDelegate = typeof(Delegate).IsAssignableFrom(Type);
        var ctors = Type.IsAbstract || isDelegate ? new List<ConstructorInfo>() : Type.GetConstructors().Where(Callable).ToList();
        // 0 is never a valid stack index, so it stands for "no constructor" in the checks below.
        int ctor = 0;
        if (isDelegate)
        {
            // Type(fn): the Lua function as a delegate of this type (when it is a listed callback type).
            var converter = m_Bindings.ConverterFor(Type);
            env.PushWrapped(L, new StackFunction(env, (l, argc) =>
            {
                env.Push(l, converter.Read(l, 1, 1, LuaPath));
                return 1;
            }));
            ctor = lua_gettop(L);
        }
        else if (ctors.Count > 0 || (Type.IsValueType && !Type.IsAbstract))
        {
            // Reflection lists no parameterless constructor for a struct that declares none, so
            // zeroArgs covers that call. A struct with only (x, y) has one entry in ctors and
            // still accepts an empty argument list.
            env.PushWrapped(L, new MethodGroup(m_Bindings, Type, ".ctor", ctors, hasSelf: false,
                zeroArgs: Type.IsValueType ? MethodGroup.DefaultValueFactory(Type) : null));
            ctor = lua_gettop(L);
        }
        if (ctor != 0)
        {
            // A copy is stored, since the original must stay at its index for constructorCall
            // below. Being set after the methods, it replaces a static method called New.
            lua_pushvalue(L, ctor);
            LuaBindings.SetFieldFromTop(L, table, "New");
        }

        lua_createtable(L, 0, 0);
        int getters = lua_gettop(L);
        lua_createtable(L, 0, 0);
        int setters = lua_gettop(L);
        AddAccessors(L, getters, setters, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy, isStatic: true);

        lua_createtable(L, 0, 4);
        int meta = lua_gettop(L);
        LuaBindings.SetField(L, meta, "__metatable", LuaPath);
        env.PushHelper(L, "staticIndex");
        lua_pushvalue(L, getters);
        env.ProtectedCall(L, 1, 1);
        LuaBindings.SetFieldFromTop(L, meta, "__index");
        env.PushHelper(L, "staticNewIndex");
        lua_pushvalue(L, setters);
        PushString(L, LuaPath);
        env.ProtectedCall(L, 2, 1);
        LuaBindings.SetFieldFromTop(L, meta, "__newindex");
        if (ctor != 0)
        {
            env.PushHelper(L, "constructorCall");
            lua_pushvalue(L, ctor);
            env.ProtectedCall(L, 1, 1);
            LuaBindings.SetFieldFromTop(L, meta, "__call");
        }
        lua_setmetatable(L, table);
    }

    /// <summary>
    /// Fills the getter and setter tables with the raw host functions: the index helpers call them and raise
    /// their failures themselves, which saves a Lua call per member access.
    /// </summary>
    private void AddAccessors(IntPtr L, int getters, int setters, BindingFlags flags, bool isStatic)
    {
        foreach (var p in Type.GetProperties(flags))
        {
            if (Reflective(p) || p.GetIndexParameters().Length > 0 || !Usable(p.PropertyType) || m_Bindings.IsBlackListed(Type, p, null) || Obsolete(p))
                continue;
            // Each accessor is checked by itself: a property with a public get and a private set
            // gets a getter and no setter.
            if (p.GetMethod is { IsPublic: true })
            {
                new MemberGetter(m_Bindings, Type, p, isStatic).PushRaw(L);
                LuaBindings.SetFieldFromTop(L, getters, p.Name);
            }
            if (p.SetMethod is { IsPublic: true })
            {
                new MemberSetter(m_Bindings, Type, p, isStatic).PushRaw(L);
                LuaBindings.SetFieldFromTop(L, setters, p.Name);
            }
        }
        foreach (var f in Type.GetFields(flags))
        {
            if (Reflective(f) || !Usable(f.FieldType) || m_Bindings.IsBlackListed(Type, f, null) || Obsolete(f))
                continue;
            new MemberGetter(m_Bindings, Type, f, isStatic).PushRaw(L);
            LuaBindings.SetFieldFromTop(L, getters, f.Name);
            // Constants and readonly fields can be read but get no setter.
            if (!f.IsInitOnly && !f.IsLiteral)
            {
                new MemberSetter(m_Bindings, Type, f, isStatic).PushRaw(L);
                LuaBindings.SetFieldFromTop(L, setters, f.Name);
            }
        }
        // Events get a getter only, so there is no setter entry for assigning to one.
        foreach (var e in Type.GetEvents(flags))
        {
            if (e.AddMethod is not { IsPublic: true } || m_Bindings.IsBlackListed(Type, e, null) || Obsolete(e))
                continue;
            new MemberGetter(m_Bindings, Type, e, isStatic).PushRaw(L);
            LuaBindings.SetFieldFromTop(L, getters, e.Name);
        }
    }

    /// <summary>Finds or creates the table at a dotted global path and leaves it on the stack.</summary>
    private static void PlaceTypeTable(IntPtr L, string path)
    {
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        foreach (string part in path.Split('.'))
        {
            int parent = lua_gettop(L);
            PushString(L, part);
            // Raw access matters because a parent on the path may be a finished type table: for
            // "A.B" after "A", a plain lookup would run the static index helper of A.
            int t = lua_rawget(L, parent);
            if (t != TTable)
            {
                if (t != TNil)
                    throw new InvalidOperationException("the Lua path '" + path + "' is taken by a value that is not a table");
                Pop(L, 1);
                lua_createtable(L, 0, 0);
                PushString(L, part);
                // The stack is parent, table, name, table; lua_rawset pops the last two, which
                // leaves the new table above its parent.
                lua_pushvalue(L, -2);
                lua_rawset(L, parent);
            }
            // The child drops into its parent's slot, so a path of any depth ends with one table
            // added to the stack.
            Remove(L, parent);
        }
    }

    private bool Callable(MethodBase m)
    {
        if (Reflective(m))
            return false;
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters || Obsolete(m))
            return false;
        // Property and event accessors are special names and are left to AddAccessors.
        // Constructors are special names too, and the MethodInfo test lets them through.
        if (m.IsSpecialName && m is MethodInfo && !m.Name.StartsWith("op_", StringComparison.Ordinal) && m.Name is not ("get_Item" or "set_Item"))
            return false;
        var ps = m.GetParameters();
        if (ps.Any(p => !Usable(p.ParameterType)))
            return false;
        if (m is MethodInfo mi && mi.ReturnType != typeof(void) && !Usable(mi.ReturnType))
            return false;
        return !m_Bindings.IsBlackListed(Type, m, ps);
    }

    /// <summary>
    /// Members that would hand a script the type system: GetType, and everything a delegate inherits
    /// (its method, target, dynamic invocation, delegate creation); a delegate keeps Invoke only.
    /// </summary>
    private static bool Reflective(MemberInfo m) =>
        (m.DeclaringType == typeof(object) && m.Name == "GetType") ||
        m.DeclaringType == typeof(Delegate) || m.DeclaringType == typeof(MulticastDelegate) ||
        (typeof(Delegate).IsAssignableFrom(m.DeclaringType) && m.Name is "BeginInvoke" or "EndInvoke");

    /// <summary>
    /// Arguments and results can travel as object (see TypedAccess), and by-reference, pointer and
    /// span types cannot be boxed.
    /// </summary>
    private static bool Usable(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsFunctionPointer;

    /// <summary>
    /// Only members marked obsolete as an error are dropped; those that merely give a warning stay
    /// bound.
    /// </summary>
    private static bool Obsolete(MemberInfo m) => m.GetCustomAttribute<ObsoleteAttribute>() is { IsError: true };
}
