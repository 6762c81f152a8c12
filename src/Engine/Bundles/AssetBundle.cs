using System.IO.Compression;
using Engine.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Bundles;

/// <summary>
/// An asset bundle read from a bundle file (<see cref="BundleFormat"/>): its object templates in order, then
/// its images and sprites. Unloading the bundle keeps what was loaded from it unless asked otherwise.
/// </summary>
public sealed class AssetBundle : HostObject
{
    private readonly List<ObjectTemplate> m_Templates;
    private readonly TemplateAssets m_Assets;

    private AssetBundle(string name, List<ObjectTemplate> templates, TemplateAssets assets)
    {
        Name = name;
        m_Templates = templates;
        m_Assets = assets;
    }

    /// <summary>Reads a bundle from its bytes; null, with an error in the log, when it is not a readable bundle.</summary>
    public static AssetBundle? LoadFromBytes(byte[] data, string name)
    {
        if (data.Length == 0)
        {
            Log.Error($"Unable to open archive file: the AssetBundle \"{name}\" is empty");
            return null;
        }
        ZipArchive zip;
        try { zip = new ZipArchive(new MemoryStream(data, false), ZipArchiveMode.Read); }
        catch (InvalidDataException e)
        {
            Log.Error($"Unable to open archive file: the AssetBundle \"{name}\" is not a bundle ({e.Message})");
            return null;
        }
        using (zip)
        {
            try
            {
                return Read(zip, name);
            }
            catch (Exception e) when (e is TemplateException or InvalidDataException or IOException or JsonException)
            {
                Log.Error($"Failed to read data for the AssetBundle \"{name}\": {e.Message}");
                return null;
            }
        }
    }

    /// <summary>Reads a bundle file; null, with an error in the log, when it cannot be read.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Unable to open archive file: {path} ({e.Message})");
            return null;
        }
        return LoadFromBytes(data, Path.GetFileName(path));
    }

    private static AssetBundle Read(ZipArchive zip, string name)
    {
        var indexEntry = zip.GetEntry(BundleFormat.IndexEntry) ?? throw new TemplateException($"it has no index \"{BundleFormat.IndexEntry}\"");
        var index = JsonText.Parse(ReadText(indexEntry)) as JObject ?? throw new TemplateException("its index is not a JSON object");
        if (index["format"]?.Type != JTokenType.Integer || (int)index["format"]! != BundleFormat.Version)
            throw new TemplateException($"its index has format {index["format"]?.ToString() ?? "none"}, not {BundleFormat.Version}");
        var assets = new TemplateAssets();
        if (index["images"] is JObject images)
        {
            foreach (var p in images.Properties())
            {
                var entry = zip.GetEntry(p.Value.ToString()) ?? throw new TemplateException($"image \"{p.Name}\" is listed but missing");
                var png = ReadBytes(entry);
                var imageName = p.Name;
                assets.AddImage(imageName, () => PngCodec.Decode(png, imageName));
            }
        }
        assets.ReadSprites(index["sprites"], name);
        if (index["assets"] is not JArray list)
            throw new TemplateException("its index lists no \"assets\"");
        var templates = new List<ObjectTemplate>();
        foreach (var a in list)
        {
            var entryName = a.Type == JTokenType.String ? (string)a! : throw new TemplateException("an asset entry must be a string");
            var entry = zip.GetEntry(entryName) ?? throw new TemplateException($"asset \"{entryName}\" is listed but missing");
            templates.Add(ObjectTemplate.FromBundle(ReadText(entry), name + ":" + entryName, assets));
        }
        // Images are decoded now, so a broken one fails the load rather than a later instance.
        foreach (var img in assets.ImageNames.ToList())
            if (assets.Texture(img) == null)
                throw new TemplateException($"image \"{img}\" cannot be read");
        return new AssetBundle(name, templates, assets);
    }

    private static string ReadText(ZipArchiveEntry e) => new System.Text.UTF8Encoding(false, true).GetString(ReadBytes(e));

    private static byte[] ReadBytes(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>The names of the assets in order: templates, then images, then sprites.</summary>
    public string[] GetAllAssetNames() =>
        m_Templates.Select(t => t.Name).Concat(m_Assets.ImageNames).Concat(m_Assets.SpriteNames).ToArray();

    /// <summary>Every asset in order: the object templates as listed, then the images and the sprites.</summary>
    public HostObject[] LoadAllAssets()
    {
        if (IsDestroyed)
        {
            Log.Error($"The AssetBundle \"{Name}\" was unloaded: its assets cannot be loaded");
            return [];
        }
        var result = new List<HostObject>(m_Templates);
        foreach (var img in m_Assets.ImageNames)
            if (m_Assets.Texture(img) is { } t)
                result.Add(t);
        foreach (var s in m_Assets.SpriteNames)
            if (m_Assets.Sprite(s) is { } sp)
                result.Add(sp);
        return result.ToArray();
    }

    /// <summary>One asset by name (a template first, then an image or sprite); null when there is none.</summary>
    public HostObject? LoadAsset(string assetName)
    {
        if (IsDestroyed)
            return null;
        return m_Templates.FirstOrDefault(t => t.Name == assetName)
            ?? (m_Assets.ImageNames.Contains(assetName) ? m_Assets.Texture(assetName) : null)
            ?? (HostObject?)(m_Assets.SpriteNames.Contains(assetName) ? m_Assets.Sprite(assetName) : null);
    }

    /// <summary>Builds a live copy of an asset that is an object template; anything else raises.</summary>
    public static SceneObject Instantiate(HostObject asset, Transform? parent = null) => asset switch
    {
        ObjectTemplate t when t => t.Instantiate(parent),
        ObjectTemplate => throw new InvalidOperationException("the template was unloaded"),
        null => throw new ArgumentNullException(nameof(asset)),
        _ => throw new InvalidCastException($"the asset \"{asset.Name}\" ({asset.GetType().Name}) is not an object template"),
    };

    /// <summary>Unloads the bundle; with true, everything loaded from it is destroyed too, else it stays usable.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        if (!unloadAllLoadedObjects)
            return;
        foreach (var t in m_Templates)
            t.IsDestroyed = true;
        foreach (var a in m_Assets.Loaded())
            a.IsDestroyed = true;
    }
}
