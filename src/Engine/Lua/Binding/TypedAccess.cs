using System.Linq.Expressions;
using System.Reflection;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Reads Lua arguments as host types and pushes host results without boxing: the compiled invokers of bound
/// members call these for the common types, and fall back to the type's <see cref="ArgConverter"/> (and
/// <see cref="LuaEnvironment.Push"/>) for everything else and for every value that needs a check or an error.
/// </summary>
internal static unsafe class TypedAccess
{
    public static int ReadInt32(IntPtr L, int idx, ArgConverter c, int argNo, string member)
    {
        if (lua_isinteger(L, idx) != 0)
        {
            long v = lua_tointegerx(L, idx, null);
            if (v is >= int.MinValue and <= int.MaxValue)
                return (int)v;
        }
        return (int)c.Read(L, idx, argNo, member)!;
    }

    public static long ReadInt64(IntPtr L, int idx, ArgConverter c, int argNo, string member) =>
        lua_isinteger(L, idx) != 0 ? lua_tointegerx(L, idx, null) : (long)c.Read(L, idx, argNo, member)!;

    public static double ReadDouble(IntPtr L, int idx, ArgConverter c, int argNo, string member) =>
        lua_type(L, idx) == TNumber ? lua_tonumberx(L, idx, null) : (double)c.Read(L, idx, argNo, member)!;

    public static float ReadSingle(IntPtr L, int idx, ArgConverter c, int argNo, string member) =>
        lua_type(L, idx) == TNumber ? (float)lua_tonumberx(L, idx, null) : (float)c.Read(L, idx, argNo, member)!;

    public static bool ReadBoolean(IntPtr L, int idx, ArgConverter c, int argNo, string member) =>
        lua_type(L, idx) == TBoolean ? lua_toboolean(L, idx) != 0 : (bool)c.Read(L, idx, argNo, member)!;

    public static string? ReadString(IntPtr L, int idx, ArgConverter c, int argNo, string member) =>
        lua_type(L, idx) == TString ? c.Env.ReadText(L, idx) : (string?)c.Read(L, idx, argNo, member);

    public static void PushInt32(LuaEnvironment env, IntPtr L, int v) => lua_pushinteger(L, v);

    public static void PushInt64(LuaEnvironment env, IntPtr L, long v) => lua_pushinteger(L, v);

    public static void PushDouble(LuaEnvironment env, IntPtr L, double v) => lua_pushnumber(L, v);

    public static void PushSingle(LuaEnvironment env, IntPtr L, float v) => lua_pushnumber(L, v);

    public static void PushBoolean(LuaEnvironment env, IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushString(LuaEnvironment env, IntPtr L, string? v) => env.PushText(L, v);

    public static void PushObject(LuaEnvironment env, IntPtr L, object? v) => env.Push(L, v);

    private static readonly Dictionary<Type, string> s_Typed = new()
    {
        [typeof(int)] = "Int32", [typeof(long)] = "Int64", [typeof(double)] = "Double", [typeof(float)] = "Single",
        [typeof(bool)] = "Boolean", [typeof(string)] = "String",
    };

    /// <summary>The expression that reads Lua value <paramref name="idx"/> as <paramref name="type"/>.</summary>
    public static Expression Read(Type type, Expression L, Expression idx, ArgConverter converter, int argNo, string member)
    {
        var c = Expression.Constant(converter);
        var no = Expression.Constant(argNo);
        var name = Expression.Constant(member);
        if (s_Typed.TryGetValue(type, out string? suffix))
            return Expression.Call(typeof(TypedAccess).GetMethod("Read" + suffix)!, L, idx, c, no, name);
        var read = Expression.Call(c, typeof(ArgConverter).GetMethod(nameof(ArgConverter.Read))!, L, idx, no, name);
        return Expression.Convert(read, type);
    }

    /// <summary>The expression that pushes <paramref name="value"/> (of its static type) onto the Lua stack.</summary>
    public static Expression Push(Expression env, Expression L, Expression value)
    {
        if (s_Typed.TryGetValue(value.Type, out string? suffix))
            return Expression.Call(typeof(TypedAccess).GetMethod("Push" + suffix)!, env, L, value);
        return Expression.Call(typeof(TypedAccess).GetMethod(nameof(PushObject))!, env, L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>The expression for a default parameter value of a parameter type.</summary>
    public static Expression Constant(object? value, Type type) =>
        value == null ? Expression.Default(type) : Expression.Convert(Expression.Constant(value, typeof(object)), type);

    /// <summary>The instance expression of a member on a self object given as object.</summary>
    public static Expression Self(Expression self, MemberInfo member) => Expression.Convert(self, member.DeclaringType!);
}
