namespace Engine;

/// <summary>
/// Marks a field (or a whole class) whose value a clone shares with its source instead of copying it.
/// Without the mark, a clone copies plain data deeply: <see cref="SerializableAttribute"/> classes, structs,
/// arrays, lists and dictionaries of them.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class, Inherited = true)]
public sealed class SharedOnCloneAttribute : Attribute
{
    /// <summary>
    /// For an array, list or dictionary: the clone gets a collection of its own that holds the very entries
    /// of the source's, so later changes to either collection stay apart while the entries stay shared.
    /// </summary>
    public bool OwnCollection { get; init; }
}
