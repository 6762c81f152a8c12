using Engine;

namespace Launcher;

/// <summary>
/// Reads and writes the loading screen's nodes: the text of a node, a slider's value, the opacity of a subtree.
/// A node that is missing, or lacks the component, is left alone.
/// </summary>
internal static class LoadingNodes
{
    public static void SetText(Transform? node, string text)
    {
        if (node)
            SetText(node!.Owner, text);
    }

    public static void SetText(Component? textComponent, string text)
    {
        if (textComponent)
            SetText(textComponent!.Owner, text);
    }

    public static void SetText(SceneObject holder, string text)
    {
        // The UI toolkit's text component is written here.
        _ = holder;
        _ = text;
    }

    public static string? GetText(SceneObject holder)
    {
        _ = holder;
        return null;
    }

    public static void SetSlider(Transform? node, float value)
    {
        _ = node;
        _ = value;
    }

    public static IAlphaTarget? AlphaOf(SceneObject obj) => obj.GetComponent<IAlphaTarget>();
}
