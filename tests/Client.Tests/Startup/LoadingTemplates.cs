using Engine.Bundles;

namespace Client.Tests.Startup;

/// <summary>The loading-screen templates of the tests: the loading-UI tree and a background with its logos.</summary>
internal static class LoadingTemplates
{
    private static string Node(string name, string components = "", string children = "") =>
        "{ 'name': '" + name + "', 'rect': {}, 'components': [" + components + "], 'children': [" + children + "] }";

    private static string TextNode(string name, string content = "") =>
        Node(name, "{ 'type': 'Engine.UI.Text', 'Content': '" + content + "' }");

    private static string ButtonNode(string name) =>
        Node(name, "{ 'type': 'Engine.UI.Image' }, { 'type': 'Engine.UI.Button' }", TextNode("Text", "label"));

    private static string SliderNode(string name) => Node(name, "{ 'type': 'Engine.UI.Slider', 'Value': 0.25 }");

    /// <summary>The loading-UI tree; <paramref name="origin"/> names where the copy came from (a child "Origin" holds it).</summary>
    public static string LoadingUi(string origin, bool withAlerts = true, bool withLoading = true)
    {
        var parts = new List<string> { TextNode("Origin", origin) };
        if (withLoading)
            parts.Add(Node("Loading", "", string.Join(", ",
                TextNode("TipStr"), TextNode("Text"), TextNode("Text_Error"), SliderNode("Slider_Cur"), SliderNode("Slider_Total"),
                TextNode("Text_CurProgress", "template"), TextNode("Text_TotalProgress", "template"))));
        if (withAlerts)
        {
            parts.Add(Node("NetWorkAlert", "", string.Join(", ", TextNode("Alert", "network"), TextNode("Alert2"), ButtonNode("Keepon"), ButtonNode("Cancel"))));
            parts.Add(Node("DownloadAlert", "", string.Join(", ", TextNode("Alert"), ButtonNode("Keepon"), ButtonNode("Cancel"))));
            parts.Add(Node("QuitAlert", "", string.Join(", ", TextNode("Alert"), ButtonNode("Quit"), ButtonNode("Cancel"))));
            parts.Add(Node("ForceQuitAlert", "", string.Join(", ", TextNode("Alert"), ButtonNode("Quit"))));
        }
        return Node("launcherui", "{ 'type': 'Engine.UI.Canvas' }", string.Join(", ", parts));
    }

    /// <summary>A background whose "Logos" has the given number of children; a child named after <paramref name="origin"/> marks the copy.</summary>
    public static string Background(string origin, int logoCount = 3)
    {
        var logos = string.Join(", ", Enumerable.Range(1, logoCount).Select(i => "{ 'name': 'Logo" + i + "' }"));
        return "{ 'name': 'bgtemplate', 'children': [ { 'name': 'Logos', 'children': [" + logos + "] }, { 'name': '" + origin + "' } ] }";
    }

    /// <summary>A bundle file of the given templates, in order.</summary>
    public static byte[] Bundle(string name, params string[] templates) =>
        BundleFormat.Write(name, templates.Select((json, i) => ("asset" + i, json)).ToList(), new Dictionary<string, byte[]>());
}
