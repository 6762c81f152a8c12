using ContentTools;
using Engine;
using Engine.CodeLoading;
using Engine.UI;
using Launcher;
using TestSupport;

namespace Player.Tests.EndToEnd;

/// <summary>
/// A Lua source patched from the content server: the update downloads it, the Lua host runs the proven
/// download, and a downloaded copy changed afterwards is passed over for the package copy.
/// </summary>
public sealed class LuaPatchRoadTests(SampleContent sample) : IClassFixture<SampleContent>, IDisposable
{
    private const string PatchedLine = "Lua 运行中 · patched from the server";

    [Fact]
    public void A_patched_source_runs_once_proven_and_a_changed_download_gives_way_to_the_package_copy()
    {
        PatchTheServersTexts();
        using var data = new TempFolder("lua-patch-data");
        string downloaded = data.Path + "/BundleDB/LuaSrc/util.text.lua";
        sample.TakeServed();

        using (var host = Start(data))
        {
            Assert.Contains("/AssetsBundles/android/LuaSrc/util.text.lua", sample.TakeServed().Select(s => s.Path));
            Assert.DoesNotContain(host.Messages(LogType.Warning), l => l.StartsWith("[LUA] Downloaded", StringComparison.Ordinal));
            Assert.Equal(PatchedLine, Title());
        }

        // The download is changed behind the update's back: its sign no longer matches the local manifest.
        File.WriteAllText(downloaded, LuaLoader.Encode("return { RunsLine = 'tampered', WaitingLine = '' }"));
        using (var host = Start(data))
        {
            Assert.Contains(host.Messages(LogType.Warning), l => l.StartsWith("[LUA] Downloaded LuaSrc/util.text.lua is not used", StringComparison.Ordinal));
            Assert.Equal("Lua 运行中 · Lua runs", Title());
        }
    }

    public void Dispose()
    {
        LauncherMain.ResetStatics();
        MetadataSupplement.Reset();
    }

    private static string Title() => SceneObject.Find("LuaScreen/Strip/Title")!.GetComponent<Text>()!.Content;

    private HeadlessHost Start(TempFolder data)
    {
        LauncherMain.ResetStatics();
        MetadataSupplement.Reset();
        var host = TestHosts.Create(data, PlatformKind.Android, s =>
        {
            s.DataPath = sample.Output.PackageArchive;
            s.PersistentDataPath = data.Path;
        });
        LauncherScene.Build(sample.ScenePath, sample.LoadingUiPath);
        Assert.True(host.StepUntil(() => SceneObject.Find("LuaScreen"), 1200, 0.05f, realWaitMsPerFrame: 2),
            "the Lua screen never showed:\n" + string.Join("\n", host.Messages().TakeLast(40)));
        return host;
    }

    // The server's copy of the texts changes, and its manifest is built again (without the version file).
    private void PatchTheServersTexts()
    {
        var remote = Path.Combine(sample.Output.ServerFolder, SampleBuilder.RemoteFolder);
        var source = File.ReadAllText(Path.Combine(sample.RepoRoot, "samples", "LuaSrc", "util.text.lua"));
        Assert.Contains("M.RunsLine = 'Lua 运行中 · Lua runs'", source);
        File.WriteAllText(Path.Combine(remote, "LuaSrc", "util.text.lua"),
            LuaLoader.Encode(source.Replace("M.RunsLine = 'Lua 运行中 · Lua runs'", "M.RunsLine = '" + PatchedLine + "'")));
        var version = Path.Combine(remote, "gameversion.ini");
        var aside = Path.Combine(sample.Folder.Path, "gameversion.ini");
        File.Move(version, aside);
        var manifest = ManifestCommand.Build(remote, SampleBuilder.ServerVersion, SampleBuilder.ServerLauncherVersion);
        EncodeLuaCommand.ListSourcesUnderRoot(manifest);
        ManifestCommand.Write(manifest, Path.Combine(remote, "files.ini"), SampleBuilder.ServerLauncherVersion);
        File.Move(aside, version);
    }
}
