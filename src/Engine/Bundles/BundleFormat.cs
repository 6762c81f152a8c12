using System.IO.Compression;
using Engine.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Bundles;

/// <summary>
/// The bundle file: a zip archive with an index "bundle.json" ({"format": 1, "name", "assets": [template entries
/// in order], "images": {name: entry}, "sprites": {…}}), the templates as JSON entries and the images as PNG entries.
/// </summary>
public static class BundleFormat
{
    /// <summary>The index entry every bundle has.</summary>
    public const string IndexEntry = "bundle.json";

    /// <summary>The format number this engine reads and writes.</summary>
    public const int Version = 1;

    // Entries carry one fixed date so that the same sources compile to the same bytes.
    private static readonly DateTimeOffset s_EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes a bundle: templates (asset name, JSON) in order, images as PNG bytes by name, and sprite cuts.</summary>
    public static byte[] Write(string bundleName, IReadOnlyList<(string Name, string Json)> templates, IReadOnlyDictionary<string, byte[]> pngImages, JObject? sprites = null)
    {
        var index = new JObject
        {
            ["format"] = Version,
            ["name"] = bundleName,
            ["assets"] = new JArray(templates.Select((t, i) => (object)$"templates/{i:D3}-{Safe(t.Name)}.json")),
            ["images"] = new JObject(pngImages.Keys.OrderBy(k => k, StringComparer.Ordinal).Select(k => new JProperty(k, "images/" + Safe(k) + ".png"))),
        };
        if (sprites != null && sprites.Count > 0)
            index["sprites"] = sprites.DeepClone();
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            Add(zip, IndexEntry, System.Text.Encoding.UTF8.GetBytes(JsonText.Indented(index)));
            var names = (JArray)index["assets"]!;
            for (int i = 0; i < templates.Count; i++)
                Add(zip, (string)names[i]!, System.Text.Encoding.UTF8.GetBytes(templates[i].Json));
            foreach (var p in ((JObject)index["images"]!).Properties())
                Add(zip, (string)p.Value!, pngImages[p.Name]);
        }
        return ms.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        var e = zip.CreateEntry(name, name.EndsWith(".png", StringComparison.Ordinal) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        e.LastWriteTime = s_EntryTime;
        using var s = e.Open();
        s.Write(data);
    }

    private static string Safe(string name)
    {
        var chars = name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_').ToArray();
        return chars.Length == 0 ? "_" : new string(chars);
    }
}
