using Engine;

/// <summary>The rule of the editing checks: tips shown unless the object carries the named editing component.</summary>
internal static class EditorCheck
{
    /// <summary>Hides the tips when the object has a component of the type name, shows them otherwise; nothing without tips.</summary>
    public static void Apply(SceneObject owner, SceneObject? tipsObj, string editorTypeName)
    {
        if (tipsObj == null)
            return;
        tipsObj.SetActive(owner.GetComponent(editorTypeName) == null);
    }
}
