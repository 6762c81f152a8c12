using System.Numerics;

namespace Engine;

/// <summary>How a clip goes on at its end.</summary>
public enum ClipWrap
{
    /// <summary>Plays once and stops at its last pose.</summary>
    Once,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Holds its last pose and keeps playing.</summary>
    ClampForever,
}

/// <summary>An animation asset: curves that move transforms of an object's tree, and events that call methods by name.</summary>
public sealed class AnimClip : HostObject
{
    private readonly List<AnimEvent> m_Events = new();
    private readonly List<(string Path, string Property, AnimCurve Curve)> m_Curves = new();
    private float? m_Length;

    public AnimClip(string name = "clip") => Name = name;

    /// <summary>The clip's length in seconds: set, or else the end of its last curve or event.</summary>
    public float Length
    {
        get
        {
            if (m_Length is float l)
                return l;
            float end = 0f;
            foreach (var c in m_Curves)
                end = MathF.Max(end, c.Curve.EndTime);
            foreach (var e in m_Events)
                end = MathF.Max(end, e.Time);
            return end;
        }
        set => m_Length = Math.Max(0f, value);
    }

    public ClipWrap Wrap { get; set; } = ClipWrap.Once;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimEvent> Events => m_Events;

    /// <summary>Adds an event; events at the same time keep the order they were added in.</summary>
    public void AddEvent(AnimEvent e)
    {
        int i = m_Events.Count;
        while (i > 0 && m_Events[i - 1].Time > e.Time)
            i--;
        m_Events.Insert(i, e);
    }

    /// <summary>Adds an event at a time calling the method by name.</summary>
    public AnimEvent AddEvent(float time, string functionName, object? parameter = null)
    {
        var e = new AnimEvent(time, functionName, parameter);
        AddEvent(e);
        return e;
    }

    /// <summary>The properties a curve can drive on a transform.</summary>
    public static readonly IReadOnlyList<string> CurveProperties =
    [
        "localPosition.x", "localPosition.y", "localPosition.z",
        "localScale.x", "localScale.y", "localScale.z",
        "localEulerAngles.x", "localEulerAngles.y", "localEulerAngles.z",
    ];

    /// <summary>
    /// Drives a transform property ("localPosition.x" and the others of <see cref="CurveProperties"/>) of the
    /// object at a path below the playing object ("" for the object itself).
    /// </summary>
    public void SetCurve(string relativePath, string property, AnimCurve curve)
    {
        if (!CurveProperties.Contains(property))
            throw new ArgumentException("not an animatable property: " + property, nameof(property));
        m_Curves.RemoveAll(c => c.Path == relativePath && c.Property == property);
        m_Curves.Add((relativePath, property, curve));
    }

    /// <summary>Puts the tree under a root into the clip's pose at a time.</summary>
    public void SampleInto(SceneObject root, float time)
    {
        foreach (var (path, property, curve) in m_Curves)
        {
            var t = path.Length == 0 ? root.Transform : root.Transform.Find(path);
            if (t == null)
                continue;
            float v = curve.Evaluate(time);
            int axis = property[^1] - 'x';
            switch (property[..property.IndexOf('.')])
            {
                case "localPosition": t.LocalPosition = With(t.LocalPosition, axis, v); break;
                case "localScale": t.LocalScale = With(t.LocalScale, axis, v); break;
                default: t.LocalEulerAngles = With(t.LocalEulerAngles, axis, v); break;
            }
        }
    }

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
