/*
 * Checks which copy of a byte file the launcher reads by placing different or equal copies in the
 * package and in the downloaded-data root, then varying the manifest. Package, downloaded file and
 * files.ini are all prepared before Start, and an in-memory manifest is handed over just before
 * the game code runs. The outcome is read from the logged load address, the warning and, for the
 * module, the component that ends up on the main object.
 */
using System.Security.Cryptography;
using Engine;
using Launcher;

namespace Client.Tests.GameCode;

/// <summary>
/// Which copy of a game-code byte file is read: a downloaded copy only when the local manifest vouches for it
/// (listed under "/" with "ST" 0 and its own MD5 as the sign); otherwise the package copy, with a warning.
/// </summary>
public sealed class DownloadedCopyTests
{
    /// <summary>
    /// The Disk cases write files.ini under the root, the Memory cases pass a FileMgr to the
    /// launcher, and the last case does both with conflicting content.
    /// </summary>
    public enum Vouch
    {
        DiskManifestVerified,
        MemoryManifestVerified,
        DiskManifestMarkedForUpdate,
        DiskManifestWrongSign,
        DiskManifestUnlisted,
        NoManifest,
        MemoryManifestWrongSignOverVerifiedDisk,
    }

    [Theory]
    [InlineData(Vouch.DiskManifestVerified, true)]
    [InlineData(Vouch.MemoryManifestVerified, true)]
    [InlineData(Vouch.DiskManifestMarkedForUpdate, false)]
    [InlineData(Vouch.DiskManifestWrongSign, false)]
    [InlineData(Vouch.DiskManifestUnlisted, false)]
    [InlineData(Vouch.NoManifest, false)]
    [InlineData(Vouch.MemoryManifestWrongSignOverVerifiedDisk, false)]
    public void A_downloaded_module_is_run_only_when_the_local_manifest_vouches_for_it(Vouch vouch, bool downloadedTaken)
    {
        // The package's module lacks the main class; the downloaded one has it, so the hand-over tells them apart.
        using var rig = new GameCodeRig().WithFullPackage(GameModules.WithComponent("GameDll.PackagedOnly"));
        var downloaded = GameModules.WithComponent();
        var path = rig.DownloadedFile("GameDll.dll.bytes", downloaded);
        // Lower-case hex of the very bytes on disk; the verified cases use it as the sign.
        string md5 = Convert.ToHexStringLower(MD5.HashData(downloaded));
        string Manifest(string name, string sign, int st) =>
            "{'Size':1,'VerNum':2,'Files':[{'NM':'" + name + "','SD':'/','SI':'" + sign + "','SZ':" + downloaded.Length + ",'ST':" + st + "}]}";
        // Stays null in the cases that rely on files.ini or on no manifest, so UseLocalManifest
        // then receives null.
        FileMgr? inMemory = null;
        switch (vouch)
        {
            case Vouch.DiskManifestVerified: File.WriteAllText(rig.Root + "/files.ini", Manifest("GameDll.dll.bytes", md5, 0)); break;
            // Name and sign are both right here; ST 1 alone is enough to have the downloaded copy
            // refused.
            case Vouch.DiskManifestMarkedForUpdate: File.WriteAllText(rig.Root + "/files.ini", Manifest("GameDll.dll.bytes", md5, 1)); break;
            case Vouch.DiskManifestWrongSign: File.WriteAllText(rig.Root + "/files.ini", Manifest("GameDll.dll.bytes", new string('0', 32), 0)); break;
            // The sign is right but stands under another file name, so the entry does not vouch
            // for GameDll.dll.bytes.
            case Vouch.DiskManifestUnlisted: File.WriteAllText(rig.Root + "/files.ini", Manifest("Other.bytes", md5, 0)); break;
            case Vouch.NoManifest: break;
            case Vouch.MemoryManifestVerified:
                inMemory = new FileMgr();
                inMemory.InitWithString(Manifest("GameDll.dll.bytes", md5, 0));
                break;
            // The disk manifest alone would vouch for the file, as in DiskManifestVerified. The
            // package copy is still expected, so a manifest in memory takes precedence and a
            // refusal there does not fall back to files.ini.
            case Vouch.MemoryManifestWrongSignOverVerifiedDisk:
                File.WriteAllText(rig.Root + "/files.ini", Manifest("GameDll.dll.bytes", md5, 0));
                inMemory = new FileMgr();
                inMemory.InitWithString(Manifest("GameDll.dll.bytes", "x", 0));
                break;
        }
        rig.Start();
        rig.RunGameCode(l => l.UseLocalManifest(inMemory));

        string localUrl = "Load Raw From Path  file:///" + path;
        string packageUrl = "Load Raw From Path  jar:file://" + rig.Archive + "!/assets/BundleDB/GameDll.dll.bytes";
        Assert.Contains(downloadedTaken ? localUrl : packageUrl, rig.Lines(LogType.Log));
        // Only the downloaded module defines this class, so finding the component proves that its
        // bytes were really run, beyond the address in the log.
        Assert.Equal(downloadedTaken, LauncherMain.s_MainMonoBhvObj!.GetComponent("GameDll.MainMonoBehaviour") != null);
        bool warned = rig.Logged("The downloaded GameDll.dll.bytes is not listed as verified", LogType.Warning);
        // The warning must appear exactly when the downloaded copy is passed over, and be absent
        // when it is taken.
        Assert.Equal(!downloadedTaken, warned);
        // The metadata assemblies have no downloaded copies: read from the package, without a warning.
        Assert.Contains("Load Raw From Path  jar:file://" + rig.Archive + "!/assets/BundleDB/System.dll.bytes", rig.Lines(LogType.Log));
        // Holds in the package cases too, where the main class is missing: the Lua start still
        // comes once.
        Assert.Equal(1, rig.Recorder.Calls);
    }

    [Fact]
    public void A_vouched_downloaded_metadata_assembly_is_read_from_the_downloaded_data_root()
    {
        using var rig = new GameCodeRig().WithFullPackage();
        // These are the same bytes as in the package, so the metadata loads from either copy and
        // only the logged address shows which one was read.
        var bytes = GameModules.RuntimeAssembly("System.Core.dll");
        var path = rig.DownloadedFile("System.Core.dll.bytes", bytes);
        File.WriteAllText(rig.Root + "/files.ini", "{'Size':1,'VerNum':2,'Files':[{'NM':'System.Core.dll.bytes','SD':'/','SI':'"
            + Convert.ToHexStringLower(MD5.HashData(bytes)) + "','SZ':" + bytes.Length + ",'ST':0}]}");
        rig.Start();
        // No manifest is handed over here, so the entry in files.ini is what vouches for the file.
        rig.RunGameCode();

        Assert.Contains("Load Raw From Path  file:///" + path, rig.Lines(LogType.Log));
        Assert.Contains("======= LoadMetadataForAOTAssembly:System.Core.dll. mode:Superset ret:Ok", rig.Lines(LogType.Warning));
    }
}
