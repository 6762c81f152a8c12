namespace Engine.Desktop;

/// <summary>
/// Turns the located font into a glyph source: a collection is split into the chosen face, written once into
/// the font cache folder as a standalone file, and loaded from there.
/// </summary>
public static class DesktopFonts
{
    /// <summary>The setting (App.Settings.Extra) naming the folder for split faces.</summary>
    public const string CacheSettingKey = "fontCache";

    /// <summary>
    /// A glyph source for the font of the settings, else the best CJK font of the system's folders; null (with a
    /// warning logged) when there is none that works.
    /// </summary>
    public static RasterGlyphSource? Load(AppSettings settings, IEnumerable<string>? systemFolders = null)
    {
        var cache = CacheFolder(settings);
        var configured = FontLocator.Configured(settings);
        if (configured is { } c && TryOpen(c, cache) is { } chosen)
            return chosen;
        var found = FontLocator.FindInFolders(systemFolders ?? FontLocator.SystemFolders());
        if (found != null && TryOpen(new FontChoice(found, null, "system fonts"), cache) is { } system)
            return system;
        Log.Warning("No usable CJK-capable font found in the settings or the system's font folders");
        return null;
    }

    private static RasterGlyphSource? TryOpen(FontChoice choice, string cacheFolder)
    {
        try
        {
            var source = Open(choice, cacheFolder);
            if (source.CanRasterise())
                return source;
            Log.Warning($"Font {choice.Path} ({choice.Origin}) cannot be rasterised");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Font {choice.Path} ({choice.Origin}) cannot be used: {e.Message}");
        }
        return null;
    }

    /// <summary>Opens a font file, splitting a collection into the chosen face through the cache folder.</summary>
    public static RasterGlyphSource Open(FontChoice choice, string cacheFolder)
    {
        var bytes = File.ReadAllBytes(choice.Path);
        var file = OpenTypeFile.Parse(bytes);
        int index = FontLocator.ChooseFace(file, choice.FaceIndex);
        var face = file.Faces[index];
        string loadedFrom = choice.Path;
        if (file.IsCollection)
        {
            loadedFrom = SplitFace(choice.Path, file, index, cacheFolder);
            bytes = File.ReadAllBytes(loadedFrom);
            face = OpenTypeFile.Parse(bytes).Faces[0];
        }
        Log.Info($"Font: {choice.Path} face {index} \"{face.FamilyName}\" ({choice.Origin}), loaded from {loadedFrom}");
        return new RasterGlyphSource(bytes, face);
    }

    /// <summary>Writes one face of a collection as its own font file (once) and returns its path.</summary>
    public static string SplitFace(string collectionPath, OpenTypeFile file, int index, string cacheFolder)
    {
        var face = file.Faces[index];
        var stem = Path.GetFileNameWithoutExtension(collectionPath);
        long length = new FileInfo(collectionPath).Length;
        var target = Path.Combine(cacheFolder, $"{stem}-{index}-{length:x}{(face.IsCff ? ".otf" : ".ttf")}");
        if (File.Exists(target) && IsSingleFace(target))
            return target;
        Directory.CreateDirectory(cacheFolder);
        var temp = target + "." + Environment.ProcessId + ".tmp";
        File.WriteAllBytes(temp, file.ExtractFace(index));
        File.Move(temp, target, overwrite: true);
        return target;
    }

    private static bool IsSingleFace(string path)
    {
        try
        {
            return OpenTypeFile.Parse(File.ReadAllBytes(path)) is { IsCollection: false, Faces.Count: 1 };
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>The "fontCache" setting, else the user's cache folder.</summary>
    public static string CacheFolder(AppSettings settings)
    {
        if (settings.Extra.TryGetValue(CacheSettingKey, out var configured) && !string.IsNullOrWhiteSpace(configured))
            return configured;
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } home ? Path.Combine(home, ".cache")
            : Path.GetTempPath();
        return Path.Combine(root, "desktop-player", "fonts");
    }
}
