/*
 * Delivers a message by finding methods of the given name on a scene object's components through
 * reflection. Send visits the components in order and asks Pick for one method on each; Pick
 * chooses by the argument from the candidates that Methods gathers and s_Cache keeps per type and
 * name. Exceptions thrown by a handler are logged, so the remaining components still get the
 * message.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>By-name messages: a method name and at most one argument, delivered synchronously.</summary>
internal static class Messaging
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_Cache = new();

    public static bool Send(SceneObject target, string method, object? arg, bool hasArg, bool requireReceiver)
    {
        bool received = false;
        // Loops over a copy because a handler may add components, which would invalidate an
        // enumeration of the live list.
        foreach (var c in target.m_Components.ToArray())
        {
            if (c.IsDestroyed)
                continue;
            var mi = Pick(c.GetType(), method, arg, hasArg);
            if (mi == null)
                continue;
            // Set before the call, so a handler that throws still counts as a receiver.
            received = true;
            var args = mi.GetParameters().Length == 0 ? null : new[] { arg };
            try
            {
                mi.Invoke(c, args);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Exception(e.InnerException);
            }
        }
        if (!received && requireReceiver)
            Log.Error($"Message '{method}' found no receiver on object '{target.Name}'");
        return received;
    }

    private static MethodInfo? Pick(Type type, string name, object? arg, bool hasArg)
    {
        var candidates = s_Cache.GetOrAdd((type, name), key => Methods(key.Item1, key.Item2));
        MethodInfo? noArg = null;
        foreach (var mi in candidates)
        {
            var ps = mi.GetParameters();
            // A null argument fits any one-parameter method; a string skips Hit(int) and falls
            // back to Hit().
            if (ps.Length == 1 && hasArg && (arg == null || ps[0].ParameterType.IsInstanceOfType(arg)))
                return mi;
            if (ps.Length == 0)
                noArg ??= mi; // the most derived declaration wins
        }
        return noArg;
    }

    private static MethodInfo[] Methods(Type type, string name)
    {
        var list = new List<MethodInfo>();
        // Climbing type by type lists derived methods first and reaches private base methods,
        // which GetMethods on the derived type omits.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var mi in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (mi.Name == name && mi.GetParameters().Length <= 1 && !mi.IsGenericMethodDefinition)
                    list.Add(mi);
            }
        }
        return list.ToArray();
    }
}
