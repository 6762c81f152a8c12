/*
 * Runs whole update passes of the launcher against a local content server and checks the manifest
 * on disk, the requests made, the states entered and the texts on the loading panel. Each test
 * fills the package and server folders through UpdateRig before calling Start, because Start packs
 * the package folder into the archive and schedules the pass. After that the test only steps
 * frames until a state or condition is reached. One test covers equal versions, the other a patch
 * of 25 files.
 */
using Engine;
using Launcher;
using Newtonsoft.Json.Linq;

namespace Client.Tests.Update;

public class UpdatePassTests
{
    /// <summary>
    /// Both tests package this pair. The patch test serves "keep.txt" unchanged, so it must not be
    /// fetched, and replaces "old.bytes" with other content.
    /// </summary>
    private static readonly (string, byte[])[] s_Packaged =
    [
        ("keep.txt", UpdateRig.Content("keep", 300)),
        ("old.bytes", UpdateRig.Content("old", 500)),
    ];

    [Fact]
    public void FirstStartTakesTheQuickSkipAndWritesNoManifest()
    {
        using var rig = new UpdateRig();
        rig.Package(5, s_Packaged);
        rig.Serve(5, 1, s_Packaged);
        rig.ServeVersionFile("{\"VerNum\":5,\"LauncherVerNum\":1}");
        rig.Start();

        Assert.True(rig.StepUntilState(LoadState.Finished));

        Assert.True(rig.Logged("LoadLocalFilesIni [加载 本地存储目录中的files.ini 失败!] Error:", LogType.Error));
        Assert.True(rig.Logged("[ 使用version.ini对比通过! 跳过files.ini对比更新流程 ]"));
        Assert.True(rig.Logged(" == localVerNum[5] ServerResVersion[5] == local_launcher_ver[3000] Server_launcher_ver[1] \n"));
        // States() leaves out the lines logged before the pass was scheduled, so this is the full
        // path of the pass.
        Assert.Equal(["Idle", "CheckGameVersion", "Idle", "ReflectionDll", "Finished"], rig.States());
        Assert.Equal(0, rig.Route("dns", "files.ini").Requests);
        Assert.Null(rig.LocalManifestOnDisk());
        // Stays null because the skip ends the pass before any files.ini is requested.
        Assert.Null(rig.Launcher.ServerManifest);
        Assert.Equal(5, LauncherMain.localResVer);
        Assert.Equal("游戏已是最新版本", rig.Tip);
        Assert.Equal("V5", rig.Version);
        Assert.Equal("检测游戏版本", rig.Title);
    }

    [Fact]
    public void PatchIsDownloadedVerifiedAndRecordedEveryTwentyFilesAndAtTheEnd()
    {
        using var rig = new UpdateRig();
        rig.Package(5, s_Packaged);
        var remote = new List<(string, byte[])>(s_Packaged)
        {
            ("LuaSrc/ui/main.lua", UpdateRig.Content("lua", 2000)),
            ("with blank.bytes", UpdateRig.Content("blank", 1500)),
            ("old.bytes", UpdateRig.Content("old, changed", 700)),
        };
        // Index 1 is the packaged "old.bytes"; without its removal the name would be served twice.
        // Four files remain, and the loop makes it 26; less the unchanged "keep.txt", 25 are left
        // to patch.
        remote.RemoveAt(1);
        for (int i = 0; i < 22; i++)
            remote.Add(($"asset{i:00}.bin", UpdateRig.Content("asset" + i, 100 + i)));
        rig.Serve(6, 3000, [.. remote]);
        rig.ServeVersionFile("{\"VerNum\":6,\"LauncherVerNum\":1}");
        rig.Start();

        // Stops between two downloads, just after the 20th file has been counted, to see the
        // manifest written midway.
        Assert.True(rig.StepUntil(() => rig.Launcher.CurPatchCount == 20 && rig.Launcher.CurrentState == LoadState.LoadFiles));
        Assert.Equal(25, rig.Launcher.TotalPatchCount);
        Assert.Equal(0, rig.Launcher.DownloadsSinceLastWrite);
        var midway = rig.LocalManifestOnDisk()!;
        Assert.Equal(20, UpdateRig.Entries(midway).Count(e => (int)e["ST"]! == 0 && ((string)e["SI"]!).Length == 32
            && (string)e["NM"]! != "keep.txt"));
        // 25 patches less the 20 done leave five entries with ST 1.
        Assert.Equal(5, UpdateRig.Entries(midway).Count(e => (int)e["ST"]! == 1));
        // The version number stays at the packaged 5 while files are outstanding and becomes 6
        // only once the pass is over.
        Assert.Equal(5, (int)midway["VerNum"]!);
        // The bars were last drawn when the 20th file finished arriving.
        float ratio = (float)rig.Launcher.CurBytes / rig.Launcher.TotalBytes;
        Assert.Equal(1f, rig.CurSlider);
        Assert.Equal("100%", rig.CurProgress);
        // The float third argument is a tolerance, not a number of decimals.
        Assert.Equal(ratio, rig.TotalSlider, 0.02f);
        Assert.StartsWith("读取中 ", rig.TotalProgress);

        Assert.True(rig.StepUntilState(LoadState.Finished));
        var local = rig.LocalManifestOnDisk()!;
        Assert.Equal(6, (int)local["VerNum"]!);
        Assert.All(UpdateRig.Entries(local), e => Assert.Equal(0, (int)e["ST"]!));
        var server = JObject.Parse(File.ReadAllText(Path.Combine(rig.ServerFolder, "files.ini")));
        foreach (var entry in UpdateRig.Entries(server).Where(e => (string)e["NM"]! != "keep.txt"))
        {
            string name = (string)entry["NM"]!;
            var mine = UpdateRig.Entries(local).Single(e => (string)e["NM"]! == name);
            Assert.Equal((string)entry["SI"]!, (string)mine["SI"]!);
            Assert.Equal((long)entry["SZ"]!, (long)mine["SZ"]!);
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.ServerFolder, "files", name)), File.ReadAllBytes(rig.Root + "/" + name));
        }
        Assert.Equal(1, rig.Route("dns", "with blank.bytes").Requests);
        // The blank is escaped in the requested URL, while the server's route keeps the plain
        // name.
        Assert.True(rig.Logged("Open URL:  " + rig.Server.Url("dns/AssetsBundles/android/with%20blank.bytes")));
        Assert.Equal(0, rig.Route("dns", "keep.txt").Requests);
        // An unchanged packaged file is not copied to the download root, which is why the
        // comparison above leaves it out.
        Assert.False(File.Exists(rig.Root + "/keep.txt"));
        Assert.Equal(rig.Launcher.TotalBytes, rig.Launcher.CurBytes);
        var states = rig.States();
        Assert.Equal(["LoadFiles", "LoadPatchOK", "ReflectionDll", "Finished"], states[^4..]);
        Assert.Equal(25, states.Count(s => s == "InLoading"));
        Assert.Equal("下载完成", rig.Tip);
        Assert.Equal("更新完成", rig.Title);
        Assert.Equal("V6", rig.Version);
        Assert.Equal(1f, rig.TotalSlider);
        Assert.Equal("", rig.ErrorLine);
    }
}
