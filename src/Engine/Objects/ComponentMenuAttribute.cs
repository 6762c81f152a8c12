namespace Engine;

/// <summary>
/// Names the place of a component type in the editor's add-component menu ("UI/Effects/Name"). The engine has no
/// editor, so the mark only documents where the component is offered.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class ComponentMenuAttribute : Attribute
{
    public ComponentMenuAttribute(string menuPath) => MenuPath = menuPath;

    /// <summary>The menu path, parts separated by '/'.</summary>
    public string MenuPath { get; }
}
