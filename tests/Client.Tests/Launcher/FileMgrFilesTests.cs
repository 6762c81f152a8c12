/*
 * Checks the parts of FileMgr that touch the disk: hashing and measuring files, saving downloads,
 * deleting by manifest and building a manifest from a folder. Each test works in its own
 * TempFolder and creates a host, whose captured log is checked in several of them. A missing file
 * gives a fallback value and a log line, while a path that leaves the root is refused with an
 * exception on saving and skipped with a warning on deleting.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Launcher;
using TestSupport;

namespace Client.Tests.Launcher;

public class FileMgrFilesTests
{
    [Fact]
    public void Md5OfAnEmptyFileAndOfAMissingOne()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var empty = tmp.Write("empty.bin", Array.Empty<byte>());
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", FileMgr.GetMD5HashFromFile(empty));
        var bytes = RandomNumberGenerator.GetBytes(3 * 1024 * 1024 + 17); // spans several reads
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), FileMgr.GetMD5HashFromFile(tmp.Write("big.bin", bytes)));

        // A missing file does not throw: the caller gets "X" in place of a hash, and the exception
        // appears only in the log, at the ordinary level rather than as an error.
        Assert.Equal("X", FileMgr.GetMD5HashFromFile(tmp.Combine("missing.bin")));
        var line = host.LogLines.Single(l => l.Message.Contains("missing.bin"));
        Assert.Equal(LogType.Log, line.Type);
        Assert.Contains("FileNotFoundException", line.Message);
    }

    [Fact]
    public void FileSizeOfAMissingFileIsZeroAndLogged()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        Assert.Equal(5, FileMgr.GetFileSize(tmp.Write("f", "12345")));
        // The return value 0 looks the same as that of an empty file, so only the log tells the
        // two apart.
        Assert.Equal(0, FileMgr.GetFileSize(tmp.Combine("nope")));
        Assert.Contains(host.Messages(LogType.Log), m => m.Contains("nope"));
    }

    /// <summary>
    /// It is the last "/" that decides: "x/y/z/f.bin" has its first one at position 1, yet its
    /// folder is made.
    /// </summary>
    [Theory]
    [InlineData("ab/f.bin", true, "ab")]   // "/" at position 2: the folder is made
    [InlineData("a/f.bin", false, null)]   // "/" at position 1: no folder is made
    [InlineData("f.bin", true, null)]
    [InlineData("x/y/z/f.bin", true, "x/y/z")]
    public void SaveMakesTheNamesFolderFromTwoCharactersOn(string name, bool saves, string? folderMade)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var root = tmp.Path + "/BundleDB";
        var info = Encoding.UTF8.GetBytes("payload-and-more");
        if (saves)
        {
            // The sub-directory is only logged here; the file goes to root plus name. Of the 16
            // bytes given, just the first 7 are written, which leaves "payload".
            FileMgr.SaveToLocalFile(root, "/ignored/", name, info, 7);
            Assert.Equal("payload", File.ReadAllText(root + "/" + name));
            Assert.Contains($"SaveToLocalFile fullpath={root}/{name} subDir=/ignored/ name={name} length=7", host.Messages());
        }
        else
        {
            Assert.Throws<DirectoryNotFoundException>(() => FileMgr.SaveToLocalFile(root, "/", name, info, 7));
            // Once the folder exists the same call succeeds, so it was only the missing folder
            // that failed, not the name.
            Directory.CreateDirectory(root + "/a");
            FileMgr.SaveToLocalFile(root, "/", name, info, 7);
            Assert.True(File.Exists(root + "/" + name));
        }
        if (folderMade != null)
            Assert.True(Directory.Exists(root + "/" + folderMade));
    }

    [Fact]
    public void SaveExJoinsPathSubDirAndNameAndReplacesTheFile()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var root = tmp.Path + "/BundleDB";
        FileMgr.SaveToLocalFileEx(root, "/Launcher/", "cfg.txt", Encoding.UTF8.GetBytes("first-long"), 10);
        // The second text is shorter than the first, so any bytes left over from "first-long"
        // would show up in the content.
        FileMgr.SaveToLocalFileEx(root, "/Launcher/", "cfg.txt", Encoding.UTF8.GetBytes("two"), 3);
        // The three parts are joined without adding separators, so the sub-directory has to bring
        // its own slash at both ends.
        Assert.Equal("two", File.ReadAllText(root + "/Launcher/cfg.txt"));
        Assert.Contains($"SaveToLocalFileEx fullpath={root}/Launcher/cfg.txt subDir=/Launcher/ name=cfg.txt length=3", host.Messages());
    }

    /// <summary>
    /// The first five rows have a bad name, the others a bad sub-directory. A sub-directory without
    /// a leading slash also leaves the root: "BundleDB" joined with "" and "out.bin" gives the
    /// sibling "BundleDBout.bin".
    /// </summary>
    public static TheoryData<string, string> EscapingNames => new()
    {
        { "/", "../out.bin" },
        { "/", "a/../../out.bin" },
        { "/", "/tmp/out.bin" },
        { "/", "C:/out.bin" },
        { "/", "..\\out.bin" },
        { "/../", "out.bin" },
        { "", "out.bin" },
        { "x/", "out.bin" },
        { "/a/../../", "out.bin" },
        { "\\..\\", "out.bin" },
    };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void NamesThatLeaveTheRootAreRefused(string subDir, string name)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        // The root lies two levels down, so a file written one level above it would still be
        // inside the temp folder and be found by the search at the end.
        var root = tmp.Path + "/data/BundleDB";
        var info = new byte[] { 1, 2, 3 };
        // SaveToLocalFile does not use the sub-directory in its path, so it is expected to refuse
        // only the rows whose name is bad. The other two methods must refuse all rows.
        bool nameBad = !LocalPaths.IsSafeName(name, out _);
        if (nameBad)
        {
            var e = Assert.Throws<UnsafePathException>(() => FileMgr.SaveToLocalFile(root, subDir, name, info, 3));
            Assert.Contains(name, e.Message);
            // Being an IOException, the refusal is also caught by callers that handle ordinary
            // file errors.
            Assert.IsAssignableFrom<IOException>(e);
        }
        Assert.Throws<UnsafePathException>(() => FileMgr.SaveToLocalFileEx(root, subDir, name, info, 3));
        Assert.Throws<UnsafePathException>(() => FileMgr.GetPathUnderRoot(root, subDir, name));
        Assert.Empty(Directory.GetFiles(tmp.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void DeletesSkipEscapingNamesWithAWarning()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var root = tmp.Path + "/BundleDB";
        var outside = tmp.Write("victim.txt", "keep");
        tmp.Write("BundleDB/a.txt", "a");
        tmp.Write("BundleDB/b.txt", "b");
        // The escaping entry comes first, so the removal of "a.txt" shows that the loop goes on
        // after a skipped name. Its state is 1, so both delete calls meet it.
        var m = ManifestText.Read("{'Size':0,'Files':[" +
            "{'NM':'../victim.txt','SD':'/','SI':'s','ST':1,'SZ':1}," +
            "{'NM':'a.txt','SD':'/','SI':'s','ST':1,'SZ':1}," +
            "{'NM':'b.txt','SD':'/','SI':'s','ST':0,'SZ':1}]}");
        // Only entries with state 1 are deleted, which takes "a.txt" and leaves "b.txt".
        m.DeleteNeedUpdateLocalFiles(root);
        Assert.False(File.Exists(root + "/a.txt"));
        Assert.True(File.Exists(root + "/b.txt"));
        m.DeleteAllTheLocalFiles(root);
        Assert.False(File.Exists(root + "/b.txt"));
        Assert.True(File.Exists(outside));
        var warnings = host.Messages(LogType.Warning).ToList();
        // One warning comes from each delete call. "a.txt", already gone by the second call, adds
        // none.
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("../victim.txt", w));
    }

    [Fact]
    public void BuilderListsEveryFileButMetaAndManifests()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        tmp.Write("pack/a.txt", "hello");
        tmp.Write("pack/sub/deep/b.bin", new byte[] { 0, 1, 2 });
        tmp.Write("pack/a.txt.meta", "m");
        tmp.Write("pack/files.ini", "{}");
        tmp.Write("pack/sub/files.ini", "{}");
        var m = FileMgr.CreateWithPath(tmp.Path + "/pack");
        // Only the 5 bytes of "a.txt" and the 3 of "b.bin" are summed; the ".meta" file and both
        // "files.ini" files, at either depth, are left out.
        Assert.Equal(8, (long)m.config!["Size"]!);
        Assert.Equal(0, m.GetVerNum());
        // A built manifest carries no version key at all, and GetVerNum reports the missing key as
        // 0.
        Assert.False(((Newtonsoft.Json.Linq.JObject)m.config).ContainsKey("VerNum"));
        var a = m.GetFile("/", "a.txt")!;
        Assert.Equal(FileMgr.GetMD5HashFromFile(tmp.Combine("pack/a.txt")), a["SI"]!.ToString());
        Assert.Equal(5, (long)a["SZ"]!);
        Assert.Equal(0, (int)a["ST"]!);
        Assert.True(m.HasFile("/sub/deep/", "b.bin"));
        Assert.Equal(2, m.config["Files"]!.Count());
        // The key order differs from that of AddFile, which writes "SD", "SI" and "ST" before
        // "SZ".
        Assert.Equal(new[] { "NM", "SZ", "SI", "SD", "ST" }, a.Properties().Select(p => p.Name));
        Assert.Contains(host.Messages(), l => l.StartsWith("[{\"NM\":", StringComparison.Ordinal));
    }
}
