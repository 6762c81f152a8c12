using System.Security.Cryptography;
using ContentTools;
using Launcher;
using Newtonsoft.Json.Linq;
using TestSupport;

namespace Player.Tests.EndToEnd;

/// <summary>
/// The player process killed outright at seeded random moments of a patch of a few hundred files, then started
/// again on the same data folder until the game runs: nothing it leaves behind claims bytes it does not have.
/// </summary>
public sealed class KilledPatchTests(SampleContent sample) : IClassFixture<SampleContent>
{
    private const int ExtraFiles = 300;
    private const int Kills = 3;

    [Fact]
    public async Task A_patch_killed_at_random_moments_ends_with_a_manifest_that_tells_the_truth()
    {
        AddFilesToThePatch();
        using var data = new TempFolder("killed-patch");
        var random = new Random(20261229);
        string? started = null;
        int kills = 0;
        for (int run = 0; run < Kills + 5 && started == null; run++)
        {
            using var player = StartHeadlessPlayer(data.Path);
            if (kills < Kills)
            {
                // Somewhere among the downloads, a few milliseconds after a verified file: mid-save, mid-write or between.
                int after = random.Next(1, ExtraFiles / (Kills + 1));
                bool reached = player.WaitForLines("Loaded File ", after);
                if (reached)
                {
                    Thread.Sleep(random.Next(0, 4));
                    player.KillOutright();
                    kills++;
                    // What a kill leaves is already true: a manifest that is there parses and claims no bytes it lacks.
                    if (File.Exists(data.Path + "/BundleDB/files.ini"))
                        AssertCurrentEntriesMatch(data.Path + "/BundleDB");
                    continue;
                }
            }
            started = await WaitForGameAsync(player);
        }
        Assert.Equal(Kills, kills);
        Assert.Equal("v" + SampleBuilder.ServerVersion, started);

        string root = data.Path + "/BundleDB";
        var manifest = AssertCurrentEntriesMatch(root);
        Assert.Equal(SampleBuilder.ServerVersion, manifest.GetVerNum());
        var entries = manifest.config!["Files"]!.OfType<JObject>().ToList();
        Assert.True(entries.Count > ExtraFiles);
        Assert.All(entries, e => Assert.Equal(0, (int)e["ST"]!));
        var module = File.ReadAllBytes(root + "/GameDll.dll.bytes");
        var remoteModule = File.ReadAllBytes(Path.Combine(sample.Output.ServerFolder, SampleBuilder.RemoteFolder, "GameDll.dll.bytes"));
        Assert.Equal(remoteModule, module);
    }

    // The local manifest parses, and every entry it records as current is the file the local-first lookup finds.
    private FileMgr AssertCurrentEntriesMatch(string root)
    {
        var text = File.ReadAllText(root + "/files.ini");
        _ = JObject.Parse(text);
        var manifest = new FileMgr();
        Assert.True(manifest.InitWithString(text));
        foreach (var e in manifest.config!["Files"]!.OfType<JObject>().Where(e => (int)e["ST"]! == 0))
        {
            string name = (string)e["NM"]!;
            string path = File.Exists(root + "/" + name) ? root + "/" + name : Path.Combine(sample.Output.PackageFolder, "BundleDB", name);
            Assert.True(File.Exists(path), name + " is recorded as current but is missing");
            Assert.True((string)e["SI"]! == Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))), name + " does not match its sign");
        }
        return manifest;
    }

    // A few hundred small files beside the sample's own, listed flat, and the manifest built again.
    private void AddFilesToThePatch()
    {
        var remote = Path.Combine(sample.Output.ServerFolder, SampleBuilder.RemoteFolder);
        var rng = new Random(7);
        for (int i = 0; i < ExtraFiles; i++)
        {
            var bytes = new byte[2048 + rng.Next(0, 8192)];
            rng.NextBytes(bytes);
            var path = Path.Combine(remote, "extra", $"f{i:000}.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        var version = Path.Combine(remote, "gameversion.ini");
        var aside = Path.Combine(sample.Folder.Path, "gameversion.ini");
        File.Move(version, aside);
        var manifest = ManifestCommand.Build(remote, SampleBuilder.ServerVersion, SampleBuilder.ServerLauncherVersion, flat: true);
        ManifestCommand.Write(manifest, Path.Combine(remote, "files.ini"), SampleBuilder.ServerLauncherVersion);
        File.Move(aside, version);
    }

    // The player's launcher scene on a headless host, as a process of its own on the data folder.
    private PlayerProcess StartHeadlessPlayer(string dataFolder) =>
        PlayerProcess.StartProgram("HeadlessPlayer.dll", [sample.Output.PackageArchive, dataFolder, sample.ScenePath, sample.LoadingUiPath]);

    // Waits for the player to quit; the version it reports once the game runs, or null.
    private static async Task<string?> WaitForGameAsync(PlayerProcess player)
    {
        int exit = await player.WaitForExitAsync();
        var line = player.Lines().FirstOrDefault(l => l.StartsWith("GAME STARTED ", StringComparison.Ordinal));
        Assert.True(line != null || exit != 0, "the player quit without starting the game");
        return line?["GAME STARTED ".Length..];
    }
}
