namespace Launcher;

/// <summary>A name or sub-directory that would lead out of the folder it belongs in was refused.</summary>
public sealed class UnsafePathException(string message) : IOException(message);
