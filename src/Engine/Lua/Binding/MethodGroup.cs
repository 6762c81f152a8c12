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
    private readonly Overload? m_Single;
    /// <summary>
    /// Indexed by argument count. A null entry has not been worked out yet, while an empty array
    /// means that no overload takes that count.
    /// </summary>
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
        m_Single = m_Overloads.Length == 1 ? m_Overloads[0] : null;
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
            if (!m_Bindings.TryGetObject(L, 1, out self) || (self!.GetType() != m_Owner && !m_Owner.IsInstanceOfType(self)))
                throw m_Bindings.BadSelf(L, m_Name, "call the method with ':' on a " + m_Owner.Name);
            first = 2;
        }
        int n = Math.Min(argc - first + 1, m_MaxArgs);
        if (n == 0 && m_ZeroArgs != null && CandidatesFor(0).Length == 0)
        {
            Env.Push(L, m_ZeroArgs());
            return 1;
        }
        return Select(L, first, n).Invoke(Env, L, self, first, n);
    }

    private Overload Select(IntPtr L, int first, int n)
    {
        if (m_Single != null && m_Single.Accepts(n))
            return m_Single;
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
        return best ?? throw NoFit(L, first, n);
    }

    // Apart from the choice itself: a lambda there that captures the stack would cost an allocation per call.
    private LuaBindingException NoFit(IntPtr L, int first, int n) =>
        new("no overload of '" + m_Name + "' fits the arguments (" +
            string.Join(", ", Enumerable.Range(first, n).Select(i => LuaEnvironment.TypeName(LuaNative.lua_type(L, i)))) + ")");

    private Overload[] CandidatesFor(int n)
    {
        if (n >= m_ByCount.Length)
            Array.Resize(ref m_ByCount, n + 1);
        return m_ByCount[n] ??= m_Overloads.Where(o => o.Accepts(n)).ToArray();
    }

    /// <summary>Reads the arguments, calls the member, pushes its result and returns the number of results.</summary>
    private delegate int Invoker(LuaEnvironment env, IntPtr L, object? self, int first, int n);

    /// <summary>
    /// One method or constructor with its parameter converters and a lazily compiled invoker that reads each
    /// argument as its parameter type and pushes the result as its return type, with no boxing on the way.
    /// </summary>
    private sealed class Overload
    {
        private readonly MethodBase m_Method;
        private readonly ArgConverter[] m_Params;
        private readonly object?[] m_Defaults;
        private readonly int m_Required;
        private Invoker? m_Invoker;

        public Overload(LuaBindings bindings, MethodBase method)
        {
            m_Method = method;
            var ps = method.GetParameters();
            m_Params = ps.Select(p => bindings.ConverterFor(p.ParameterType)).ToArray();
            m_Defaults = ps.Select(p => p.HasDefaultValue ? DefaultOf(p) : null).ToArray();
            m_Required = ps.Length;
            // Only trailing defaults can be omitted. For (a, b = 2, c = 3) the count drops from 3
            // to 1, so one to three arguments are accepted; for (a = 1, b) it stays at 2.
            while (m_Required > 0 && ps[m_Required - 1].HasDefaultValue)
                m_Required--;
            ReturnsVoid = method is MethodInfo mi && mi.ReturnType == typeof(void);
        }

        public bool ReturnsVoid { get; }

        public bool Accepts(int n) => n >= m_Required && n <= m_Params.Length;

        public int Score(IntPtr L, int first, int n)
        {
            // Starting at 1 keeps a call without arguments above the rejecting score of 0. Omitted
            // parameters add nothing, so F() and F(x = 1) both score 1 when called with no
            // arguments. A single parameter that does not fit rejects the whole overload.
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

        public int Invoke(LuaEnvironment env, IntPtr L, object? self, int first, int n) =>
            (m_Invoker ??= Compile())(env, L, self, first, n);

        private static object? DefaultOf(ParameterInfo p)
        {
            // Reflection can report the default of a struct parameter as null, which the invoker
            // could not unbox, so a zeroed instance is made. Nullable and reference types keep
            // null. Enum defaults are brought to the enum type for the same unboxing.
            object? v = p.DefaultValue;
            if (v == null || v == DBNull.Value || v == Missing.Value)
                return p.ParameterType.IsValueType && Nullable.GetUnderlyingType(p.ParameterType) == null ? Activator.CreateInstance(p.ParameterType) : null;
            return p.ParameterType.IsEnum ? Enum.ToObject(p.ParameterType, v) : v;
        }

        private Invoker Compile()
        {
            var env = Expression.Parameter(typeof(LuaEnvironment), "env");
            var L = Expression.Parameter(typeof(IntPtr), "L");
            var self = Expression.Parameter(typeof(object), "self");
            var first = Expression.Parameter(typeof(int), "first");
            var n = Expression.Parameter(typeof(int), "n");
            var ps = m_Method.GetParameters();
            var args = new Expression[ps.Length];
            for (int i = 0; i < ps.Length; i++)
            {
                Expression idx = i == 0 ? first : Expression.Add(first, Expression.Constant(i));
                Expression read = TypedAccess.Read(ps[i].ParameterType, L, idx, m_Params[i], i + 1, m_Method.Name);
                args[i] = i < m_Required
                    ? read
                    : Expression.Condition(Expression.GreaterThan(n, Expression.Constant(i)), read, TypedAccess.Constant(m_Defaults[i], ps[i].ParameterType));
            }
            Expression call = m_Method switch
            {
                ConstructorInfo ci => Expression.New(ci, args),
                MethodInfo mi when mi.IsStatic => Expression.Call(mi, args),
                MethodInfo mi => Expression.Call(TypedAccess.Self(self, mi), mi, args),
                _ => throw new InvalidOperationException(),
            };
            Expression body = call.Type == typeof(void)
                ? Expression.Block(call, Expression.Constant(0))
                : Expression.Block(TypedAccess.Push(env, L, call), Expression.Constant(1));
            return Expression.Lambda<Invoker>(body, env, L, self, first, n).Compile();
        }
    }

    /// <summary>The parameterless constructor of a value type, which reflection does not list.</summary>
    public static Func<object> DefaultValueFactory(Type valueType) =>
        Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(valueType), typeof(object))).Compile();
}
