/*
 * Turns the command line into one running window and an exit code. Main parses the options, then
 * hands over to one of three runners: gallery, test canvas or launcher. The runners share an
 * order: settle the paths and settings, create the host through CreateHost, build the scene, then
 * block in Run until the host ends. Bad arguments and missing input files print to the error
 * stream and return 2; help and a finished run return 0.
 */
using Engine;
using Engine.Desktop;

namespace Player;

public static class Program
{
    public static int Main(string[] args)
    {
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }
        Log.EchoToConsole = true;
        // The gallery is tested first, so it wins when --gallery and --test-canvas are both given.
        if (options.Gallery)
            return RunGallery(options, args);
        return options.TestCanvas ? RunTestCanvas(options, args) : RunLauncher(options, args);
    }

    /// <summary>
    /// Platform and data folder are not put into these settings, so --platform, --data and --reset
    /// change nothing here beyond appearing in CommandLineArgs.
    /// </summary>
    private static int RunTestCanvas(PlayerOptions options, string[] args)
    {
        var settings = new AppSettings
        {
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            ProductName = "Desktop Player",
            CommandLineArgs = ["player", .. args],
        };
        using var host = CreateHost(options, settings);
        TestCanvas.Build();
        host.Run();
        return 0;
    }

    // The scene components, one page each, built from the gallery's bundle.
    private static int RunGallery(PlayerOptions options, string[] args)
    {
        string bundle;
        try
        {
            bundle = PlayerSetup.Resolve(options.GalleryBundle, Gallery.GalleryScene.SampleBundle);
            if (!File.Exists(bundle))
                throw new ArgumentException($"no gallery bundle at {bundle} (./run.sh builds the sample)");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var settings = new AppSettings
        {
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            ProductName = "Component Gallery",
            CommandLineArgs = ["player", .. args],
            Platform = options.Platform,
            PersistentDataPath = Path.GetFullPath(PlayerSetup.Resolve(options.DataFolder, PlayerSetup.DefaultDataFolder)),
        };
        using var host = CreateHost(options, settings);
        // The option counts pages from 1 and Build takes an index from 0: --page 3 passes 2, and
        // the default 1 passes 0.
        Gallery.GalleryScene.Build(bundle, options.GalleryPage - 1);
        host.Run();
        return 0;
    }

    // The player's main job: the launcher scene on the sample content (or the user's own), in a window.
    private static int RunLauncher(PlayerOptions options, string[] args)
    {
        string package, scene, dataFolder;
        try
        {
            package = PlayerSetup.Resolve(options.PackagePath, PlayerSetup.SamplePackage);
            scene = PlayerSetup.Resolve(options.ScenePath, PlayerSetup.SampleScene);
            dataFolder = PlayerSetup.Resolve(options.DataFolder, PlayerSetup.DefaultDataFolder);
            // Both files are checked before the reset below, so a mistyped path returns 2 with the
            // data folder still untouched.
            foreach (var (what, path) in new[] { ("package", package), ("scene", scene) })
                if (!File.Exists(path))
                    throw new ArgumentException($"no {what} at {path} (./run.sh builds the sample)");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.Reset)
            PlayerSetup.ResetDataFolder(dataFolder);
        // Follows the reset, so the folder exists again before PackageFor and the host are given
        // it.
        Directory.CreateDirectory(dataFolder);
        package = PlayerSetup.PackageFor(package, options.ServerUrl, dataFolder);
        // Only the sample scene gets the sample loading UI; a scene given with --scene gets null.
        string? ownUi = options.ScenePath == null ? PlayerSetup.Resolve(null, PlayerSetup.SampleLoadingUi) : null;
        using var host = CreateHost(options, PlayerSetup.Settings(options, package, dataFolder, args));
        // Set after the host exists and before the scene is built, so the launcher starts with
        // this preference; without --lang the stored one stays.
        if (options.Language != null)
            Prefs.SetString("Language", options.Language);
        Log.Info($"Player: platform {App.Platform}, package {package}, data {App.PersistentDataPath}");
        LauncherScene.Build(scene, ownUi);
        host.Run();
        return 0;
    }

    private static DesktopHost CreateHost(PlayerOptions options, AppSettings settings)
    {
        // The font setting has to be in place before the constructor receives the settings. All
        // three runners come through here, so --font, --frames and --screenshot work in each.
        if (options.FontPath != null)
            settings.Extra[FontLocator.SettingKey] = options.FontPath;
        return new DesktopHost(settings)
        {
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrame = options.ScreenshotFrame,
        };
    }
}
