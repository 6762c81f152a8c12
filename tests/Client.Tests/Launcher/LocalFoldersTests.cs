/*
 * Checks where the launcher keeps downloaded data and how that folder is emptied. The tests first
 * pin the single root "BundleDB" and the URLs built from it, then the lookup that prefers a
 * downloaded file to the packaged one, then the recursive reset and the rule for relative names.
 * The tests that need the application's paths start a host on a temporary folder first, because
 * those paths are read from the running host.
 */
using Engine;
using Launcher;
using TestSupport;

namespace Client.Tests.Launcher;

public class LocalFoldersTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("AssetsBundles")]
    [InlineData("LauncherUpdate")]
    public void OneRootAndOneLocalManifestForEverySubFolder(string? sub)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        // The sub-folder argument has no effect on the result: null, an empty string and a real
        // folder name all give the same root and the same manifest path.
        Assert.Equal(App.PersistentDataPath + "/BundleDB", FileMgr.GetLocalSavePath(sub));
        Assert.Equal(App.PersistentDataPath + "/BundleDB/files.ini", FileMgr.GetLocalSavePathOfFilesIni(sub));
    }

    [Fact]
    public void PackageUrlsAndTheLocalFirstLookup()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        Assert.Equal("jar:file://" + App.DataPath + "!/assets/BundleDB/files.ini", FileMgr.GetStreamingAssetsPath("BundleDB/files.ini"));
        Assert.Equal("file:///", LauncherMain.GetLocalFileHost());

        // Nothing is downloaded yet, so the lookup falls back to the package URL; once the file
        // exists on disk, the same call returns a file URL.
        Assert.Equal("jar:file://" + App.DataPath + "!/assets/BundleDB/LuaSrc/main.lua", FileMgr.GetLocalFirstUrl("LuaSrc/main.lua"));
        var root = FileMgr.GetLocalSavePath();
        Directory.CreateDirectory(root + "/LuaSrc");
        File.WriteAllText(root + "/LuaSrc/main.lua", "unverified copy");
        Assert.Equal("file:///" + root + "/LuaSrc/main.lua", FileMgr.GetLocalFirstUrl("LuaSrc/main.lua"));
        Assert.StartsWith("file:////", FileMgr.GetLocalFirstUrl("LuaSrc/main.lua"), StringComparison.Ordinal);
        Directory.CreateDirectory(root + "/GameDll.dll.bytes"); // a folder is not a file
        Assert.StartsWith("jar:file://", FileMgr.GetLocalFirstUrl("GameDll.dll.bytes"), StringComparison.Ordinal);
    }

    [Fact]
    public void ResetSparesEveryFolderWhosePathContainsSaveData()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var root = FileMgr.GetLocalSavePath();
        string[] kept = ["SaveData/rec.json", "SaveData/Logs~/run.log", "OldSaveData2/x", "deep/er/MySaveData/y"];
        // "SaveData.txt" belongs here because the sparing goes by folder paths: a file directly
        // under the root goes even if its own name contains the word.
        string[] gone = ["files.ini", "a.bin", "SaveData.txt", "LuaSrc/main.lua", "big.bin.download", "mv_demo.log", "deep/z"];
        foreach (var f in kept.Concat(gone))
            tmp.Write("persistent/BundleDB/" + f, f);

        // "deep" holds a spared folder, so it cannot be removed: the reset ends there, uncaught.
        Assert.ThrowsAny<IOException>(() => FileMgr.DeleteDirs(new DirectoryInfo(root), true));
        Directory.Delete(root + "/deep", true);
        FileMgr.DeleteDirs(new DirectoryInfo(root), true);

        Assert.True(Directory.Exists(root));
        // Only the first three are checked, since the fourth lay under "deep", which the test
        // itself removed to let the second reset run through.
        foreach (var f in kept.Take(3))
            Assert.True(File.Exists(root + "/" + f), f);
        foreach (var f in gone)
            Assert.False(File.Exists(root + "/" + f), f);
        Assert.False(Directory.Exists(root + "/LuaSrc"));
        var full = new DirectoryInfo(root).FullName;
        Assert.Contains("删除文件:" + full + "/a.bin__over", host.Messages());
        Assert.Contains("删除文件夹:" + full + "/LuaSrc__over", host.Messages());
    }

    [Fact]
    public void ResetOfAMissingFolderDoesNothing()
    {
        using var tmp = new TempFolder();
        FileMgr.DeleteDirs(new DirectoryInfo(tmp.Combine("none")), true);
        FileMgr.DeleteDirs(null, true);
        Assert.False(Directory.Exists(tmp.Combine("none")));
    }

    [Theory]
    [InlineData("a/b.txt", true)]
    [InlineData("LuaSrc/main.lua", true)]
    [InlineData("with blank.txt", true)]
    [InlineData("..x/..y", true)]
    [InlineData("a/../b", false)]
    [InlineData("..", false)]
    [InlineData("/abs", false)]
    [InlineData("d:x", false)]
    [InlineData("a\\b", false)]
    public void SafeNames(string name, bool safe) => Assert.Equal(safe, LocalPaths.IsSafeName(name, out _));
}
