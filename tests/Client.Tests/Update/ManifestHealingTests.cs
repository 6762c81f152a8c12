/*
 * Runs update passes through UpdateRig with file names that strain the local manifest: a quote,
 * backslashes, and one name listed twice. Each test lets a pass write files.ini, checks its
 * entries on the disk, and then lets a second pass read it back, either by serving a new version
 * and restarting or by waiting for the launcher's own retry. The log line for a reset to the
 * packaged manifest and the request counts of the routes show whether the earlier downloads were
 * kept.
 */
using Engine;
using Launcher;

namespace Client.Tests.Update;

/// <summary>The local manifest under odd names: it stays readable, so a later start keeps what was downloaded.</summary>
public class ManifestHealingTests
{
    /// <summary>
    /// Logged when the packaged manifest replaces the local one for the comparison. A first start
    /// on an empty folder logs it once; once more would mean that the record of the downloads was
    /// lost.
    /// </summary>
    private const string ResetLine = "====== [包内版本号比本地存储中的更高, 使用包内files.ini 代替local进行对比].";

    private static readonly (string, byte[])[] s_Packaged = [("a.bin", UpdateRig.Content("a", 400))];

    [Fact]
    public void ANameWithAQuoteKeepsTheManifestReadableAndTheSecondStartResetsNothing()
    {
        using var rig = new UpdateRig();
        rig.Package(5, s_Packaged);
        rig.Serve(6, 3000, ("plain.bin", UpdateRig.Content("plain", 700)), ("q\"uote.bin", UpdateRig.Content("quote", 600)));
        rig.Start();
        Assert.True(rig.StepUntilState(LoadState.Finished));
        Assert.Equal(1, rig.Lines().Count(l => l == ResetLine));
        Assert.Equal(1, rig.Route("dns", "q\"uote.bin").Requests);
        // Parsing the file is itself a check: a quote written without its escape would break the
        // JSON.
        var written = rig.LocalManifestOnDisk()!;
        Assert.Equal(6, (int)written["VerNum"]!);
        Assert.Contains(UpdateRig.Entries(written), e => (string)e["NM"]! == "q\"uote.bin" && (int)e["ST"]! == 0);

        // The next version changes nothing of the two files: the second start fetches neither again.
        rig.Serve(7, 3000, ("plain.bin", UpdateRig.Content("plain", 700)), ("q\"uote.bin", UpdateRig.Content("quote", 600)));
        rig.Restart();
        Assert.True(rig.StepUntilState(LoadState.Finished));
        // Holds only because the lines of the first start, which did log the reset, are gone after
        // the restart.
        Assert.DoesNotContain(ResetLine, rig.Lines());
        Assert.True(rig.Logged(" ====== 版本号不一致,但内容不需要更新,跳过更新. GameData Not Find New Version, Skip! ====== "));
        // Serving version 7 made new routes: they were never asked.
        Assert.Equal(0, rig.Route("dns", "q\"uote.bin").Requests);
        Assert.Equal(0, rig.Route("dns", "plain.bin").Requests);
        Assert.True(File.Exists(rig.Root + "/q\"uote.bin"));
        // The version moves to 7 although nothing was downloaded.
        Assert.Equal(7, (int)rig.LocalManifestOnDisk()!["VerNum"]!);
    }

    [Fact]
    public void ARefusedNameWithBackslashesStillLeavesAReadableManifestAndKeepsTheVerifiedFiles()
    {
        using var rig = new UpdateRig();
        rig.Package(5, s_Packaged);
        rig.Serve(6, 3000, ("good.bin", UpdateRig.Content("good", 500)));
        // The remote manifest also lists a name that the save refuses; the comparison still adds it.
        var manifestPath = Path.Combine(rig.ServerFolder, "files.ini");
        // The C# literal puts doubled backslashes into the JSON, which parse to ..\..\x.bin. The
        // entry goes in before the closing "]}" of the file list, so the replacement depends on
        // the line break the manifest has there.
        var remote = File.ReadAllText(manifestPath).Replace("\n]}", ",\n{\"NM\":\"..\\\\..\\\\x.bin\",\"SD\":\"/\",\"SI\":\"00\",\"ST\":0,\"SZ\":3}\n]}");
        File.WriteAllText(manifestPath, remote);
        rig.Start();

        // The second start line means that the first pass has failed on the refused name and the
        // retry has begun, so the manifest kept for it is on the disk.
        Assert.True(rig.StepUntil(() => rig.Lines().Count(l => l == "====== 开始更新...... ") == 2));
        var kept = rig.LocalManifestOnDisk()!;
        Assert.Contains(UpdateRig.Entries(kept), e => (string)e["NM"]! == "..\\..\\x.bin" && (int)e["ST"]! == 1);
        Assert.Contains(UpdateRig.Entries(kept), e => (string)e["NM"]! == "good.bin" && (int)e["ST"]! == 0);

        // The second pass reads that manifest: no reset, and the verified file is not fetched again.
        Assert.True(rig.StepUntil(() => rig.States().Count(s => s == "LoadPatchError") == 2));
        Assert.Equal(1, rig.Lines().Count(l => l == ResetLine));
        Assert.Equal(1, rig.Route("dns", "good.bin").Requests);
    }

    /// <summary>
    /// The package lists x.bin under "/sub/" and the server lists it under "/". Version 6 therefore
    /// leaves two entries of one name, and the pass to version 7 has to cut them to one.
    /// </summary>
    [Fact]
    public void ANameListedTwiceIsRepairedBeforeTheComparisonSoTheNextVersionInstalls()
    {
        using var rig = new UpdateRig();
        // Version 5 is packaged with its file under a sub-folder entry, as the raw builder lists it.
        rig.Package(5, ("sub/x.bin", UpdateRig.Content("x5", 500)), ("a.bin", UpdateRig.Content("a", 400)));
        var packaged = Path.Combine(rig.PackageFolder, "BundleDB");
        // Replaces the manifest that Package made; flat: false keeps the sub-folder in the entry.
        // This must come before the start, which packs the folder.
        ContentTools.ManifestCommand.Write(ContentTools.ManifestCommand.Build(packaged, 5, null, flat: false), packaged + "/files.ini", null);
        rig.Serve(6, 3000, ("x.bin", UpdateRig.Content("x6", 600)), ("a.bin", UpdateRig.Content("a", 400)));
        rig.Start();
        Assert.True(rig.StepUntilState(LoadState.Finished));
        var v6 = UpdateRig.Entries(rig.LocalManifestOnDisk()!).Where(e => (string)e["NM"]! == "x.bin").ToList();
        // Checks the premise: without both entries on the disk the repair in the next pass would
        // not be tested.
        Assert.Equal(["/sub/", "/"], v6.Select(e => (string)e["SD"]!));

        rig.Serve(7, 3000, ("x.bin", UpdateRig.Content("x7", 700)), ("a.bin", UpdateRig.Content("a", 400)));
        rig.Restart();
        Assert.True(rig.StepUntilState(LoadState.Finished));
        Assert.Equal(["Local files.ini lists \"x.bin\" more than once: kept the entry under \"/\", dropped the others"],
            rig.Lines(LogType.Warning).Where(l => l.StartsWith("Local files.ini lists", StringComparison.Ordinal)));
        Assert.DoesNotContain("LoadServerFilesIniError", rig.States());
        var v7 = rig.LocalManifestOnDisk()!;
        Assert.Equal(7, (int)v7["VerNum"]!);
        // Single fails on a leftover duplicate as well as on a missing entry.
        var x = Assert.Single(UpdateRig.Entries(v7), e => (string)e["NM"]! == "x.bin");
        Assert.Equal("/", (string)x["SD"]!);
        // The sign is the MD5 of the content in lower-case hex, so the kept entry describes the
        // bytes of version 7 and not those of 5 or 6.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(UpdateRig.Content("x7", 700))), (string)x["SI"]!);
        Assert.Equal(UpdateRig.Content("x7", 700), File.ReadAllBytes(rig.Root + "/x.bin"));
        Assert.Equal("V7", rig.Version);
    }
}
