using System.Diagnostics;
using System.Runtime.InteropServices;
using Newtonsoft.Json.Linq;

namespace ContentTools;

/// <summary>
/// Builds the sample content from the sources in samples/ (the game code module, the loading-screen
/// templates, the encoded Lua sources): the package folder and its archive (content
/// version 1) and a content-server folder one version ahead (a new logo and a new game code module), so that
/// a first start downloads a real patch and a second start takes the quick skip; and the component gallery's bundle.
/// </summary>
public static class SampleBuilder
{
    public const int PackageVersion = 1;
    public const int ServerVersion = 2;
    public const int ServerLauncherVersion = 1;
    public const string RemoteFolder = "AssetsBundles/android";
    public static readonly string[] MetadataAssemblies = ["mscorlib.dll", "System.dll", "System.Core.dll"];

    /// <summary>What was built: the package archive, its folder and the content server's folder.</summary>
    public sealed record Output(string PackageArchive, string PackageFolder, string ServerFolder);

    /// <summary>The folder that holds ClientCore.slnx, searched upwards from a start folder.</summary>
    public static string? FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ClientCore.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "samples")))
                return dir.FullName;
        return null;
    }

    /// <summary>The server folder of an output folder, which a server may serve before <see cref="Build"/> fills it.</summary>
    public static string ServerFolderOf(string outputFolder) => Path.Combine(Path.GetFullPath(outputFolder), "server");

    /// <summary>
    /// Builds everything into <paramref name="outputFolder"/>. With a server base URL ("http://host:port/") the
    /// package's "LauncherConfig.json" and the server's "kv.json" point at it; without one the package's
    /// configuration URL is empty and the launcher starts the game without updating.
    /// </summary>
    public static Output Build(string repoRoot, string outputFolder, string? serverUrl, TextWriter? log = null)
    {
        log ??= TextWriter.Null;
        var samples = Path.Combine(repoRoot, "samples");
        var output = Path.GetFullPath(outputFolder);
        if (serverUrl != null && !serverUrl.EndsWith('/'))
            serverUrl += "/";
        var gen = Path.Combine(output, "gen");
        Recreate(gen);
        var modules = new Dictionary<int, string>();
        foreach (var version in new[] { PackageVersion, ServerVersion })
        {
            modules[version] = BuildGameModule(repoRoot, version, log);
            var bgSource = Path.Combine(gen, "bgloading-v" + version, "bgloading.json");
            Directory.CreateDirectory(Path.GetDirectoryName(bgSource)!);
            File.Copy(Path.Combine(samples, "Loading", "bgloading.json"), bgSource);
            SampleImages.Write(Path.Combine(Path.GetDirectoryName(bgSource)!, "images"), version);
            BundleCommand.Compile([bgSource], Path.Combine(gen, "bgloading-v" + version + ".unity3d"), "bgloading");
        }
        var launcherUi = Path.Combine(gen, "launcherui.unity3d");
        BundleCommand.Compile([Path.Combine(samples, "Loading", "launcherui.json")], launcherUi, "launcherui");

        var package = Path.Combine(output, "package");
        Recreate(package);
        var bundleDb = Path.Combine(package, "BundleDB");
        WriteGameFiles(bundleDb, modules[PackageVersion], Path.Combine(gen, "bgloading-v1.unity3d"), launcherUi);
        EncodeLuaCommand.AddSources(Path.Combine(samples, "LuaSrc"), bundleDb);
        ManifestCommand.Write(ListLua(ManifestCommand.Build(bundleDb, PackageVersion, null)), Path.Combine(bundleDb, "files.ini"), null);
        File.WriteAllText(Path.Combine(package, "LauncherConfig.json"),
            new JObject { ["CDN_URL"] = serverUrl == null ? "" : serverUrl + "kv.json", ["CDN_IP"] = serverUrl == null ? "" : serverUrl + "kv.json" }.ToString());

        var server = ServerFolderOf(output);
        Directory.CreateDirectory(server);
        foreach (var entry in Directory.EnumerateFileSystemEntries(server))
        {
            if (Directory.Exists(entry))
                Directory.Delete(entry, true);
            else
                File.Delete(entry);
        }
        var remote = Path.Combine(server, RemoteFolder);
        WriteGameFiles(remote, modules[ServerVersion], Path.Combine(gen, "bgloading-v2.unity3d"), launcherUi);
        EncodeLuaCommand.AddSources(Path.Combine(samples, "LuaSrc"), remote);
        ManifestCommand.Write(ListLua(ManifestCommand.Build(remote, ServerVersion, ServerLauncherVersion)), Path.Combine(remote, "files.ini"), ServerLauncherVersion);
        // Written after the manifest, which must not list it.
        File.WriteAllText(Path.Combine(remote, "gameversion.ini"),
            new JObject { ["VerNum"] = ServerVersion, ["LauncherVerNum"] = ServerLauncherVersion }.ToString());
        if (serverUrl != null)
        {
            File.WriteAllText(Path.Combine(server, "kv.json"), new JObject
            {
                ["cdn"] = serverUrl,
                ["cdnIp"] = serverUrl,
                ["and"] = serverUrl + "store/sample-game.apk",
                ["ios"] = serverUrl + "store/sample-game.ipa",
                ["taptap"] = "",
            }.ToString());
        }

        var gallery = GalleryBuilder.Build(repoRoot, Path.Combine(output, GalleryBuilder.BundleFileName));
        log.WriteLine("sample: component gallery " + gallery);

        var archive = Path.Combine(output, "package.apk");
        int packed = PackCommand.Pack(package, archive);
        log.WriteLine($"sample: package {archive} ({packed} files, version {PackageVersion}); server folder {server} (version {ServerVersion})"
            + (serverUrl == null ? "; no server: the update is switched off" : "; server " + serverUrl));
        return new Output(archive, package, server);
    }

    private static Launcher.FileMgr ListLua(Launcher.FileMgr manifest)
    {
        EncodeLuaCommand.ListSourcesUnderRoot(manifest);
        return manifest;
    }

    private static void WriteGameFiles(string folder, string module, string background, string launcherUi)
    {
        Directory.CreateDirectory(folder);
        File.Copy(module, Path.Combine(folder, "GameDll.dll.bytes"), true);
        var runtime = RuntimeEnvironment.GetRuntimeDirectory();
        foreach (var name in MetadataAssemblies)
            File.Copy(Path.Combine(runtime, name), Path.Combine(folder, name + ".bytes"), true);
        File.Copy(background, Path.Combine(folder, "bgloading.unity3d"), true);
        File.Copy(launcherUi, Path.Combine(folder, "launcherui.unity3d"), true);
    }

    private static void Recreate(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
    }

    /// <summary>Builds the sample game code module of one version with the .NET SDK and returns its file.</summary>
    private static string BuildGameModule(string repoRoot, int version, TextWriter log)
    {
        var project = Path.Combine(repoRoot, "samples", "GameDll", "GameDll.csproj");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = repoRoot,
        };
        foreach (var a in new[] { "build", project, "-c", "Release", "-nologo", "-v", "quiet", "-p:UseSharedCompilation=false" })
            info.ArgumentList.Add(a);
        // A build started from inside another (a test run) must not inherit its MSBuild settings.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k == "MSBUILD_EXE_PATH").ToList())
            info.Environment.Remove(key);
        info.Environment["SAMPLE_VERSION"] = version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + dotnet);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"building the sample game code module v{version} failed:\n{stdout.Result}\n{stderr.Result}");
        var dll = Path.Combine(repoRoot, ".work", "build", "GameDll", "v" + version, "GameDll.dll");
        if (!File.Exists(dll))
            throw new InvalidOperationException("the sample game code module was not built: " + dll);
        log.WriteLine($"sample: game code module v{version} {dll}");
        return dll;
    }
}
