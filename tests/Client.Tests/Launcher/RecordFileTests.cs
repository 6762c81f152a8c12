/*
 * Checks the small key-value store that keeps one JSON object on the first line of a file under
 * "SaveData". Setters change the object in memory, and only a setter called with true, or Save,
 * writes it out; another RecordFile of the same name sees nothing before that. The tests follow
 * this path from an absent file through saving, a reset of the download folder and loading, and
 * then cover damaged content and names that point outside the folder.
 */
using Engine;
using Launcher;
using Newtonsoft.Json.Linq;
using TestSupport;

namespace Client.Tests.Launcher;

public class RecordFileTests
{
    [Fact]
    public void ANewNameHasNoRecordsNoFileAndLogsNothing()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var r = new RecordFile("player.json");
        Assert.Equal(FileMgr.GetLocalSavePath() + "/SaveData", r.m_Path);
        Assert.False(r.HasKey("a"));
        Assert.Equal("", r.GetString("a"));
        // Constructing and reading do not create the file, and an absent file is no failure, so
        // nothing is logged either.
        Assert.False(File.Exists(r.m_Path + "/player.json"));
        Assert.Empty(host.LogLines);
    }

    [Fact]
    public void RecordsKeepKeyOrderAndValuesAcrossSaveLoadAndAReset()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var r = new RecordFile("rec");
        r.SetString("z", "line\nbreak \"q\" 中文", false);
        r.SetInt("a", 1, false);
        r.SetFloat("m", 0.1f, false);
        r.SetData("d", new JObject { ["k"] = new JArray(1, JValue.CreateNull(), true) }, false);
        // Passing true saves the whole object, so the earlier changes made with false reach the
        // file here too.
        r.SetInt("a", 2, true); // replaced in place: "a" keeps its position
        var text = File.ReadAllText(r.m_Path + "/rec");
        // The line break inside "z" is written as an escape, which keeps the object on one line;
        // this matters because loading reads only the first line.
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith("\n", text, StringComparison.Ordinal);

        File.WriteAllText(FileMgr.GetLocalSavePath() + "/files.ini", "{}");
        // The reset removes "files.ini" but spares "SaveData", so the records must still load
        // afterwards.
        FileMgr.DeleteDirs(new DirectoryInfo(FileMgr.GetLocalSavePath()), true);
        Assert.False(File.Exists(FileMgr.GetLocalSavePath() + "/files.ini"));

        var back = new RecordFile("rec");
        // A value's parent is its JProperty and that one's parent is the JObject, which gives
        // access to the key order.
        Assert.Equal(["z", "a", "m", "d"], ((JObject)back.GetData("d")!.Parent!.Parent!).Properties().Select(p => p.Name));
        Assert.Equal("line\nbreak \"q\" 中文", back.GetString("z"));
        Assert.Equal(2, back.GetInt("a"));
        Assert.Equal(0.1f, back.GetFloat("m"));
        // The float is widened to double before it is written, so the file holds the value of
        // (double)0.1f and not 0.1.
        Assert.Equal((double)0.1f, (double)back.GetData("m")!);
        Assert.True(JToken.DeepEquals(r.GetData("d"), back.GetData("d")));
    }

    [Fact]
    public void UnsavedChangesAreNotSeenByAnotherObject()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        new RecordFile("r").SetInt("a", 1, false);
        Assert.False(new RecordFile("r").HasKey("a"));
        var first = new RecordFile("r");
        first.SetInt("a", 1, true);
        first.SetInt("a", 2, true);
        // Saving replaces the content: two saves leave one line with the last value.
        Assert.Equal("{\"a\":2}\n", File.ReadAllText(first.m_Path + "/r"));
    }

    [Fact]
    public void GettersParseTheTextFormAndLogFailures()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var r = new RecordFile("g");
        r.SetData("half", 1.5, false);
        r.SetInt("three", 3, false);
        var stored = new JObject();
        r.SetData("obj", stored, false);
        // The text "1.5" is no int, so the getter returns 0 and logs one line instead of throwing.
        Assert.Equal(0, r.GetInt("half"));
        Assert.Single(host.Messages(LogType.Log));
        Assert.Equal(3f, r.GetFloat("three"));
        Assert.Equal(0, r.GetInt("missing"));
        // The absent key added the second line; reading the int 3 as a float added none.
        Assert.Equal(2, host.Messages(LogType.Log).Count());
        stored["x"] = 1; // stored as given, not copied
        Assert.Same(stored, r.GetData("obj"));
        Assert.Null(r.GetData("missing"));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("{\"a\":\n1}\n", false)]   // only the first line counts
    [InlineData("not json\n", false)]
    [InlineData("{'a':'b'}\n{broken", true)]
    public void OnlyTheFirstLineIsRead(string content, bool loads)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        tmp.Write("persistent/BundleDB/SaveData/f", content);
        var r = new RecordFile("f");
        Assert.Equal(loads, r.HasKey("a"));
        Assert.Equal(loads, r.Load());
        // Loading is tried twice, once by the time HasKey answers and once by the explicit Load,
        // and each failure logs one line. An empty file counts as a failure, unlike an absent one.
        Assert.Equal(loads ? 0 : 2, host.Messages(LogType.Log).Count());
    }

    [Fact]
    public void AFirstLineThatIsNotAnObjectIsKeptAndFailsKeyedUse()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var path = tmp.Write("persistent/BundleDB/SaveData/arr", "[1,2]\n");
        var r = new RecordFile("arr");
        Assert.ThrowsAny<Exception>(() => r.HasKey("a"));
        Assert.ThrowsAny<Exception>(() => r.SetInt("a", 1, false));
        // Valid JSON of another kind is held as it is, so saving writes the array back unchanged
        // although keyed access throws.
        r.Save();
        Assert.Equal("[1,2]\n", File.ReadAllText(path));
    }

    [Theory]
    [InlineData("../escaped")]
    [InlineData("../../files.ini")]
    [InlineData("/tmp/abs")]
    [InlineData("a\\..\\..\\b")]
    public void ANameThatLeavesSaveDataIsRefused(string name)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        // "../escaped" would resolve to this file, so finding the key "secret" would show that the
        // name had been followed.
        tmp.Write("persistent/BundleDB/escaped", "{\"secret\":1}\n");
        var r = new RecordFile(name);
        Assert.False(r.HasKey("secret"));
        Assert.Contains(host.Messages(LogType.Warning), w => w.Contains(name));
        r.SetInt("a", 1, false);
        // A refused name only warns when loading and still accepts changes in memory; the
        // exception comes when something would be written.
        Assert.Throws<UnsafePathException>(() => r.Save());
        Assert.Equal("{\"secret\":1}\n", File.ReadAllText(tmp.Combine("persistent/BundleDB/escaped")));
        Assert.False(File.Exists(tmp.Combine("persistent/BundleDB/files.ini")));
    }

    [Fact]
    public void SaveDoesNotMakeTheFoldersOfANameAndRaises()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var r = new RecordFile("sub/r");
        r.SetInt("a", 1, false);
        Assert.Throws<DirectoryNotFoundException>(() => r.Save());
        // The failed save leaves the record in memory.
        Assert.True(r.HasKey("a"));
    }
}
