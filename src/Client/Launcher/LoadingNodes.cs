using Engine;
using Engine.UI;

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
            SetText(node!.Owner.GetComponent<Text>(), text);
    }

    public static void SetText(Text? text, string content)
    {
        if (text)
            text!.Content = content;
    }

    public static string? GetText(SceneObject holder)
    {
        var text = holder.GetComponent<Text>();
        return text ? text!.Content : null;
    }

    public static void SetSlider(Transform? node, float value)
    {
        if (!node)
            return;
        var slider = node!.Owner.GetComponent<Slider>();
        if (slider)
            slider!.Value = value;
    }

    /// <summary>The canvas group that sets the opacity of the object's subtree, added when it has none.</summary>
    public static CanvasGroup AlphaOf(SceneObject obj) => obj.GetOrAddComponent<CanvasGroup>();
}
