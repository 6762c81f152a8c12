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
    private Func<object?, object?>? m_Get;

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
        if (!m_IsStatic && (!m_Bindings.TryGetObject(L, 1, out self) || !m_Owner.IsInstanceOfType(self)))
            throw m_Bindings.BadSelf(L, m_Member.Name);
        Env.Push(L, (m_Get ??= Compile())(self));
        return 1;
    }

    private Func<object?, object?> Compile()
    {
        switch (m_Member)
        {
            case EventInfo ei:
                return target => new EventSlot(target, ei);
            case FieldInfo { IsLiteral: true } fi:
                object? constant = fi.FieldType.IsEnum ? Enum.ToObject(fi.FieldType, fi.GetRawConstantValue()!) : fi.GetRawConstantValue();
                return _ => constant;
        }
        var target = Expression.Parameter(typeof(object), "target");
        Expression? instance = m_IsStatic ? null : Expression.Convert(target, m_Member.DeclaringType!);
        Expression access = m_Member is PropertyInfo pi ? Expression.Property(instance, pi) : Expression.Field(instance, (FieldInfo)m_Member);
        return Expression.Lambda<Func<object?, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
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
    private Action<object?, object?>? m_Set;

    public MemberSetter(LuaBindings bindings, Type owner, MemberInfo member, bool isStatic) : base(bindings.Env)
    {
        m_Bindings = bindings;
        m_Owner = owner;
        m_Member = member;
        m_IsStatic = isStatic;
        m_Value = bindings.ConverterFor(member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType);
    }

    public override int ResultCount => 0;

    public override int Invoke(IntPtr L, int argc)
    {
        object? self = null;
        if (!m_IsStatic && (!m_Bindings.TryGetObject(L, 1, out self) || !m_Owner.IsInstanceOfType(self)))
            throw m_Bindings.BadSelf(L, m_Member.Name);
        object? value = m_Value.Read(L, m_IsStatic ? 1 : 2, 1, m_Member.Name);
        (m_Set ??= Compile())(self, value);
        return 0;
    }

    private Action<object?, object?> Compile()
    {
        if (!m_IsStatic && m_Member.DeclaringType!.IsValueType)
        {
            // A value held by Lua is a box; writing through reflection changes that box in place.
            return m_Member is PropertyInfo vp ? (t, v) => vp.SetValue(t, v) : (t, v) => ((FieldInfo)m_Member).SetValue(t, v);
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        Expression? instance = m_IsStatic ? null : Expression.Convert(target, m_Member.DeclaringType!);
        Expression access = m_Member is PropertyInfo pi ? Expression.Property(instance, pi) : Expression.Field(instance, (FieldInfo)m_Member);
        var assign = Expression.Assign(access, Expression.Convert(value, access.Type));
        return Expression.Lambda<Action<object?, object?>>(assign, target, value).Compile();
    }
}
