using System.Security.Cryptography;
using Engine;
using Launcher;
using TestSupport;

namespace Client.Tests.Update;

/// <summary>
/// Each network fault on each file the update reads: the state the launcher ends in, a restart without the
/// fault that completes, and every file recorded as verified matching its sign throughout.
/// </summary>
public class FaultTableTests
{
    public static TheoryData<string, string> Cells()
    {
        var cells = new TheoryData<string, string>();
        foreach (var fault in new[] { "refused", "404", "slow", "dropped", "truncated" })
            foreach (var file in new[] { "kv.json", "gameversion.ini", "files.ini", "file1.bin" })
                cells.Add(fault, file);
        return cells;
    }

    private static readonly (string Name, byte[] Bytes)[] s_Patch =
        Enumerable.Range(0, 3).Select(i => ($"file{i}.bin", UpdateRig.Content("patch" + i, 800 + i))).ToArray();

    [Theory]
    [MemberData(nameof(Cells))]
    public void AFaultEndsInItsStateAndARestartWithoutItCompletes(string fault, string file)
    {
        using var rig = new UpdateRig();
        rig.Package(5, ("a.bin", UpdateRig.Content("a", 400)));
        rig.Serve(6, 3000, s_Patch);
        rig.ServeVersionFile("{\"VerNum\":6,\"LauncherVerNum\":1}");
        var routes = new[] { rig.Route("dns", file), rig.Route("ip", file) };
        long cut = file == "file1.bin" ? 300 : 10;
        foreach (var route in routes)
        {
            switch (fault)
            {
                case "refused": route.Refuse = true; break;
                case "404": route.Status = 404; break;
                case "slow": route.HoldHeaders(); break;
                case "dropped": route.DropAfterBytes = cut; break;
                default: route.OmitLength = true; route.TruncateAfterBytes = cut; break;
            }
        }
        rig.StepFreelyWhileHeld = true;
        rig.Start();

        const float frame = 0.1f;
        switch (file)
        {
            case "kv.json":
                // Eight failures in a row, then the game starts with what is installed.
                Assert.True(rig.StepUntilState(LoadState.Finished, 120, frame));
                Assert.True(rig.Launcher.SKIP_UPDATA);
                Assert.Equal(8, rig.States().Count(s => s == "LoadConfigError"));
                AssertNothingFetched(rig);
                break;
            case "gameversion.ini":
                // The version file only speeds the pass up: the remote manifest decides and the patch completes.
                Assert.True(rig.StepUntilState(LoadState.Finished, 60, frame));
                Assert.Equal(6, (int)rig.LocalManifestOnDisk()!["VerNum"]!);
                break;
            case "files.ini":
                Assert.True(rig.StepUntilState(LoadState.Finished, 60, frame));
                Assert.Equal(8, rig.States().Count(s => s == "LoadServerFilesIniError"));
                Assert.Equal("V5", rig.Version);
                AssertNothingFetched(rig);
                break;
            default:
                if (fault == "slow")
                {
                    // No time-out of its own: the watchdog gives up on it and starts it again.
                    Assert.True(rig.StepUntil(() => rig.Tip == "下载超时", 200, 0.25f));
                }
                else if (fault == "truncated")
                {
                    // A short body that arrives whole is saved, fails its sign and sends the pass back to the check.
                    Assert.True(rig.StepUntil(() => rig.Logged("<<<<>>>> Loaded File Fail Sign Error /file1.bin"), 60, frame));
                }
                else
                {
                    // The download error: 2 seconds later the verified file is written down and a new pass starts.
                    Assert.True(rig.StepUntilState(LoadState.LoadPatchError, 60, frame));
                    Assert.True(rig.StepUntil(() => rig.Lines().Count(l => l == "====== 开始更新...... ") == 2, 60, frame));
                    Assert.Contains(UpdateRig.Entries(rig.LocalManifestOnDisk()!), e => (string)e["NM"]! == "file0.bin" && (int)e["ST"]! == 0);
                }
                Assert.False(File.Exists(rig.Root + "/file2.bin"));
                break;
        }
        AssertVerifiedFilesMatch(rig);

        foreach (var route in routes)
        {
            route.Refuse = false;
            route.Status = 200;
            route.DropAfterBytes = route.TruncateAfterBytes = null;
            route.OmitLength = false;
            route.ReleaseHeaders();
        }
        rig.StepFreelyWhileHeld = false;
        rig.Restart();
        Assert.True(rig.StepUntilState(LoadState.Finished, 60, frame));
        var done = rig.LocalManifestOnDisk()!;
        Assert.Equal(6, (int)done["VerNum"]!);
        Assert.All(UpdateRig.Entries(done), e => Assert.Equal(0, (int)e["ST"]!));
        foreach (var (name, bytes) in s_Patch)
            Assert.Equal(bytes, File.ReadAllBytes(rig.Root + "/" + name));
        AssertVerifiedFilesMatch(rig);
    }

    private static void AssertNothingFetched(UpdateRig rig)
    {
        foreach (var (name, _) in s_Patch)
            Assert.Equal(0, rig.Route("dns", name).Requests + rig.Route("ip", name).Requests);
    }

    // Every entry the manifest on disk records as current is the file that the local-first lookup finds.
    private static void AssertVerifiedFilesMatch(UpdateRig rig)
    {
        var manifest = rig.LocalManifestOnDisk();
        if (manifest == null)
            return;
        foreach (var e in UpdateRig.Entries(manifest).Where(e => (int)e["ST"]! == 0))
        {
            string name = (string)e["NM"]!;
            string path = File.Exists(rig.Root + "/" + name) ? rig.Root + "/" + name : Path.Combine(rig.PackageFolder, "BundleDB", name);
            Assert.True(File.Exists(path), name + " is recorded as current but is missing");
            Assert.Equal((string)e["SI"]!, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))));
        }
    }
}
