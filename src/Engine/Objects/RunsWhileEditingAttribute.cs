namespace Engine;

/// <summary>
/// Marks a behaviour that also runs while a scene is edited, outside play mode. The engine has no editor,
/// so the mark only documents the intent.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class RunsWhileEditingAttribute : Attribute
{
}
