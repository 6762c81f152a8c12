/*
 * Turns JSON template sources into one asset bundle. Run checks the arguments and maps template
 * errors to an exit code, while Compile does the work and can be called directly. Compile goes
 * through the sources in order, gathering their images and sprites into shared tables and keeping
 * each template without those two sections. The bundle is written only after every source has
 * passed, so a bad template leaves an existing output file as it was.
 */
using Engine.Bundles;
using Engine.Json;
using Newtonsoft.Json.Linq;

namespace ContentTools;

/// <summary>Compiles template sources (JSON) and their images into one asset bundle file.</summary>
internal sealed class BundleCommand : IToolCommand
{
    public string Name => "bundle";
    public string Usage => "<template.json> [more.json …] -o <bundle file> [--name <bundle name>]";
    public string Summary => "compile template sources and their images into an asset bundle";

    public int Run(string[] args)
    {
        var a = new CommandArgs(args);
        // Usage errors are raised outside the try block, so they reach the caller instead of
        // becoming exit code 1.
        if (a.Positional.Count == 0)
            throw new ToolUsageException("missing the template source");
        var output = a.Get("output", "o") ?? throw new ToolUsageException("missing -o <bundle file>");
        try
        {
            var info = Compile(a.Positional, output, a.Get("name"));
            Console.WriteLine($"bundle {output}: {info.Templates} template(s), {info.Images} image(s)");
            return 0;
        }
        catch (TemplateException e)
        {
            Console.Error.WriteLine("bundle: " + e.Message);
            return 1;
        }
    }

    /// <summary>Writes the bundle; raises <see cref="TemplateException"/> for a source that is not a valid template.</summary>
    public static (int Templates, int Images) Compile(IReadOnlyList<string> sources, string outputPath, string? bundleName = null)
    {
        var templates = new List<(string Name, string Json)>();
        // Image names are shared by the whole bundle, so sources may repeat a name only for the
        // same file.
        var images = new Dictionary<string, (string File, byte[] Png)>(StringComparer.Ordinal);
        var sprites = new JObject();
        foreach (var source in sources)
        {
            if (!File.Exists(source))
                throw new TemplateException("no such template source: " + source);
            var text = File.ReadAllText(source);
            var root = ObjectTemplate.ReadSource(text, source);
            var folder = Path.GetDirectoryName(Path.GetFullPath(source))!;
            foreach (var (name, file) in TemplateSources.ResolveImages(root, folder, source))
            {
                if (images.TryGetValue(name, out var have))
                {
                    if (have.File != file)
                        throw new TemplateException($"{source}: image \"{name}\" is {file}, but another source named {have.File}");
                    continue;
                }
                var png = File.ReadAllBytes(file);
                // The decoded result is dropped; this only makes a broken PNG fail here, with its
                // source named, and the original bytes are stored.
                try { PngCodec.Decode(png, name); }
                catch (InvalidDataException e) { throw new TemplateException($"{source}: image \"{name}\" ({file}): {e.Message}"); }
                images[name] = (file, png);
            }
            // Sprites of all sources share one table, and a later source replaces an entry of the
            // same name.
            if (root["sprites"] is JObject s)
                foreach (var p in s.Properties())
                    sprites[p.Name] = p.Value.DeepClone();
            var template = ObjectTemplate.Parse(text, source);
            // Images and sprites are stored once for the whole bundle, so they are taken out of a
            // copy of the template.
            var stored = (JObject)root.DeepClone();
            foreach (var key in new[] { "images", "sprites" })
                stored.Remove(key);
            templates.Add((template.Name, JsonText.Indented(stored)));
        }
        // Without a given name the output file provides it: "out/menu.bundle" gives "menu".
        var bundle = bundleName ?? Path.GetFileNameWithoutExtension(outputPath);
        var bytes = BundleFormat.Write(bundle, templates, images.ToDictionary(kv => kv.Key, kv => kv.Value.Png, StringComparer.Ordinal), sprites);
        var dir = Path.GetDirectoryName(Path.GetFullPath(outputPath));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        File.WriteAllBytes(outputPath, bytes);
        return (templates.Count, images.Count);
    }
}
