namespace Engine.Android;

/// <summary>A failure reported by the Java side: a thrown Java exception, or a bridge that cannot be used.</summary>
public sealed class JavaException : Exception
{
    /// <summary>A failure of the named Java exception class with its message.</summary>
    public JavaException(string javaClassName, string message) : base(javaClassName + ": " + message) => JavaClassName = javaClassName;

    /// <summary>The Java exception's class name.</summary>
    public string JavaClassName { get; }
}
