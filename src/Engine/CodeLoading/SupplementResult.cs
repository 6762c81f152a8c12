namespace Engine.CodeLoading;

/// <summary>The result of a metadata supply; <see cref="Ok"/> (0) is success.</summary>
public enum SupplementResult
{
    /// <summary>The metadata was taken.</summary>
    Ok = 0,

    /// <summary>No bytes were given.</summary>
    NoBytes = 1,

    /// <summary>The bytes are not a portable executable image.</summary>
    NotAnImage = 2,

    /// <summary>The image carries no metadata.</summary>
    NoMetadata = 3,

    /// <summary>The metadata describes a module without an assembly manifest.</summary>
    NotAnAssembly = 4,

    /// <summary>The assembly's metadata was supplied before and the mode does not allow a second supply.</summary>
    AlreadySupplied = 5,

    /// <summary>The mode is not one the stand-in knows.</summary>
    UnknownMode = 6,
}
