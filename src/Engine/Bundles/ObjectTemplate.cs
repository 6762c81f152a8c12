using Engine.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Bundles;

/// <summary>
/// An object template: a tree of objects with their components and settings, read from JSON. A template
/// holds one object ({"name": …}) or a whole scene ({"scene": …, "objects": […]}); each instance is built
/// afresh, and creation callbacks run once all of its settings are in place.
/// </summary>
public sealed class ObjectTemplate : HostObject
{
    internal static readonly string[] ResourceKeys = ["images", "sprites"];
    private static readonly string[] s_SceneKeys = ["scene", "objects", .. ResourceKeys];
    private readonly List<TemplateNode> m_Roots;

    private ObjectTemplate(string name, List<TemplateNode> roots, TemplateAssets assets, bool isScene)
    {
        Name = name;
        m_Roots = roots;
        Assets = assets;
        IsScene = isScene;
    }

    internal TemplateAssets Assets { get; }

    /// <summary>True for a scene template (several root objects).</summary>
    public bool IsScene { get; }

    /// <summary>The names of the root objects, in order.</summary>
    public IReadOnlyList<string> RootNames => m_Roots.Select(r => r.Name).ToList();

    /// <summary>Reads a template from JSON text; its images come from <paramref name="images"/> (name to PNG bytes), when given.</summary>
    public static ObjectTemplate Parse(string json, string sourceName = "template", IReadOnlyDictionary<string, Func<byte[]>>? images = null, JToken? sprites = null)
    {
        var assets = new TemplateAssets();
        if (images != null)
            foreach (var (name, read) in images)
                assets.AddImage(name, () => PngCodec.Decode(read(), name));
        var root = ReadJson(json, sourceName);
        assets.ReadSprites(sprites ?? root["sprites"], sourceName);
        return FromJson(root, sourceName, assets);
    }

    /// <summary>Reads a template source file; its images are PNG files named by its "images" key (see <see cref="TemplateSources"/>).</summary>
    public static ObjectTemplate LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException("cannot read template " + path + ": " + e.Message);
        }
        var root = ReadJson(text, path);
        var files = TemplateSources.ResolveImages(root, Path.GetDirectoryName(Path.GetFullPath(path))!, path);
        var images = files.ToDictionary(kv => kv.Key, kv => (Func<byte[]>)(() => File.ReadAllBytes(kv.Value)), StringComparer.Ordinal);
        return Parse(text, path, images, root["sprites"]);
    }

    internal static ObjectTemplate FromBundle(string json, string sourceName, TemplateAssets assets) =>
        FromJson(ReadJson(json, sourceName), sourceName, assets);

    /// <summary>Reads the JSON of a template source for tools; raises <see cref="TemplateException"/> when it is not a JSON object.</summary>
    public static JObject ReadSource(string json, string sourceName) => ReadJson(json, sourceName);

    internal static JObject ReadJson(string json, string sourceName)
    {
        try
        {
            return JsonText.Parse(json) as JObject ?? throw new TemplateException(sourceName + ": a template must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new TemplateException(sourceName + ": not valid JSON: " + e.Message);
        }
    }

    private static ObjectTemplate FromJson(JObject root, string sourceName, TemplateAssets assets)
    {
        if (root["objects"] != null || root["scene"] != null)
        {
            foreach (var p in root.Properties())
                if (!s_SceneKeys.Contains(p.Name))
                    throw new TemplateException($"{sourceName}: unknown key \"{p.Name}\" in a scene template");
            var sceneName = root["scene"]?.Type == JTokenType.String ? (string)root["scene"]! : Path.GetFileNameWithoutExtension(sourceName);
            if (root["objects"] is not JArray objects)
                throw new TemplateException(sourceName + ": a scene template needs an \"objects\" array");
            var roots = objects.Select(o => TemplateNode.Parse(o, sceneName)).ToList();
            return new ObjectTemplate(sceneName, roots, assets, true);
        }
        var node = TemplateNode.Parse(root, "", ResourceKeys);
        return new ObjectTemplate(node.Name, [node], assets, false);
    }

    /// <summary>Builds a live copy of the template's one root object, under a parent when given.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (m_Roots.Count != 1)
            throw new InvalidOperationException($"template \"{Name}\" describes {m_Roots.Count} root objects: use InstantiateAll");
        return InstantiateAll(parent)[0];
    }

    /// <summary>Builds live copies of every root object (a whole scene), under a parent when given.</summary>
    public IReadOnlyList<SceneObject> InstantiateAll(Transform? parent = null)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"template \"{Name}\" was unloaded");
        return TemplateBuilder.Build(this, m_Roots, parent);
    }
}
