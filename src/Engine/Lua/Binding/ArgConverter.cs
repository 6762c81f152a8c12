/*
 * Decides whether a value on a Lua stack fits one host type, and turns it into a value of that
 * type. The constructor sorts the type into one kind, and both Score and Read deal with nil first
 * and then switch on that kind. Score answers with a number and Read throws a LuaBindingException
 * on a misfit, repeating the checks itself instead of relying on an earlier Score. Integers and
 * enums share TryIntegral and Holds in both paths, so a change there affects overload choice and
 * conversion together. Userdata, released objects and callback types are looked up through the
 * LuaBindings passed in.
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
    /// <summary>
    /// Callback covers delegates and IEnumerator, and Host is the fallback for a type that no other
    /// kind claims.
    /// </summary>
    private enum Kind { Object, String, Bool, Integer, Float, Enum, Char, Nullable, Callback, FunctionRef, TableRef, Host }

    private readonly LuaBindings m_Bindings;
    private readonly Type m_Type;
    private readonly Kind m_Kind;
    /// <summary>
    /// For an enum this is the code of its underlying type; for a Nullable it stays unset, because
    /// m_Inner does the work there.
    /// </summary>
    private readonly TypeCode m_Code;
    /// <summary>
    /// Set only for Kind.Nullable, as the converter of the wrapped type.
    /// </summary>
    private readonly ArgConverter? m_Inner;
    /// <summary>
    /// True for reference types and Nullable, the types whose host value can be null.
    /// </summary>
    private readonly bool m_AcceptsNil;
    /// <summary>
    /// Set only for enums; Holds relies on that when it reads the field without a null check.
    /// </summary>
    private readonly EnumValues? m_EnumValues;

    /// <summary>The values an enum defines; a flags enum also takes any combination of its bits.</summary>
    private sealed record EnumValues(HashSet<long> Values, bool IsFlags, long AllBits);

    public ArgConverter(LuaBindings bindings, Type type)
    {
        m_Bindings = bindings;
        m_Type = type;
        m_AcceptsNil = !type.IsValueType;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            m_Kind = Kind.Nullable;
            // For int? this is the converter of int: nil is answered here, and any other value is
            // passed on to it.
            m_Inner = bindings.ConverterFor(underlying);
            m_AcceptsNil = true;
            return;
        }
        m_Code = Type.GetTypeCode(type.IsEnum ? Enum.GetUnderlyingType(type) : type);
        if (type.IsEnum)
        {
            var values = new HashSet<long>();
            long all = 0;
            foreach (var f in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            {
                // Convert.ToInt64 would overflow on a ulong member above long.MaxValue, so its
                // bits are kept instead: ulong.MaxValue is stored as -1. TryIntegral yields the
                // same bit form, so the two can be compared.
                long v = m_Code == TypeCode.UInt64
                    ? unchecked((long)Convert.ToUInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture))
                    : Convert.ToInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture);
                values.Add(v);
                all |= v;
            }
            m_EnumValues = new EnumValues(values, type.IsDefined(typeof(FlagsAttribute), false), all);
        }
        // The TypeCode range leaves out primitives such as IntPtr, which fall through to Host. Any
        // delegate type becomes Callback here; whether Lua functions may stand for it is asked
        // later through IsCallbackType.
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

    public LuaEnvironment Env => m_Bindings.Env;

    /// <summary>0 when the value cannot be converted, 1 when it can, 2 when it matches exactly.</summary>
    public int Score(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // Lua reports an absent argument as type none, which lies below nil, so both are treated
        // alike.
        if (t <= TNil)
            return m_AcceptsNil ? 1 : 0;
        switch (m_Kind)
        {
            case Kind.Object:
                // Any non-nil value fits, but with 1, so that an exact match on another overload
                // scores higher.
                return 1;
            case Kind.Nullable:
                return m_Inner!.Score(L, idx);
            case Kind.String:
                return t == TString ? 2 : 0;
            case Kind.Char:
                // lua_rawlen counts bytes, so any non-empty string scores 1; Read then takes the
                // first character, 'a' for "abc".
                return t == TString && lua_rawlen(L, idx) >= 1 ? 1 : 0;
            case Kind.Bool:
                return t == TBoolean ? 2 : 0;
            case Kind.Float:
                // Lua keeps integers and floats apart: 3 scores 1 here and 2 for int, while 3.5
                // scores 2 here and 0 for int.
                return t == TNumber ? (lua_isinteger(L, idx) != 0 ? 1 : 2) : 0;
            case Kind.Integer:
            case Kind.Enum:
                // Only the types that hold the value take it, so Over(int) / Over(long) picks long for 2^40.
                if (t != TNumber)
                    return 0;
                if (lua_isinteger(L, idx) != 0)
                    return !Holds(lua_tointegerx(L, idx, null)) ? 0 : m_Kind == Kind.Enum ? 1 : 2;
                // A float such as 3.0 still fits an integer type, but ranks below a floating-point
                // parameter, which scores 2 for it.
                return TryIntegral(lua_tonumberx(L, idx, null), out long integral, out bool high) && Holds(integral, high) ? 1 : 0;
            case Kind.FunctionRef:
                return t == TFunction ? 2 : 0;
            case Kind.TableRef:
                return t == TTable ? 2 : 0;
            case Kind.Callback:
                if (t == TFunction)
                    return m_Bindings.IsCallbackType(m_Type) ? 2 : 0;
                // Userdata can stand for an existing delegate or enumerator, which is passed
                // through without a wrapper.
                return t == TUserData && m_Bindings.TryGetObject(L, idx, out object? del) && m_Type.IsInstanceOfType(del) ? 2 : 0;
            default:
                if (t != TUserData || !m_Bindings.TryGetObject(L, idx, out object? o))
                    return 0;
                // The exact runtime type beats a base class or interface that the object also
                // satisfies.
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
        switch (m_Kind)
        {
            case Kind.Object:
                // Leaving the switch here leads to Mismatch, which has its own message for
                // released objects.
                if (t == TUserData && m_Bindings.IsReleased(L, idx))
                    break;
                return m_Bindings.Env.ToHost(L, idx);
            case Kind.Nullable:
                return m_Inner!.Read(L, idx, argNo, member);
            case Kind.String:
                if (t == TString)
                    return m_Bindings.Env.ReadText(L, idx);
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
                    if (m_Code == TypeCode.Decimal && lua_isinteger(L, idx) != 0)
                        return (decimal)lua_tointegerx(L, idx, null); // exact, where a double would round
                    double d = lua_tonumberx(L, idx, null);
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
                    bool high = false;
                    if (lua_isinteger(L, idx) != 0)
                        v = lua_tointegerx(L, idx, null);
                    else if (!TryIntegral(lua_tonumberx(L, idx, null), out v, out high))
                        throw new LuaBindingException(What(argNo, member) + ": number has no integer representation");
                    if (!Holds(v, high))
                        throw new LuaBindingException(What(argNo, member) + ": " + OutOfRangeText(v));
                    // The box must carry the exact type, since a boxed long cannot be unboxed as
                    // an int.
                    object boxed = ToInteger(v);
                    return m_Kind == Kind.Enum ? Enum.ToObject(m_Type, boxed) : boxed;
                }
                break;
            case Kind.FunctionRef:
            case Kind.TableRef:
                // One case serves both kinds, so the expected Lua type is picked from the kind
                // before comparing.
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
        // Each case that breaks out of the switch ends here, so a misfit never yields a default
        // value.
        throw Mismatch(L, idx, argNo, member);
    }

    /// <summary>
    /// A float with an integral value as the integer Lua would give for it (a float of 2^63 or more, which
    /// only an unsigned 64-bit parameter holds, keeps its bits as an unsigned value).
    /// </summary>
    private bool TryIntegral(double d, out long v, out bool unsignedHigh)
    {
        v = 0;
        unsignedHigh = false;
        // NaN fails the first test because it never equals itself; infinity equals its own floor
        // and needs a test of its own.
        if (d != Math.Floor(d) || double.IsInfinity(d) || d < long.MinValue)
            return false;
        // The bound is 2^63 and must be exclusive: long.MaxValue has no exact double and would
        // round up to it.
        if (d < 9.2233720368547758e18)
        {
            v = (long)d;
            return true;
        }
        if (m_Code != TypeCode.UInt64 || d >= 18446744073709551616.0)
            return false;
        // 2^63 becomes long.MinValue here; unsignedHigh tells Holds that the negative result
        // stands for a large unsigned value, and ToInteger casts it back.
        v = unchecked((long)(ulong)d);
        unsignedHigh = true;
        return true;
    }

    /// <summary>True when the parameter type holds the integer (for an enum: when the enum defines it).</summary>
    private bool Holds(long v, bool unsignedHigh = false)
    {
        bool inRange = m_Code switch
        {
            TypeCode.SByte => v is >= sbyte.MinValue and <= sbyte.MaxValue,
            TypeCode.Byte => v is >= byte.MinValue and <= byte.MaxValue,
            TypeCode.Int16 => v is >= short.MinValue and <= short.MaxValue,
            TypeCode.UInt16 => v is >= ushort.MinValue and <= ushort.MaxValue,
            TypeCode.Int32 => v is >= int.MinValue and <= int.MaxValue,
            TypeCode.UInt32 => v is >= uint.MinValue and <= uint.MaxValue,
            TypeCode.UInt64 => v >= 0 || unsignedHigh,
            _ => true,
        };
        // An enum must pass the range of its underlying type first, and then the check of its
        // defined values.
        if (!inRange || m_Kind != Kind.Enum)
            return inRange;
        var defined = m_EnumValues!;
        // With flags 1, 2 and 4 AllBits is 7, so 5 passes and 8 does not; 0 passes for any flags
        // enum, even when no member has that value.
        return defined.Values.Contains(v) || (defined.IsFlags && (v & ~defined.AllBits) == 0);
    }

    /// <summary>
    /// Call only after Holds has accepted the value; the narrowing casts would otherwise cut off
    /// bits silently.
    /// </summary>
    private object ToInteger(long v) => m_Code switch
    {
        TypeCode.SByte => (sbyte)v,
        TypeCode.Byte => (byte)v,
        TypeCode.Int16 => (short)v,
        TypeCode.UInt16 => (ushort)v,
        TypeCode.Int32 => (int)v,
        TypeCode.UInt32 => (uint)v,
        TypeCode.UInt64 => unchecked((ulong)v),
        _ => v,
    };

    private string OutOfRangeText(long v) => v + " is out of range for " + m_Type.Name;

    private LuaBindingException Mismatch(IntPtr L, int idx, int argNo, string member)
    {
        int t = lua_type(L, idx);
        string got = LuaEnvironment.TypeName(t);
        // A live object is named by its runtime type, which says more than Lua's bare "userdata".
        if (t == TUserData && m_Bindings.TryGetObject(L, idx, out object? o))
            got = o!.GetType().Name;
        else if (m_Bindings.IsReleased(L, idx))
            return new LuaBindingException(What(argNo, member) + ": " + LuaBindings.ReleasedText);
        string expected = m_Type.Name;
        // Handled apart because the Lua type is right here and only the delegate type is not
        // accepted; "expected, got function" would not show that.
        if (m_Kind == Kind.Callback && t == TFunction)
            return new LuaBindingException(What(argNo, member) + ": a Lua function cannot stand for " + m_Type.FullName + " (not a listed callback type)");
        return new LuaBindingException(What(argNo, member) + ": " + expected + " expected, got " + got);
    }

    /// <summary>
    /// Numbers from 1 up name an argument, as in "bad argument #2 to 'Move'"; with 0 or less the
    /// text is just "bad Move".
    /// </summary>
    private static string What(int argNo, string member) =>
        argNo > 0 ? "bad argument #" + argNo + " to '" + member + "'" : "bad " + member;
}
