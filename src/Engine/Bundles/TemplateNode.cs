/*
 * Reads the JSON of a template object into a tree of nodes, checking its shape on the way. Parse
 * handles one object and calls itself for each child, extending the path used in messages. The
 * first breach of the format throws TemplateException, so no partial tree is returned. Settings
 * stay as JSON and component types as plain names; neither is resolved here.
 */
using Engine.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Bundles;

/// <summary>One object of a template: name, active flag, transform settings, components and children.</summary>
internal sealed class TemplateNode
{
    /// <summary>
    /// A key that Parse learns to read must be added here too, or templates using it are refused.
    /// Case matters.
    /// </summary>
    private static readonly HashSet<string> s_Keys = ["name", "active", "rect", "transform", "components", "children"];

    public required string Name { get; init; }
    public bool Active { get; init; } = true;

    /// <summary>Settings of a rect transform; the object gets one when present.</summary>
    public JObject? Rect { get; init; }

    /// <summary>Settings of a plain transform.</summary>
    public JObject? TransformSettings { get; init; }

    /// <summary>The components in order; an optional one whose type is missing is skipped without an error.</summary>
    public List<(string Type, JObject Settings, bool Optional)> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();

    /// <summary>Reads a node and its children; <paramref name="reserved"/> names extra keys allowed on this node.</summary>
    public static TemplateNode Parse(JToken token, string where, IReadOnlyCollection<string>? reserved = null)
    {
        if (token is not JObject o)
            throw new TemplateException(where + ": an object description must be a JSON object");
        // The extra keys hold for this node only: the call for children does not pass them on, so
        // "images" on a child is refused.
        foreach (var p in o.Properties())
            if (!s_Keys.Contains(p.Name) && (reserved == null || !reserved.Contains(p.Name)))
                throw new TemplateException($"{where}: unknown key \"{p.Name}\" (an object has {string.Join(", ", s_Keys)})");
        var name = o["name"] is JValue { Type: JTokenType.String } n ? (string)n! : throw new TemplateException(where + ": \"name\" must be a string");
        // Under a scene "Room", an object "Lamp" gives "Room/Lamp"; a template of one object
        // starts from an empty prefix and gives "/Lamp".
        var path = where + "/" + name;
        // A missing or null "active" counts as true; only an explicit false switches the object
        // off.
        var node = new TemplateNode
        {
            Name = name,
            Active = o["active"] is not { } a || a.Type == JTokenType.Null || (a.Type == JTokenType.Boolean ? (bool)a : throw new TemplateException(path + ": \"active\" must be true or false")),
            Rect = OptionalObject(o, "rect", path),
            TransformSettings = OptionalObject(o, "transform", path),
        };
        if (node.Rect != null && node.TransformSettings != null)
            throw new TemplateException(path + ": give either \"rect\" or \"transform\", not both");
        if (o["components"] is { } comps && comps.Type != JTokenType.Null)
        {
            if (comps is not JArray list)
                throw new TemplateException(path + ": \"components\" must be an array");
            foreach (var c in list)
            {
                if (c is not JObject co || co["type"] is not JValue { Type: JTokenType.String } t || string.IsNullOrWhiteSpace((string?)t))
                    throw new TemplateException(path + ": each component needs a \"type\" name");
                // Works on a copy, so removing keys leaves the source JSON as it was. {"type":
                // "Light", "optional": true, "range": 5} ends up as the settings {"range": 5},
                // which means that a component cannot have settings called "type" or "optional".
                var settings = (JObject)co.DeepClone();
                settings.Remove("type");
                bool optional = false;
                if (settings["optional"] is { } opt)
                {
                    // Unlike "active", an explicit null is refused here, because it is a token
                    // that is not a boolean.
                    optional = opt.Type == JTokenType.Boolean ? (bool)opt : throw new TemplateException(path + ": \"optional\" must be true or false");
                    settings.Remove("optional");
                }
                node.Components.Add(((string)t!, settings, optional));
            }
        }
        if (o["children"] is { } kids && kids.Type != JTokenType.Null)
        {
            if (kids is not JArray list)
                throw new TemplateException(path + ": \"children\" must be an array");
            foreach (var k in list)
                node.Children.Add(Parse(k, path));
        }
        return node;
    }

    /// <summary>
    /// The first case is a missing key, the second an explicit JSON null; both mean "not given". An
    /// empty object is returned as such and counts as given. The result is the source's own object,
    /// not a copy.
    /// </summary>
    private static JObject? OptionalObject(JObject o, string key, string where) => o[key] switch
    {
        null => null,
        { Type: JTokenType.Null } => null,
        JObject j => j,
        _ => throw new TemplateException($"{where}: \"{key}\" must be an object of settings"),
    };

    /// <summary>The text form of a key for messages.</summary>
    internal static string Describe(JToken t) => t.Type == JTokenType.String ? (string)t! : JsonText.Compact(t);
}
