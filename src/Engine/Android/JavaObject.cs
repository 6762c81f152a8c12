using System.Globalization;

namespace Engine.Android;

/// <summary>
/// An object of the Java side as the bridge sees it: named fields and methods that take and return plain values
/// or other Java objects. The stand-in's objects are made in .NET; every call is logged.
/// </summary>
public sealed class JavaObject
{
    private readonly Dictionary<string, object?> m_Fields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?[], object?>> m_Methods = new(StringComparer.Ordinal);

    /// <summary>An object of the named Java class, with no fields or methods yet.</summary>
    public JavaObject(string className) => ClassName = className;

    /// <summary>The Java class name.</summary>
    public string ClassName { get; }

    /// <summary>Gives the object a field.</summary>
    public JavaObject WithField(string name, object? value)
    {
        m_Fields[name] = value;
        return this;
    }

    /// <summary>Gives the object a method; the body receives the call's arguments.</summary>
    public JavaObject WithMethod(string name, Func<object?[], object?> body)
    {
        m_Methods[name] = body;
        return this;
    }

    /// <summary>Reads a field; a missing field throws as the Java side does.</summary>
    public object? Get(string fieldName)
    {
        if (!m_Fields.TryGetValue(fieldName, out var value))
            throw new JavaException("java.lang.NoSuchFieldError", ClassName + "." + fieldName);
        Log.Info("Java bridge: " + ClassName + "." + fieldName + " -> " + Describe(value));
        return value;
    }

    /// <summary>Calls a method; a missing method, or a Java exception thrown by it, throws <see cref="JavaException"/>.</summary>
    public object? Call(string methodName, params object?[] args)
    {
        string call = ClassName + "." + methodName + "(" + string.Join(", ", args.Select(Describe)) + ")";
        if (!m_Methods.TryGetValue(methodName, out var body))
        {
            Log.Info("Java bridge: " + call + " -> no such method");
            throw new JavaException("java.lang.NoSuchMethodError", ClassName + "." + methodName);
        }
        object? result;
        try
        {
            result = body(args);
        }
        catch (JavaException e)
        {
            Log.Info("Java bridge: " + call + " threw " + e.Message);
            throw;
        }
        Log.Info("Java bridge: " + call + " -> " + Describe(result));
        return result;
    }

    /// <summary>Calls a method that returns a Java object (or null).</summary>
    public JavaObject? CallObject(string methodName, params object?[] args) => Call(methodName, args) switch
    {
        null => null,
        JavaObject o => o,
        var other => throw new JavaException("java.lang.ClassCastException", Describe(other) + " is not an object"),
    };

    /// <summary>Reads a field that holds a Java object (or null).</summary>
    public JavaObject? GetObject(string fieldName) => Get(fieldName) switch
    {
        null => null,
        JavaObject o => o,
        var other => throw new JavaException("java.lang.ClassCastException", Describe(other) + " is not an object"),
    };

    /// <summary>The Java class name.</summary>
    public override string ToString() => ClassName;

    private static string Describe(object? v) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
