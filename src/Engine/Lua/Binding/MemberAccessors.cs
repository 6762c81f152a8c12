/*
 * Gives Lua read and write access to one property, field or event of a bound host type, each
 * direction as its own host function. A call first checks that argument 1 is an object of the
 * owner type, unless the member is static, and then runs an accessor delegate. That delegate is
 * built on the first call and kept, so creating a getter or setter compiles nothing. Most members
 * go through a typed expression tree; events, constants and writes into value types take separate
 * branches.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Lua;

/// <summary>Reads a property, field or event of a bound type (instance: the object is argument 1).</summary>
internal sealed class MemberGetter : HostFunction
{
    private readonly LuaBindings m_Bindings;
    private readonly Type m_Owner;
    private readonly MemberInfo m_Member;
    private readonly bool m_IsStatic;
    private Action<LuaEnvironment, IntPtr, object?>? m_Get;

    public MemberGetter(LuaBindings bindings, Type owner, MemberInfo member, bool isStatic) : base(bindings.Env)
    {
        m_Bindings = bindings;
        m_Owner = owner;
        m_Member = member;
        m_IsStatic = isStatic;
    }

    public override int ResultCount => 1;

    public override int Invoke(IntPtr L, int argc)
    {
        object? self = null;
        // The exact type comparison settles the common case cheaply; IsInstanceOfType then admits
        // derived objects. A static member skips the check and leaves self null.
        if (!m_IsStatic && (!m_Bindings.TryGetObject(L, 1, out self) || (self!.GetType() != m_Owner && !m_Owner.IsInstanceOfType(self))))
            throw m_Bindings.BadSelf(L, m_Member.Name);
        (m_Get ??= Compile())(Env, L, self);
        return 1;
    }

    /// <summary>Pushes the member's value as its own type (no boxing for numbers, bools and text).</summary>
    private Action<LuaEnvironment, IntPtr, object?> Compile()
    {
        switch (m_Member)
        {
            case EventInfo ei:
                // Each read makes a new slot that remembers the target, which is null for a static
                // event.
                return (env, l, target) => env.Push(l, new EventSlot(target, ei));
            case FieldInfo { IsLiteral: true } fi:
                // The raw constant of an enum field is its underlying integer, so a raw 2 is
                // turned back into the enum value 2 before it is pushed. This happens once, and
                // the delegate captures the result.
                object? constant = fi.FieldType.IsEnum ? Enum.ToObject(fi.FieldType, fi.GetRawConstantValue()!) : fi.GetRawConstantValue();
                return (env, l, _) => env.Push(l, constant);
        }
        var env = Expression.Parameter(typeof(LuaEnvironment), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var target = Expression.Parameter(typeof(object), "target");
        Expression? instance = m_IsStatic ? null : TypedAccess.Self(target, m_Member);
        Expression access = m_Member is PropertyInfo pi ? Expression.Property(instance, pi) : Expression.Field(instance, (FieldInfo)m_Member);
        return Expression.Lambda<Action<LuaEnvironment, IntPtr, object?>>(TypedAccess.Push(env, L, access), env, L, target).Compile();
    }
}

/// <summary>Writes a property or field of a bound type (instance: the object is argument 1, the value argument 2).</summary>
internal sealed class MemberSetter : HostFunction
{
    private readonly LuaBindings m_Bindings;
    private readonly Type m_Owner;
    private readonly MemberInfo m_Member;
    private readonly bool m_IsStatic;
    private readonly ArgConverter m_Value;
    /// <summary>
    /// The last parameter is the stack index of the value: 1 for a static member, 2 after self.
    /// </summary>
    private Action<IntPtr, object?, int>? m_Set;

    public MemberSetter(LuaBindings bindings, Type owner, MemberInfo member, bool isStatic) : base(bindings.Env)
    {
        m_Bindings = bindings;
        m_Owner = owner;
        m_Member = member;
        m_IsStatic = isStatic;
        // Anything but a property must be a field here; an event would fail on the cast.
        m_Value = bindings.ConverterFor(member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType);
    }

    public override int ResultCount => 0;

    public override int Invoke(IntPtr L, int argc)
    {
        object? self = null;
        if (!m_IsStatic && (!m_Bindings.TryGetObject(L, 1, out self) || (self!.GetType() != m_Owner && !m_Owner.IsInstanceOfType(self))))
            throw m_Bindings.BadSelf(L, m_Member.Name);
        (m_Set ??= Compile())(L, self, m_IsStatic ? 1 : 2);
        return 0;
    }

    /// <summary>Reads the value at an index as the member's own type and writes it.</summary>
    private Action<IntPtr, object?, int> Compile()
    {
        // For v.x = 5 on a struct, v is at index 1 and 5 at index 2, and a later v.x reads 5. The
        // 1 given to Read is the argument number without self, not the stack index.
        if (!m_IsStatic && m_Member.DeclaringType!.IsValueType)
        {
            // A value held by Lua is a box; writing through reflection changes that box in place.
            return m_Member is PropertyInfo vp
                ? (l, t, idx) => vp.SetValue(t, m_Value.Read(l, idx, 1, m_Member.Name))
                : (l, t, idx) => ((FieldInfo)m_Member).SetValue(t, m_Value.Read(l, idx, 1, m_Member.Name));
        }
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var target = Expression.Parameter(typeof(object), "target");
        var idx = Expression.Parameter(typeof(int), "idx");
        Expression? instance = m_IsStatic ? null : TypedAccess.Self(target, m_Member);
        Expression access = m_Member is PropertyInfo pi ? Expression.Property(instance, pi) : Expression.Field(instance, (FieldInfo)m_Member);
        // Assign rejects a property without a setter or a readonly field, so such a member would
        // throw at its first write, not at construction.
        var assign = Expression.Assign(access, TypedAccess.Read(access.Type, L, idx, m_Value, 1, m_Member.Name));
        return Expression.Lambda<Action<IntPtr, object?, int>>(assign, L, target, idx).Compile();
    }
}
