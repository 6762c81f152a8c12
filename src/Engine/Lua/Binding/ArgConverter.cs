/*
 * Fits one Lua stack value to one host type in two separate steps: Score rates the fit without
 * converting, and Read converts or throws a binding error. The constructor sorts the type into a
 * Kind once and both methods switch on it, so a new kind needs a branch in all three places. A
 * nullable type passes non-nil values to an inner converter for its underlying type. Userdata,
 * callbacks and untyped values are resolved through the shared LuaBindings.
 */
using System.Collections;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Converts a Lua value to one host type: scores how well a value fits (for overload choice) and reads it.
/// Numbers go to every numeric type (integers only when the value is integral and in range), enums take
/// integers, strings go to text (and to char when one character long), functions to the listed callback
/// types, userdata to the objects they stand for.
/// </summary>
internal sealed unsafe class ArgConverter
{
    private enum Kind { Object, String, Bool, Integer, Float, Enum, Char, Nullable, Callback, FunctionRef, TableRef, Host }

    private readonly LuaBindings m_Bindings;
    private readonly Type m_Type;
    private readonly Kind m_Kind;
    /// <summary>
    /// Selects the cast in Read and ToInteger; for an enum it is the code of the storage type. It
    /// keeps its default for nullable types, whose inner converter does the casting.
    /// </summary>
    private readonly TypeCode m_Code;
    private readonly ArgConverter? m_Inner;
    private readonly bool m_AcceptsNil;

    public ArgConverter(LuaBindings bindings, Type type)
    {
        m_Bindings = bindings;
        m_Type = type;
        m_AcceptsNil = !type.IsValueType;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            m_Kind = Kind.Nullable;
            m_Inner = bindings.ConverterFor(underlying);
            m_AcceptsNil = true;
            return;
        }
        m_Code = Type.GetTypeCode(type.IsEnum ? Enum.GetUnderlyingType(type) : type);
        // The first match wins. IntPtr is primitive, yet its type code is Object, so it falls
        // through to Host.
        m_Kind = type switch
        {
            _ when type == typeof(object) => Kind.Object,
            _ when type == typeof(string) => Kind.String,
            _ when type == typeof(bool) => Kind.Bool,
            _ when type.IsEnum => Kind.Enum,
            _ when type == typeof(char) => Kind.Char,
            _ when type == typeof(float) || type == typeof(double) || type == typeof(decimal) => Kind.Float,
            _ when type.IsPrimitive && m_Code is >= TypeCode.SByte and <= TypeCode.UInt64 => Kind.Integer,
            _ when type == typeof(LuaFunctionRef) => Kind.FunctionRef,
            _ when type == typeof(LuaTableRef) => Kind.TableRef,
            _ when typeof(Delegate).IsAssignableFrom(type) || type == typeof(IEnumerator) => Kind.Callback,
            _ => Kind.Host,
        };
    }

    public Type Type => m_Type;

    /// <summary>0 when the value cannot be converted, 1 when it can, 2 when it matches exactly.</summary>
    public int Score(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // Lua reports a missing argument with a type below nil, so it counts as nil here: 1 for
        // reference and nullable types, 0 for other value types.
        if (t <= TNil)
            return m_AcceptsNil ? 1 : 0;
        switch (m_Kind)
        {
            case Kind.Object:
                return 1;
            case Kind.Nullable:
                return m_Inner!.Score(L, idx);
            case Kind.String:
                return t == TString ? 2 : 0;
            case Kind.Char:
                return t == TString && lua_rawlen(L, idx) >= 1 ? 1 : 0;
            case Kind.Bool:
                return t == TBoolean ? 2 : 0;
            case Kind.Float:
                // Mirrors the Integer kind, so the number's Lua subtype decides between overloads:
                // 3 scores 2 for int and 1 for double, 3.0 the other way round.
                return t == TNumber ? (lua_isinteger(L, idx) != 0 ? 1 : 2) : 0;
            case Kind.Integer:
            case Kind.Enum:
                if (t != TNumber)
                    return 0;
                // An enum gets 1 so that an integer parameter outscores it. Range is left to Read:
                // 300 scores 2 for a byte, then Read throws.
                if (lua_isinteger(L, idx) != 0)
                    return m_Kind == Kind.Enum ? 1 : 2;
                double d = lua_tonumberx(L, idx, null);
                return d == Math.Floor(d) ? 1 : 0;
            case Kind.FunctionRef:
                return t == TFunction ? 2 : 0;
            case Kind.TableRef:
                return t == TTable ? 2 : 0;
            case Kind.Callback:
                if (t == TFunction)
                    return m_Bindings.IsCallbackType(m_Type) ? 2 : 0;
                return t == TUserData && m_Bindings.TryGetObject(L, idx, out object? del) && m_Type.IsInstanceOfType(del) ? 2 : 0;
            default:
                if (t != TUserData || !m_Bindings.TryGetObject(L, idx, out object? o))
                    return 0;
                // The exact runtime type outscores a base class or interface of the object.
                return o!.GetType() == m_Type ? 2 : m_Type.IsInstanceOfType(o) ? 1 : 0;
        }
    }

    /// <summary>Reads the value at an index as this type; throws a binding error naming the argument when it does not fit.</summary>
    public object? Read(IntPtr L, int idx, int argNo, string member)
    {
        int t = lua_type(L, idx);
        if (t <= TNil)
        {
            if (m_AcceptsNil)
                return null;
            throw Mismatch(L, idx, argNo, member);
        }
        // A failed test breaks out to the Mismatch throw after the switch. Checking t first also
        // keeps out Lua's own coercion, by which lua_tonumberx would accept the string "10".
        switch (m_Kind)
        {
            case Kind.Object:
                return m_Bindings.Env.ToHost(L, idx);
            case Kind.Nullable:
                return m_Inner!.Read(L, idx, argNo, member);
            case Kind.String:
                if (t == TString)
                    return ToStringValue(L, idx);
                break;
            case Kind.Char:
                if (t == TString)
                {
                    string s = ToStringValue(L, idx)!;
                    if (s.Length >= 1)
                        return s[0];
                }
                break;
            case Kind.Bool:
                if (t == TBoolean)
                    return lua_toboolean(L, idx) != 0;
                break;
            case Kind.Float:
                if (t == TNumber)
                {
                    double d = lua_tonumberx(L, idx, null);
                    // The decimal arm leaves the switch without a common type, so each arm is
                    // boxed as its own type; with only float and double, a float would be widened
                    // and boxed as double.
                    return m_Code switch
                    {
                        TypeCode.Single => (float)d,
                        TypeCode.Decimal => (decimal)d,
                        _ => d,
                    };
                }
                break;
            case Kind.Integer:
            case Kind.Enum:
                if (t == TNumber)
                {
                    long v;
                    if (lua_isinteger(L, idx) != 0)
                        v = lua_tointegerx(L, idx, null);
                    else
                    {
                        double d = lua_tonumberx(L, idx, null);
                        // NaN fails the Floor comparison, and infinities fail the bounds. The
                        // upper test is >= 2^63 because long.MaxValue has no exact double and
                        // would round up to that value, while long.MinValue is exact. So 3.0 gives
                        // 3, and 3.5 throws.
                        if (d != Math.Floor(d) || d < long.MinValue || d >= 9.2233720368547758e18)
                            throw new LuaBindingException(What(argNo, member) + ": number has no integer representation");
                        v = (long)d;
                    }
                    object boxed = ToInteger(v, argNo, member);
                    // Enum.ToObject takes numbers without a named member too; only the storage
                    // type's range limits them.
                    return m_Kind == Kind.Enum ? Enum.ToObject(m_Type, boxed) : boxed;
                }
                break;
            case Kind.FunctionRef:
            case Kind.TableRef:
                if (t == (m_Kind == Kind.FunctionRef ? TFunction : TTable))
                    return m_Bindings.Env.ToHost(L, idx);
                break;
            case Kind.Callback:
                if (t == TFunction && m_Bindings.IsCallbackType(m_Type))
                    return m_Bindings.Callbacks.ToCallback(L, idx, m_Type);
                if (t == TUserData && m_Bindings.TryGetObject(L, idx, out object? del) && m_Type.IsInstanceOfType(del))
                    return del;
                break;
            default:
                if (t == TUserData && m_Bindings.TryGetObject(L, idx, out object? o) && m_Type.IsInstanceOfType(o))
                    return o;
                break;
        }
        throw Mismatch(L, idx, argNo, member);
    }

    /// <summary>
    /// Narrows to the exact boxed type. long and ulong share no common type, so each arm is boxed
    /// as itself; without the UInt64 arm all results would become long. That arm reinterprets the
    /// bits, since Lua integers are signed: -1 becomes 18446744073709551615.
    /// </summary>
    private object ToInteger(long v, int argNo, string member)
    {
        try
        {
            return m_Code switch
            {
                TypeCode.SByte => checked((sbyte)v),
                TypeCode.Byte => checked((byte)v),
                TypeCode.Int16 => checked((short)v),
                TypeCode.UInt16 => checked((ushort)v),
                TypeCode.Int32 => checked((int)v),
                TypeCode.UInt32 => checked((uint)v),
                TypeCode.UInt64 => unchecked((ulong)v),
                _ => v,
            };
        }
        catch (OverflowException)
        {
            throw new LuaBindingException(What(argNo, member) + ": " + v + " is out of range for " + m_Type.Name);
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw. Known userdata is named by its host type, and
    /// a function refused for an unlisted callback type gets its own message.
    /// </summary>
    private LuaBindingException Mismatch(IntPtr L, int idx, int argNo, string member)
    {
        int t = lua_type(L, idx);
        string got = LuaEnvironment.TypeName(t);
        if (t == TUserData && m_Bindings.TryGetObject(L, idx, out object? o))
            got = o!.GetType().Name;
        string expected = m_Type.Name;
        if (m_Kind == Kind.Callback && t == TFunction)
            return new LuaBindingException(What(argNo, member) + ": a Lua function cannot stand for " + m_Type.FullName + " (not a listed callback type)");
        return new LuaBindingException(What(argNo, member) + ": " + expected + " expected, got " + got);
    }

    /// <summary>
    /// Zero or a negative argNo marks a value that is not a call argument, giving "bad X" instead
    /// of "bad argument #1 to 'X'".
    /// </summary>
    private static string What(int argNo, string member) =>
        argNo > 0 ? "bad argument #" + argNo + " to '" + member + "'" : "bad " + member;
}
