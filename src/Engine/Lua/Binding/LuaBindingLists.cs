namespace Engine.Lua;

/// <summary>
/// What the binding layer exposes: the host types scripts may use (each under its Lua path), the callback
/// types a Lua function may stand for, and the black list of members to leave out.
/// </summary>
public sealed class LuaBindingLists
{
    private readonly List<(Type Type, string? LuaPath)> m_ScriptTypes = new();
    private readonly List<Type> m_CallbackTypes = new();
    private readonly List<IReadOnlyList<string>> m_BlackList = new();

    /// <summary>The script-callable types in order, each with its Lua path (null: the default path).</summary>
    public IReadOnlyList<(Type Type, string? LuaPath)> ScriptTypes => m_ScriptTypes;

    /// <summary>The delegate types (and IEnumerator) a Lua function may stand for.</summary>
    public IReadOnlyList<Type> CallbackTypes => m_CallbackTypes;

    /// <summary>Rows of the black list: the type's full name, the member's name, optionally the full names of its parameter types.</summary>
    public IReadOnlyList<IReadOnlyList<string>> BlackList => m_BlackList;

    /// <summary>Adds script-callable types under their default Lua paths (duplicates are harmless).</summary>
    public LuaBindingLists AddScriptTypes(IEnumerable<Type> types)
    {
        foreach (var t in types)
            m_ScriptTypes.Add((t, null));
        return this;
    }

    /// <summary>
    /// Adds a script-callable type under a Lua path ("Engine.UI.Text", or an alias such as "Text").
    /// The default path is the namespace and name; nested types follow their declaring type; a generic
    /// type is named by its name and its arguments' names ("System.Collections.Generic.List_Int32").
    /// </summary>
    public LuaBindingLists AddScriptType(Type type, string? luaPath = null)
    {
        m_ScriptTypes.Add((type, luaPath));
        return this;
    }

    /// <summary>Adds the callback types a Lua function may stand for.</summary>
    public LuaBindingLists AddCallbackTypes(IEnumerable<Type> types)
    {
        m_CallbackTypes.AddRange(types);
        return this;
    }

    /// <summary>Adds black-list rows (type full name, member name[, parameter type full names...]).</summary>
    public LuaBindingLists AddBlackList(IEnumerable<IReadOnlyList<string>> rows)
    {
        foreach (var row in rows)
        {
            if (row.Count < 2)
                throw new ArgumentException("a black-list row names a type and a member", nameof(rows));
            m_BlackList.Add(row.ToArray());
        }
        return this;
    }

    /// <summary>The default Lua path of a type.</summary>
    public static string DefaultLuaPath(Type type)
    {
        string name = ShortName(type);
        if (type.IsNested && type.DeclaringType != null)
            return DefaultLuaPath(type.DeclaringType) + "." + name;
        return string.IsNullOrEmpty(type.Namespace) ? name : type.Namespace + "." + name;
    }

    private static string ShortName(Type type)
    {
        string name = type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0)
            name = name[..tick];
        if (type.IsGenericType)
            name += "_" + string.Join("_", type.GetGenericArguments().Select(ShortName));
        return name;
    }
}
