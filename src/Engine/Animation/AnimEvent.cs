namespace Engine;

/// <summary>
/// A call placed at a time in a clip: when playback passes it, every component of the playing object with a
/// method of that name receives it, as a by-name message. The method may take nothing, the parameter, or the
/// event itself (when there is no parameter).
/// </summary>
public sealed class AnimEvent
{
    public AnimEvent(float time, string functionName, object? parameter = null)
    {
        Time = time;
        FunctionName = functionName;
        Parameter = parameter;
    }

    /// <summary>Seconds from the clip's start.</summary>
    public float Time { get; }

    /// <summary>The receivers' method name.</summary>
    public string FunctionName { get; }

    /// <summary>The one argument handed to receivers that take one; none by default.</summary>
    public object? Parameter { get; }

    /// <summary>The clip it fired from, set while it is delivered.</summary>
    public AnimClip? Clip { get; internal set; }

    public override string ToString() => $"{FunctionName}@{Time}s";
}
