namespace Engine;

/// <summary>Ways an object is kept out of sight of the tools; memory statistics leave such objects out.</summary>
[Flags]
public enum ObjectHiding
{
    None = 0,
    /// <summary>Not listed in the object tree.</summary>
    FromTree = 1,
    /// <summary>Not saved with a scene.</summary>
    FromSaving = 2,
    /// <summary>Not released when unused assets are unloaded.</summary>
    FromUnloading = 4,
}
