/*
 * Checks how FileMgr compares a local manifest with a remote one and how it reads and edits single
 * entries. Both comparisons return the number of files to fetch, put their summed sizes in total,
 * and mark the local entries through "ST". The fast one looks files up by name alone, the full one
 * by sub-directory and name. The remaining tests cover number ranges, download signs and edits to
 * the entry list. Manifests are written as short JSON texts, and Entries flattens the resulting
 * tree so that it can be compared as one string.
 */
using Launcher;
using Newtonsoft.Json.Linq;

namespace Client.Tests.Launcher;

public class FileMgrCompareTests
{
    private const string LOCAL =
        "{'Size':0,'VerNum':1,'Files':[" +
        "{'NM':'a','SD':'/','SI':'s1','ST':1,'SZ':10}," +
        "{'NM':'b','SD':'/','SI':'s2','ST':0,'SZ':20}," +
        "null," +
        "{'NM':'gone','SD':'/','SI':'s9','ST':1,'SZ':5}]}";

    // a: the sign differs only in case; b: the same sign under another "SD"; new: no local namesake.
    private const string REMOTE =
        "{'Size':0,'VerNum':2,'LauncherVerNum':3000,'Files':[" +
        "{'NM':'a','SD':'/','SI':'S1','ST':0,'SZ':11}," +
        "null," +
        "{'NM':'b','SD':'/x/','SI':'s2','ST':0,'SZ':20}," +
        "{'NM':'new','SD':'/y/','SI':'n1','ST':0,'SZ':7}]}";

    /// <summary>
    /// Each entry becomes directory and name, sign, size and state, joined by colons. Null elements
    /// are shown too, because their place in the list is kept by the comparisons.
    /// </summary>
    private static string Entries(FileMgr m) => string.Join(" ",
        m.config!["Files"]!.Select(e => e.Type == JTokenType.Null ? "null"
            : $"{e["SD"]}{e["NM"]}:{e["SI"]}:{e["SZ"]}:{e["ST"]}"));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FastComparisonKeysByNameAndMarksUnderTheRoot(bool useIndex)
    {
        // The switch is static and so outlives the test; it is put back in the finally block even
        // when an assertion fails. Both settings must give the same result.
        bool saved = FileMgr.s_UseNameIndex;
        FileMgr.s_UseNameIndex = useIndex;
        try
        {
            var local = ManifestText.Read(LOCAL);
            // Starting from -1 shows that the comparison overwrites total instead of adding to it.
            int total = -1;
            Assert.Equal(2, FileMgr.FileMgrFastCompare(local, ManifestText.Read(REMOTE), ref total, true));
            // "a" counts with its remote size 11 and "new" with 7, making 18. "b" is left out
            // because its name and sign match, whatever its "SD" says.
            Assert.Equal(18, total);
            // A file without a local entry is added under "/" with an empty sign, size 0 and state
            // 1. "gone" is not in the remote list, so its state falls from 1 to 0 but the entry
            // stays.
            Assert.Equal("/a:s1:10:1 /b:s2:20:0 null /gone:s9:5:0 /new::0:1", Entries(local));
        }
        finally
        {
            FileMgr.s_UseNameIndex = saved;
        }
    }

    [Fact]
    public void FullComparisonOnTheSameInputsKeysBySubDirectory()
    {
        var local = ManifestText.Read(LOCAL);
        int total = -1;
        Assert.Equal(3, FileMgr.FileMgrCompare(local, ManifestText.Read(REMOTE), ref total));
        // Here "/x/b" has no local match although "/b" does exist, so its 20 bytes are added: 11 +
        // 20 + 7 = 38. New entries keep their remote sub-directory.
        Assert.Equal(38, total);
        Assert.Equal("/a:s1:10:1 /b:s2:20:0 null /gone:s9:5:0 /x/b::0:1 /y/new::0:1", Entries(local));
    }

    [Fact]
    public void FastComparisonWithoutModifyingCountsOnly()
    {
        var local = ManifestText.Read(LOCAL);
        int total = 0;
        Assert.Equal(2, FileMgr.FileMgrFastCompare(local, ManifestText.Read(REMOTE), ref total, false));
        Assert.Equal(18, total);
        // The local tree is compared with a fresh reading of the same text, which proves that no
        // state was changed and no entry added.
        Assert.Equal(Entries(ManifestText.Read(LOCAL)), Entries(local));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARemoteNameListedTwiceCountsTwiceAndIsMarkedOnce(bool useIndex)
    {
        bool saved = FileMgr.s_UseNameIndex;
        FileMgr.s_UseNameIndex = useIndex;
        try
        {
            // "c" sits locally under "/s/", so the comparison adds a "/" entry beside it.
            var local = ManifestText.Read("{'Size':0,'Files':[{'NM':'c','SD':'/s/','SI':'old','ST':0,'SZ':1}]}");
            var remote = ManifestText.Read("{'Size':0,'Files':[{'NM':'c','SD':'/','SI':'n','ST':0,'SZ':4},{'NM':'c','SD':'/','SI':'n','ST':0,'SZ':4}]}");
            int total = 0;
            // Both remote lines count, 4 + 4 = 8 bytes, but the second finds the "/" entry made by
            // the first and adds nothing. Local then holds two entries named "c", "/s/c" and "/c",
            // which a lookup by name alone cannot tell apart.
            Assert.Equal(2, FileMgr.FileMgrFastCompare(local, remote, ref total, true));
            Assert.Equal(8, total);
            Assert.Equal("/s/c:old:1:0 /c::0:1", Entries(local));
            // That repeat now breaks the next comparison.
            Assert.Throws<InvalidDataException>(() => FileMgr.FileMgrFastCompare(local, remote, ref total, true));
        }
        finally
        {
            FileMgr.s_UseNameIndex = saved;
        }
    }

    /// <summary>
    /// The rows sit on both sides of the int limits: 2147483647 is the largest value, and one more
    /// is refused. A quoted whole number is accepted, a quoted fraction is not.
    /// </summary>
    [Theory]
    [InlineData("2147483647", true)]
    [InlineData("2147483648", false)]
    [InlineData("-2147483648", true)]
    [InlineData("'12'", true)]
    [InlineData("'1.5'", false)]
    public void SizesAreComparedAs32BitIntegers(string size, bool readable)
    {
        var local = ManifestText.Read("{'Size':0,'Files':[]}");
        var remote = ManifestText.Read("{'Size':0,'Files':[{'NM':'a','SD':'/','SI':'s','ST':0,'SZ':" + size + "}]}");
        int total = 0;
        if (readable)
        {
            Assert.Equal(1, FileMgr.FileMgrFastCompare(local, remote, ref total, true));
            // A fresh local manifest is used because the fast comparison above has already added
            // "a" to the first one.
            Assert.Equal(1, FileMgr.FileMgrCompare(ManifestText.Read("{'Size':0,'Files':[]}"), remote, ref total));
            Assert.Equal(int.Parse(size.Trim('\''), System.Globalization.CultureInfo.InvariantCulture), remote.GetFileSizeFromConfig("/", "a"));
        }
        else
        {
            Assert.Throws<InvalidDataException>(() => FileMgr.FileMgrFastCompare(local, remote, ref total, true));
            Assert.Throws<InvalidDataException>(() => FileMgr.FileMgrCompare(local, remote, ref total));
            Assert.Throws<InvalidDataException>(() => remote.GetFileSizeFromConfig("/", "a"));
        }
    }

    [Fact]
    public void ATotalOf2To31BytesIsAnErrorNotAWrappedNumber()
    {
        // Each size fits an int by itself, but their sum is 2147483648, one too many. Both files
        // count because the local manifest is empty.
        var remote = ManifestText.Read("{'Size':0,'Files':[{'NM':'a','SD':'/','SI':'s','ST':0,'SZ':2147483647},{'NM':'b','SD':'/','SI':'s','ST':0,'SZ':1}]}");
        int total = 0;
        Assert.Throws<OverflowException>(() => FileMgr.FileMgrFastCompare(ManifestText.Read(""), remote, ref total, true));
        Assert.Throws<OverflowException>(() => FileMgr.FileMgrCompare(ManifestText.Read(""), remote, ref total));
    }

    [Theory]
    [InlineData("2147483647", 2147483647)]
    [InlineData("-7", -7)]
    [InlineData("'42'", 42)]
    [InlineData("2147483648", null)]
    [InlineData("'x'", null)]
    public void VersionsAreRead32Bit(string value, int? expected)
    {
        // Reading the text succeeds even for bad versions; the error comes only when a getter
        // converts the value.
        var m = ManifestText.Read("{'Size':0,'Files':[],'VerNum':" + value + ",'LauncherVerNum':" + value + "}");
        if (expected is int v)
        {
            Assert.Equal(v, m.GetVerNum());
            Assert.Equal(v, m.GetLauncherVerNum());
        }
        else
        {
            Assert.Throws<InvalidDataException>(() => m.GetVerNum());
            Assert.Throws<InvalidDataException>(() => m.GetLauncherVerNum());
        }
        // A missing "LauncherVerNum" reads as 0, unlike one that is present but unreadable, which
        // throws.
        Assert.Equal(0, ManifestText.Read("{'Files':[]}").GetLauncherVerNum());
    }

    [Fact]
    public void UpdateFilePathWithoutAMarkIsNothingAndEmptySubDir()
    {
        var m = ManifestText.Read("{'Size':0,'Files':[null,{'NM':'a','SD':'/q/','SI':'s','ST':0,'SZ':1}]}");
        // With no entry marked, the result is null and the out value is an empty string, not null.
        // The null element ahead of "a" is passed over.
        Assert.Null(m.GetUpdateFilePath(out var sub));
        Assert.Equal("", sub);
        Assert.False(m.IsNeedDownloadPatch());
        m.SetFileState("/q/", "a", FileMgr.FileState.NeedUpdate);
        Assert.Equal("a", m.GetUpdateFilePath(out sub));
        Assert.Equal("/q/", sub);
        Assert.True(m.IsNeedDownloadPatch());
    }

    [Fact]
    public void DownloadSignCountsOnlyASignCopiedEarlierFromTheSameRemoteTree()
    {
        var local = ManifestText.Read("{'Size':0,'Files':[{'NM':'a','SD':'/','SI':'','ST':1,'SZ':0,'DLSI':'n1'}]}");
        var remote = ManifestText.Read("{'Size':0,'Files':[{'NM':'a','SD':'/','SI':'n1','ST':0,'SZ':7}]}");
        Assert.True(local.SetFileDownLoadSign("/", "a", remote));   // a sign read from text never counts
        Assert.False(local.SetFileDownLoadSign("/", "a", remote));  // the same pass, the same file again
        Assert.Equal("n1", local.GetFile("/", "a")!["DLSI"]!.ToString());
        // This tree has the same content as remote but is another object, so the sign copied
        // earlier no longer counts and the call returns true again.
        Assert.True(local.SetFileDownLoadSign("/", "a", ManifestText.Read("{'Size':0,'Files':[{'NM':'a','SD':'/','SI':'n1','ST':0,'SZ':7}]}")));
        Assert.False(local.SetFileDownLoadSign("/", "missing", remote));
    }

    [Fact]
    public void AddFileStartsANullListButNeedsTheKey()
    {
        var m = ManifestText.Read("{'Size':0,'Files':null}");
        // The size is beyond 32 bits and is stored whole; only reading it through the comparisons
        // or GetFileSizeFromConfig is limited to an int.
        m.AddFile("/d/", "a", 5_000_000_000, "s", 1);
        Assert.Equal("/d/a:s:5000000000:1", Entries(m));
        Assert.Equal(new[] { "NM", "SD", "SI", "ST", "SZ" }, m.GetFile("/d/", "a")!.Properties().Select(p => p.Name));

        var noList = ManifestText.Read("{'Size':0}");
        // A null "Files" is replaced by a new list, but a missing key throws, and the failed call
        // must not leave the key behind.
        Assert.Throws<KeyNotFoundException>(() => noList.AddFile("/", "a", 1, "s", 0));
        Assert.False(((JObject)noList.config!).ContainsKey("Files"));
    }

    [Fact]
    public void UpdateFileInforCopiesTheRemoteFormOfSignAndSize()
    {
        var local = ManifestText.Read("{'Size':0,'Files':[{'NM':'a','SD':'/','SI':'','ST':1,'SZ':0}]}");
        var remote = ManifestText.Read("{'Size':0,'Files':[{'NM':'a','SD':'/','SI':'n1','ST':0,'SZ':'7'}]}");
        local.UpdateFileInfor("/", "a", remote);
        // "other" is in neither manifest, and the call must pass without an exception.
        local.UpdateFileInfor("/", "other", remote);
        // The remote size is the string '7', and it is copied as a string rather than converted to
        // a number.
        Assert.Equal(JTokenType.String, local.GetFile("/", "a")!["SZ"]!.Type);
        Assert.Equal("n1", local.GetFile("/", "a")!["SI"]!.ToString());
    }
}
