using System.IO.Compression;
using Engine;
using Newtonsoft.Json.Linq;

namespace Player;

/// <summary>Where the player finds the sample content, and the host settings it plays.</summary>
public static class PlayerSetup
{
    /// <summary>The package archive that run.sh builds.</summary>
    public const string SamplePackage = ".work/sample/package.apk";
    public const string SampleScene = "samples/Launcher/LauncherScene.json";
    public const string SampleLoadingUi = "samples/Loading/launcherui.json";
    public const string DefaultDataFolder = ".work/player-data";

    /// <summary>The repository folder (the one with ClientCore.slnx and samples/), from the working folder or the program's.</summary>
    public static string? FindRepoRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "ClientCore.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "samples")))
                    return dir.FullName;
        }
        return null;
    }

    /// <summary>A path given on the command line, or the sample's below the repository.</summary>
    public static string Resolve(string? given, string sampleRelative)
    {
        if (given != null)
            return Path.GetFullPath(given);
        var root = FindRepoRoot() ?? throw new ArgumentException($"no {sampleRelative} here: run the player from the repository or give its path");
        return Path.Combine(root, sampleRelative);
    }

    /// <summary>Empties the persistent data folder (for --reset).</summary>
    public static void ResetDataFolder(string dataFolder)
    {
        if (Directory.Exists(dataFolder))
            Directory.Delete(dataFolder, true);
        Directory.CreateDirectory(dataFolder);
    }

    /// <summary>
    /// With a content server of the user's own: a copy of the package (beside the data folder) whose
    /// "LauncherConfig.json" names that server's configuration; the URL as given when it ends in ".json",
    /// else its "kv.json".
    /// </summary>
    public static string PackageFor(string package, string? serverUrl, string dataFolder)
    {
        if (serverUrl == null)
            return package;
        string config = serverUrl.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? serverUrl : serverUrl.TrimEnd('/') + "/kv.json";
        var copy = Path.GetFullPath(dataFolder).TrimEnd('/') + ".package.apk";
        File.Copy(package, copy, true);
        using (var zip = ZipFile.Open(copy, ZipArchiveMode.Update))
        {
            zip.GetEntry("assets/LauncherConfig.json")?.Delete();
            using var writer = new StreamWriter(zip.CreateEntry("assets/LauncherConfig.json").Open());
            writer.Write(new JObject { ["CDN_URL"] = config, ["CDN_IP"] = config }.ToString());
        }
        Console.WriteLine("Package " + package + " with its configuration at " + config + ": " + copy);
        return copy;
    }

    /// <summary>The host settings for the options.</summary>
    public static AppSettings Settings(PlayerOptions options, string package, string dataFolder, string[] args)
    {
        var settings = new AppSettings
        {
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            ProductName = "Desktop Player",
            CommandLineArgs = ["player", .. args],
            Platform = options.Platform,
            DataPath = package,
            PersistentDataPath = Path.GetFullPath(dataFolder),
        };
        settings.Extra[Launcher.Agreement.BaseUrlSetting] = options.AgreementUrl;
        return settings;
    }
}
