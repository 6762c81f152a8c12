namespace ContentTools;

/// <summary>Builds the component gallery's bundle from its template source in samples/Gallery and the images drawn for it.</summary>
public static class GalleryBuilder
{
    /// <summary>The bundle's file name in the sample output folder.</summary>
    public const string BundleFileName = "gallery.unity3d";

    /// <summary>The template source below the repository.</summary>
    public static readonly string Source = Path.Combine("samples", "Gallery", "gallery.json");

    /// <summary>Compiles the gallery into <paramref name="bundleFile"/>; the sources and images go to a working folder beside it.</summary>
    public static string Build(string repoRoot, string bundleFile)
    {
        var full = Path.GetFullPath(bundleFile);
        var gen = Path.Combine(Path.GetDirectoryName(full)!, "gen", "gallery");
        if (Directory.Exists(gen))
            Directory.Delete(gen, true);
        Directory.CreateDirectory(gen);
        var source = Path.Combine(gen, "gallery.json");
        File.Copy(Path.Combine(repoRoot, Source), source);
        GalleryImages.Write(Path.Combine(gen, "images"));
        BundleCommand.Compile([source], full, "gallery");
        return full;
    }
}
