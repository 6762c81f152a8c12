using Newtonsoft.Json.Linq;

namespace Engine.Bundles;

/// <summary>How a template source names its images: {"images": {"name": "file.png"}} or {"images": "folder"}; without the key, a folder "images" beside the source.</summary>
public static class TemplateSources
{
    /// <summary>The image files of a template source, by image name, as full paths; raises <see cref="TemplateException"/> for a missing file or folder.</summary>
    public static Dictionary<string, string> ResolveImages(JObject template, string sourceFolder, string sourceName)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var decl = template["images"];
        if (decl == null || decl.Type == JTokenType.Null)
        {
            var beside = Path.Combine(sourceFolder, "images");
            if (Directory.Exists(beside))
                AddFolder(result, beside);
            return result;
        }
        if (decl.Type == JTokenType.String)
        {
            var folder = Path.GetFullPath(Path.Combine(sourceFolder, (string)decl!));
            if (!Directory.Exists(folder))
                throw new TemplateException($"{sourceName}: image folder {folder} does not exist");
            AddFolder(result, folder);
            return result;
        }
        if (decl is not JObject map)
            throw new TemplateException(sourceName + ": \"images\" must be a folder name or an object of image files");
        foreach (var p in map.Properties())
        {
            if (p.Value.Type != JTokenType.String)
                throw new TemplateException($"{sourceName}: image \"{p.Name}\" must name a file");
            var file = Path.GetFullPath(Path.Combine(sourceFolder, (string)p.Value!));
            if (!File.Exists(file))
                throw new TemplateException($"{sourceName}: image \"{p.Name}\" file {file} does not exist");
            result[p.Name] = file;
        }
        return result;
    }

    private static void AddFolder(Dictionary<string, string> result, string folder)
    {
        foreach (var f in Directory.GetFiles(folder, "*.png").OrderBy(f => f, StringComparer.Ordinal))
            result[Path.GetFileNameWithoutExtension(f)] = f;
    }
}
