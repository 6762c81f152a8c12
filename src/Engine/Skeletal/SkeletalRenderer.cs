namespace Engine;

/// <summary>
/// Stands in for the drawing half of a skeletal-animation component: it holds the skeleton's data (the names
/// and lengths of its animations) and a skin, and is set up when created (or later, by <see cref="Initialize"/>,
/// when <see cref="SetUpOnCreate"/> is off). Nothing is drawn. It logs what it does.
/// </summary>
public abstract class SkeletalRenderer : Behaviour
{
    /// <summary>The skeleton's animations: name and length in seconds.</summary>
    public Dictionary<string, float> Animations { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The skin shown; "default" by default.</summary>
    public string SkinName { get; set; } = "default";

    /// <summary>Whether the component is set up when it is created; true by default.</summary>
    public bool SetUpOnCreate { get; set; } = true;

    /// <summary>True once set up.</summary>
    public abstract bool IsValid { get; }

    /// <summary>Sets the component up (again, when asked to overwrite what exists).</summary>
    public abstract void Initialize(bool overwrite = false);

    internal bool TryGetDuration(string name, out float seconds) => Animations.TryGetValue(name, out seconds);

    protected internal override void OnCreated()
    {
        if (SetUpOnCreate)
            Initialize();
    }
}
