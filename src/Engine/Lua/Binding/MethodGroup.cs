using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// The methods (or constructors) of one name on one bound type, callable from Lua. The overload is chosen
/// by argument count, then by how well the Lua values fit the parameter types; the candidates per count
/// and each overload's compiled invoker are cached, so a call costs a small constant.
/// </summary>
internal sealed class MethodGroup : HostFunction
{
    private readonly LuaBindings m_Bindings;
    private readonly Overload[] m_Overloads;
    private readonly Type m_Owner;
    private readonly string m_Name;
    private readonly bool m_HasSelf;
    private readonly int m_MaxArgs;
    private readonly Func<object>? m_ZeroArgs;
    private readonly int m_ResultCount;
    private Overload[]?[] m_ByCount = Array.Empty<Overload[]?>();

    /// <param name="maxArgs">Arguments beyond this many are ignored (Lua passes the operand twice to a unary metamethod).</param>
    /// <param name="zeroArgs">Stands in for a call without arguments that no overload takes (a value type's default).</param>
    public MethodGroup(LuaBindings bindings, Type owner, string name, IEnumerable<MethodBase> methods, bool hasSelf,
        int maxArgs = int.MaxValue, Func<object>? zeroArgs = null)
        : base(bindings.Env)
    {
        m_ZeroArgs = zeroArgs;
        m_Bindings = bindings;
        m_Owner = owner;
        m_Name = name;
        m_HasSelf = hasSelf;
        m_MaxArgs = maxArgs;
        m_Overloads = methods.Select(m => new Overload(bindings, m)).ToArray();
        if (m_Overloads.Length > 0 && m_Overloads.All(o => o.ReturnsVoid))
            m_ResultCount = 0;
        else if (m_Overloads.All(o => !o.ReturnsVoid))
            m_ResultCount = 1;
        else
            m_ResultCount = -1;
    }

    public override int ResultCount => m_ResultCount;

    public override int Invoke(IntPtr L, int argc)
    {
        object? self = null;
        int first = 1;
        if (m_HasSelf)
        {
            if (!m_Bindings.TryGetObject(L, 1, out self) || !m_Owner.IsInstanceOfType(self))
                throw m_Bindings.BadSelf(L, m_Name, "call the method with ':' on a " + m_Owner.Name);
            first = 2;
        }
        int n = Math.Min(argc - first + 1, m_MaxArgs);
        if (n == 0 && m_ZeroArgs != null && CandidatesFor(0).Length == 0)
        {
            Env.Push(L, m_ZeroArgs());
            return 1;
        }
        Overload o = Select(L, first, n);
        object? result = o.Call(L, self, first, n);
        if (o.ReturnsVoid)
            return 0;
        Env.Push(L, result);
        return 1;
    }

    private Overload Select(IntPtr L, int first, int n)
    {
        var candidates = CandidatesFor(n);
        if (candidates.Length == 1)
            return candidates[0];
        if (candidates.Length == 0)
            throw new LuaBindingException("no overload of '" + m_Name + "' takes " + n + " argument" + (n == 1 ? "" : "s"));
        Overload? best = null;
        int bestScore = 0;
        foreach (var o in candidates)
        {
            int score = o.Score(L, first, n);
            if (score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        return best ?? throw new LuaBindingException("no overload of '" + m_Name + "' fits the arguments (" +
            string.Join(", ", Enumerable.Range(first, n).Select(i => LuaEnvironment.TypeName(LuaNative.lua_type(L, i)))) + ")");
    }

    private Overload[] CandidatesFor(int n)
    {
        if (n >= m_ByCount.Length)
            Array.Resize(ref m_ByCount, n + 1);
        return m_ByCount[n] ??= m_Overloads.Where(o => o.Accepts(n)).ToArray();
    }

    /// <summary>One method or constructor with its parameter converters and a lazily compiled invoker.</summary>
    private sealed class Overload
    {
        private readonly MethodBase m_Method;
        private readonly ArgConverter[] m_Params;
        private readonly object?[] m_Defaults;
        private readonly int m_Required;
        private Func<object?, object?[], object?>? m_Invoker;
        private object?[]? m_Spare;

        public Overload(LuaBindings bindings, MethodBase method)
        {
            m_Method = method;
            var ps = method.GetParameters();
            m_Params = ps.Select(p => bindings.ConverterFor(p.ParameterType)).ToArray();
            m_Defaults = ps.Select(p => p.HasDefaultValue ? DefaultOf(p) : null).ToArray();
            m_Required = ps.Length;
            while (m_Required > 0 && ps[m_Required - 1].HasDefaultValue)
                m_Required--;
            ReturnsVoid = method is MethodInfo mi && mi.ReturnType == typeof(void);
        }

        public bool ReturnsVoid { get; }

        public bool Accepts(int n) => n >= m_Required && n <= m_Params.Length;

        public int Score(IntPtr L, int first, int n)
        {
            int total = 1;
            for (int i = 0; i < n; i++)
            {
                int s = m_Params[i].Score(L, first + i);
                if (s == 0)
                    return 0;
                total += s;
            }
            return total;
        }

        public object? Call(IntPtr L, object? self, int first, int n)
        {
            // The buffer is taken for the call and given back afterwards, so a re-entrant call gets its own.
            object?[] args = m_Spare ?? new object?[m_Params.Length];
            m_Spare = null;
            try
            {
                for (int i = 0; i < m_Params.Length; i++)
                    args[i] = i < n ? m_Params[i].Read(L, first + i, i + 1, m_Method.Name) : m_Defaults[i];
                return (m_Invoker ??= Compile())(self, args);
            }
            finally
            {
                Array.Clear(args);
                m_Spare = args;
            }
        }

        private static object? DefaultOf(ParameterInfo p)
        {
            object? v = p.DefaultValue;
            if (v == null || v == DBNull.Value || v == Missing.Value)
                return p.ParameterType.IsValueType && Nullable.GetUnderlyingType(p.ParameterType) == null ? Activator.CreateInstance(p.ParameterType) : null;
            return p.ParameterType.IsEnum ? Enum.ToObject(p.ParameterType, v) : v;
        }

        private Func<object?, object?[], object?> Compile()
        {
            var target = Expression.Parameter(typeof(object), "target");
            var args = Expression.Parameter(typeof(object?[]), "args");
            var ps = m_Method.GetParameters();
            var argExprs = ps.Select((p, i) => (Expression)Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType)).ToArray();
            Expression call = m_Method switch
            {
                ConstructorInfo ci => Expression.New(ci, argExprs),
                MethodInfo mi when mi.IsStatic => Expression.Call(mi, argExprs),
                MethodInfo mi => Expression.Call(Expression.Convert(target, mi.DeclaringType!), mi, argExprs),
                _ => throw new InvalidOperationException(),
            };
            Expression body = call.Type == typeof(void)
                ? Expression.Block(call, Expression.Constant(null, typeof(object)))
                : Expression.Convert(call, typeof(object));
            return Expression.Lambda<Func<object?, object?[], object?>>(body, target, args).Compile();
        }
    }

    /// <summary>The parameterless constructor of a value type, which reflection does not list.</summary>
    public static Func<object> DefaultValueFactory(Type valueType) =>
        Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(valueType), typeof(object))).Compile();
}
