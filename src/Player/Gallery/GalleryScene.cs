using Engine;
using Engine.Bundles;

namespace Player.Gallery;

/// <summary>
/// Builds the component gallery from its bundle: a scene "Gallery" holding the bundle's templates (the camera,
/// the frame with its page bar, and the pages), showing the chosen page first.
/// </summary>
public static class GalleryScene
{
    /// <summary>The bundle that run.sh builds beside the sample package.</summary>
    public const string SampleBundle = ".work/sample/gallery.unity3d";

    /// <summary>Loads the bundle and builds the scene; returns the page switcher, or null when the bundle holds none.</summary>
    public static GalleryPages? Build(string bundleFile, int firstPage)
    {
        // The templates name the client core's components by type name: its assembly must be loaded to be searched.
        _ = typeof(Launcher.LauncherMain).Assembly;
        var bundle = AssetBundle.LoadFromFile(bundleFile) ?? throw new ArgumentException($"no gallery bundle at {bundleFile} (./run.sh builds it)");
        GalleryPages? pages = null;
        Runtime.World.LoadScene("Gallery", () =>
        {
            foreach (var asset in bundle.LoadAllAssets())
            {
                if (asset is not ObjectTemplate)
                    continue;
                var root = AssetBundle.Instantiate(asset);
                pages ??= root.GetComponentInChildren<GalleryPages>(true);
            }
            if (pages != null)
                pages.FirstPage = firstPage;
        });
        Log.Info($"Gallery built from {bundleFile}: {pages?.PageCount ?? 0} pages");
        return pages;
    }
}
