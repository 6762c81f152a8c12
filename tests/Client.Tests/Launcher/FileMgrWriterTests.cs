/*
 * Pins the text that FlushConfig writes and checks that InitWithString reads it back. Inputs are
 * single-quoted JSON, mostly turned into double quotes before reading, or pairs of a raw name and
 * its escaped form. The writing tests flush into a temporary folder and then compare the file's
 * text, the folder's contents or the manifest read back. The failure cases start from a good file
 * or a loaded manifest, so that they can check it is still there afterwards.
 */
using Engine;
using Launcher;
using TestSupport;

namespace Client.Tests.Launcher;

public class FileMgrWriterTests
{
    /// <summary>
    /// The second column is the whole file. Keys come out in the order NM, SD, DLSI, SI, ST, SZ,
    /// with one entry to a line and a comma after all but the last. SZ may exceed an int:
    /// 2147483648 is written as it stands.
    /// </summary>
    public static TheoryData<string, string> Layouts => new()
    {
        // the empty text reads as the empty manifest
        { "", ManifestText.Lines("{", "\"Size\":0,", "\"VerNum\":0,", "\"Files\":[", "", "]}") },
        // "DLSI" only while "ST" is 1; "LauncherVerNum" and unknown keys never written; quoted "SZ" unquoted
        {
            "{'Size':'5','LauncherVerNum':9,'VerNum':3,'Extra':1,'Files':[" +
            "{'NM':'a.txt','SD':'/','SI':'abc','ST':1,'SZ':'123','DLSI':'old','X':2}," +
            "{'NM':'b','SD':'/d/','SI':'s2','ST':'0','SZ':-4,'DLSI':'q'}]}",
            ManifestText.Lines("{", "\"Size\":5,", "\"VerNum\":3,", "\"Files\":[", "",
                "{\"NM\":\"a.txt\",\"SD\":\"/\",\"DLSI\":\"old\",\"SI\":\"abc\",\"ST\":1,\"SZ\":123},",
                "{\"NM\":\"b\",\"SD\":\"/d/\",\"SI\":\"s2\",\"ST\":0,\"SZ\":-4}", "]}")
        },
        // null elements and entries whose "NM" is null are left out; no "VerNum" writes 0
        {
            "{'Size':1,'Files':[null,{'NM':null,'SD':'/','SI':'x','ST':0,'SZ':1},{'NM':'c','SD':'/','SI':'s','ST':0,'SZ':2147483648},null]}",
            ManifestText.Lines("{", "\"Size\":1,", "\"VerNum\":0,", "\"Files\":[", "",
                "{\"NM\":\"c\",\"SD\":\"/\",\"SI\":\"s\",\"ST\":0,\"SZ\":2147483648}", "]}")
        },
        // only null elements: nothing but the empty line
        { "{'Size':0,'VerNum':2,'Files':[null]}", ManifestText.Lines("{", "\"Size\":0,", "\"VerNum\":2,", "\"Files\":[", "", "]}") },
    };

    /// <summary>
    /// Compares the decoded bytes and not the parsed content, so a changed line break, space or key
    /// order fails even where the JSON would mean the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void WritesTheFixedLayout(string input, string expected)
    {
        using var tmp = new TempFolder();
        var m = new FileMgr();
        Assert.True(m.InitWithString(input.Replace('\'', '"')));
        // Neither folder level exists yet, so FlushConfig has to create both. The file listing at
        // the end also shows that no helper file stays beside the result.
        var path = tmp.Path + "/deep/er/files.ini";
        m.FlushConfig(path);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(bytes));
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        Assert.Equal([path], Directory.GetFiles(tmp.Path + "/deep/er"));
    }

    public static TheoryData<string, string> EscapedNames => new()
    {
        { "q\"uote.bin", "q\\\"uote.bin" },
        { "..\\..\\x.bin", "..\\\\..\\\\x.bin" },
        { "tab\there\nline\r\b\f", "tab\\there\\nline\\r\\b\\f" },
        { "nul\u0000unit\u001f", "nul\\u0000unit\\u001f" },
        // everything else stays as it is, non-ASCII letters and the other punctuation included
        { "资源/ui 图集 'a'/b#c$é.bin", "资源/ui 图集 'a'/b#c$é.bin" },
    };

    /// <summary>
    /// The values enter through AddFile and the entry itself, not through JSON text. The suffixes
    /// #sign and #partial keep the three fields apart, so a mix-up between them shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(EscapedNames))]
    public void TextValuesEscapeWhatJsonRequiresAndReadBackUnchanged(string name, string written)
    {
        var m = new FileMgr();
        Assert.True(m.InitWithString("{'Size':0,'Files':[]}"));
        m.AddFile("/", name, 3, name + "#sign", 1);
        // GetFile hands out the live entry, so a key set on it reaches the next flush. The state 1
        // given to AddFile matters too: with 0 the writer would leave DLSI out.
        m.GetFile("/", name)!["DLSI"] = name + "#partial";
        using var tmp = new TempFolder();
        m.FlushConfig(tmp.Path + "/files.ini");

        var text = File.ReadAllText(tmp.Path + "/files.ini");
        Assert.Contains("{\"NM\":\"" + written + "\",\"SD\":\"/\",\"DLSI\":\"" + written + "#partial\",\"SI\":\"" + written + "#sign\",\"ST\":1,\"SZ\":3}", text);
        Assert.DoesNotContain(text, c => c < ' ' && c != '\n' && c != '\r');
        var back = new FileMgr();
        Assert.True(back.InitWithString(text));
        var entry = Assert.Single(back.config!["Files"]!);
        Assert.Equal(name, (string)entry["NM"]!);
        Assert.Equal(name + "#sign", (string)entry["SI"]!);
        Assert.Equal(name + "#partial", (string)entry["DLSI"]!);
    }

    /// <summary>
    /// Here the values arrive already escaped inside the text, and the folder carries the odd
    /// characters as well. The typed manifest and its tree twin must produce the same file.
    /// </summary>
    [Theory]
    [MemberData(nameof(EscapedNames))]
    public void TypedEntriesWriteEscapedValuesAsTheTreeDoes(string name, string written)
    {
        // The manifest as the launcher reads it from the disk: typed entries, the escapes in the text.
        string text = "{\"Size\":0,\"VerNum\":3,\"Files\":[{\"NM\":\"" + written + "\",\"SD\":\"/" + written + "/\",\"DLSI\":\"" + written
            + "#partial\",\"SI\":\"" + written + "#sign\",\"ST\":1,\"SZ\":3},{\"NM\":\"plain.bin\",\"SD\":\"/\",\"SI\":\"s\",\"ST\":0,\"SZ\":1}]}";
        FileMgr Read(string json)
        {
            var m = new FileMgr();
            Assert.True(m.InitWithString(json));
            return m;
        }
        var typed = Read(text);
        var tree = Read(text);
        _ = tree.config; // from now on a tree
        // Without this check both managers could be trees, and the comparison below would prove
        // nothing.
        Assert.True(typed.IsTyped);
        using var tmp = new TempFolder();
        var texts = new List<string>();
        foreach (var m in new[] { typed, tree })
        {
            // Both flush to the same path, so each text is read before the next flush replaces it.
            m.FlushConfig(tmp.Path + "/files.ini");
            texts.Add(File.ReadAllText(tmp.Path + "/files.ini"));
        }
        Assert.Equal(texts[1], texts[0]);
        Assert.Contains("{\"NM\":\"" + written + "\",\"SD\":\"/" + written + "/\",\"DLSI\":\"" + written + "#partial\",\"SI\":\"" + written + "#sign\",\"ST\":1,\"SZ\":3}", texts[0]);
        var back = Read(texts[0]);
        Assert.True(back.IsTyped);
        var entry = back.GetFile("/" + name + "/", name)!;
        Assert.Equal(name + "#sign", (string)entry["SI"]!);
        Assert.Equal(name + "#partial", (string)entry["DLSI"]!);
    }

    /// <summary>
    /// Each row still loads; the failure comes only with FlushConfig. Two rows go one past a limit:
    /// 9223372036854775808 does not fit a long for SZ, and 2147483648 does not fit an int for ST. A
    /// null SD fails, whereas an entry with a null NM is just skipped.
    /// </summary>
    [Theory]
    [InlineData("{'Size':0,'Files':[{'SD':'/','SI':'s','ST':0,'SZ':1}]}")]          // entry without "NM"
    [InlineData("{'Files':[]}")]                                                       // no "Size"
    [InlineData("{'Size':0,'Files':[{'NM':'a','SD':'/','SI':'s','ST':0,'SZ':'9223372036854775808'}]}")]
    [InlineData("{'Size':0,'Files':[{'NM':'a','SD':'/','SI':'s','ST':2147483648,'SZ':1}]}")]
    [InlineData("{'Size':0,'Files':[{'NM':'a','SD':null,'SI':'s','ST':0,'SZ':1}]}")]
    public void AFailedWriteLeavesTheOldFileWhole(string broken)
    {
        using var tmp = new TempFolder();
        var path = tmp.Path + "/files.ini";
        ManifestText.Read("{'Size':0,'VerNum':4,'Files':[]}").FlushConfig(path);
        var before = File.ReadAllText(path);
        var m = new FileMgr();
        Assert.True(m.InitWithString(broken.Replace('\'', '"')));
        Assert.ThrowsAny<Exception>(() => m.FlushConfig(path));
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(tmp.Path));
    }

    /// <summary>
    /// DelFile puts a null in the entry's place instead of shortening the list, so the count stays
    /// 2. The writer then leaves the null out, and the file lists only b and c.
    /// </summary>
    [Fact]
    public void WrittenManifestReadsBackAndDeletedEntriesLeaveNoTrace()
    {
        using var tmp = new TempFolder();
        var m = ManifestText.Read("{'Size':3,'VerNum':1,'Files':[{'NM':'a','SD':'/','SI':'s1','ST':0,'SZ':1},{'NM':'b','SD':'/','SI':'s2','ST':1,'SZ':2}]}");
        m.DelFile("/", "a");
        Assert.Equal(2, m.config!["Files"]!.Count());
        Assert.Equal(Newtonsoft.Json.Linq.JTokenType.Null, m.config["Files"]![0]!.Type);
        m.SetVerNum(8);
        // More than an int can hold, so a size cut to 32 bits on the way out or in would show.
        m.AddFile("/x/", "c", 5_000_000_000, "s3", 0);
        var path = tmp.Path + "/files.ini";
        m.FlushConfig(path);
        var back = new FileMgr();
        Assert.True(back.InitWithString(File.ReadAllText(path)));
        Assert.Equal(8, back.GetVerNum());
        Assert.False(back.HasFile("/", "a"));
        // Only b has state 1, so it is the one to update. The conditional yields its folder only
        // when the name is b; otherwise it yields null and the check fails.
        Assert.Equal("/", back.GetUpdateFilePath(out var sub) is "b" ? sub : null);
        Assert.Equal("5000000000", back.GetFile("/x/", "c")!["SZ"]!.ToString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{'Size':")]
    [InlineData("not json")]
    public void UnreadableTextKeepsTheTreeAndLogsTwoErrors(string? text)
    {
        using var tmp = new TempFolder();
        // Has to exist before the failing read, because the logged errors are collected through
        // it.
        using var host = TestHosts.Create(tmp);
        var m = ManifestText.Read("{'Size':0,'VerNum':5,'Files':[]}");
        Assert.False(m.InitWithString(text));
        Assert.Equal(5, m.GetVerNum());
        var errors = host.Messages(LogType.Error).ToList();
        Assert.Equal(2, errors.Count);
        // For the null row the concatenation adds nothing, so the message ends at the equals sign.
        Assert.Equal("InitWithString Error: jsonStr=" + text, errors[0]);
        Assert.StartsWith("InitWithString exp=", errors[1]);
        Assert.Null(new FileMgr().config);
    }
}
