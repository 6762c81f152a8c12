using Engine;
using Launcher;

namespace Client.Tests.Update;

/// <summary>A local manifest that cannot be written: the download error road, and the same run recovers.</summary>
public class LocalManifestWriteTests
{
    [Theory]
    [InlineData(3, 1)]  // the write at the end of the downloads fails once
    [InlineData(22, 1)] // the write after the 20th verified file fails once
    [InlineData(3, 2)]  // and the restart rule's own write fails too
    public void AFolderInTheWayOfTheTemporaryFileIsADownloadErrorThatHealsOnceItIsGone(int files, int failures)
    {
        using var rig = new UpdateRig();
        rig.Package(5, [("a.bin", UpdateRig.Content("a", 400))]);
        var patch = Enumerable.Range(0, files).Select(i => ($"file{i}.bin", UpdateRig.Content("patch" + i, 300 + i))).ToArray();
        rig.Serve(6, 3000, patch);
        string blocker = rig.Root + "/files.ini.tmp~";
        // A local manifest as new as the package, so that no reset of the folder clears the way.
        Directory.CreateDirectory(blocker);
        File.WriteAllText(rig.Root + "/files.ini", "{'Size':0,'VerNum':5,'Files':[]}");
        rig.Start();

        Assert.True(rig.StepUntil(() => rig.States().Count(s => s == "LoadPatchError") == failures, 60));
        Assert.StartsWith("SaveFilesIni Error : " + rig.Root + "/files.ini Exp=", rig.ErrorLine);
        Assert.Contains("files.ini.tmp~", rig.ErrorLine);
        Assert.True(rig.Logged("<<<<>>>> Saveing  files.ini  Error [保存本地 files.ini 失败!]" + rig.Root + "/files.ini", LogType.Error));
        float failedAt = Clock.RealtimeSinceStartup;
        Directory.Delete(blocker);

        Assert.True(rig.StepUntilState(LoadState.Finished, 60));
        // The manifest in memory was written by the restart rule 2 seconds later, so nothing is fetched twice.
        Assert.True(Clock.RealtimeSinceStartup - failedAt >= 2f);
        Assert.Equal(failures, rig.States().Count(s => s == "LoadPatchError"));
        foreach (var (name, _) in patch)
            Assert.Equal(1, rig.Route("dns", name).Requests);
        var written = rig.LocalManifestOnDisk()!;
        Assert.Equal(6, (int)written["VerNum"]!);
        Assert.All(UpdateRig.Entries(written), e => Assert.Equal(0, (int)e["ST"]!));
        Assert.Empty(rig.Lines(LogType.Exception));
        Assert.False(Directory.Exists(blocker));
    }

    [Fact]
    public void AFileAboutToBeReplacedIsMarkedOnTheDiskBeforeItsDownloadStarts()
    {
        using var rig = new UpdateRig();
        rig.Package(5, [("a.bin", UpdateRig.Content("a", 400))]);
        rig.Serve(6, 3000, ("x.bin", UpdateRig.Content("x6", 600)), ("y.bin", UpdateRig.Content("y6", 500)));
        rig.Start();
        Assert.True(rig.StepUntilState(LoadState.Finished));
        Assert.All(UpdateRig.Entries(rig.LocalManifestOnDisk()!), e => Assert.Equal(0, (int)e["ST"]!));

        rig.Serve(7, 3000, ("x.bin", UpdateRig.Content("x7", 700)), ("y.bin", UpdateRig.Content("y6", 500)));
        var replaced = rig.Route("dns", "x.bin");
        replaced.HoldHeaders();
        rig.Restart();
        Assert.True(rig.StepUntil(() => replaced.Requests == 1));
        // While the new bytes are on their way the disk no longer claims that the old ones are current.
        var during = rig.LocalManifestOnDisk()!;
        Assert.Equal(6, (int)during["VerNum"]!);
        Assert.Equal(1, (int)UpdateRig.Entries(during).Single(e => (string)e["NM"]! == "x.bin")["ST"]!);
        Assert.Equal(0, (int)UpdateRig.Entries(during).Single(e => (string)e["NM"]! == "y.bin")["ST"]!);

        replaced.ReleaseHeaders();
        Assert.True(rig.StepUntilState(LoadState.Finished));
        var after = rig.LocalManifestOnDisk()!;
        Assert.Equal(7, (int)after["VerNum"]!);
        Assert.All(UpdateRig.Entries(after), e => Assert.Equal(0, (int)e["ST"]!));
        Assert.Equal(UpdateRig.Content("x7", 700), File.ReadAllBytes(rig.Root + "/x.bin"));
    }
}
