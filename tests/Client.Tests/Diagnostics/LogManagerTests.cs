/*
 * Checks the per-run log file that the LogManager component writes: its name, header, prefixes,
 * filters, retention, masking and what happens when the file can't be made or written. A test
 * makes a temporary folder and a headless host on it, adds the component through Add, sends
 * entries through the static Log class and reads the file back with Lines. The host has to exist
 * before the component, since path, clock and device facts come from it. Tests that look for the
 * quit and close lines dispose the host before they read.
 */
using Engine;
using Launcher;
using TestSupport;

namespace Client.Tests.Diagnostics;

public class LogManagerTests
{
    /// <summary>
    /// The fourteen lines that open a run's file under the rig's device facts. Their number is
    /// built into the tests: index 14 is the first entry after the header, and the counts 16 and 15
    /// further down include these lines.
    /// </summary>
    private static readonly string[] s_Header =
    [
        "[Log]:\t====================== SystemInfo ====================",
        "[Log]:\t操作系统\t：Android OS 13 / API-33",
        "[Log]:\t设备类型\t：Handheld",
        "[Log]:\t设备名字\t：test-phone",
        "[Log]:\t处 理 器\t：ARM64 FP ASIMD AES",
        "[Log]:\t内存大小\t：7680",
        "[Log]:\t显    卡\t：Mali-G710",
        "[Log]:\t显存大小\t：2048",
        "[Log]:\t显卡版本\t：OpenGL ES 3.2",
        "[Log]:\t显卡类型\t：OpenGLES3",
        "[Log]:\t====================== Application ====================",
        "[Log]:\t游戏版本： 1.2.3",
        "[Log]:\t当前平台： Android",
        "[Log]:\t设备UID\t：0123456789abcdef",
    ];

    /// <summary>
    /// Adds the component inside one Build call, with the settings changed in that same call. That
    /// is early enough for them to govern the header too: with m_PrintLog off in configure, no
    /// header line is written.
    /// </summary>
    private static LogManager Add(Action<LogManager>? configure = null)
    {
        LogManager? made = null;
        Runtime.World.Build(() =>
        {
            made = new SceneObject("LogManager").AddComponent<LogManager>();
            configure?.Invoke(made);
        });
        return made!;
    }

    /// <summary>
    /// The file ends with a line break, so the split leaves an empty last element, which the range
    /// drops. An entry that holds line breaks of its own comes back as several elements.
    /// </summary>
    private static string[] Lines(LogManager lm) =>
        DiagnosticsRig.ReadWithBom(lm.LogFilePath).Split(Environment.NewLine)[..^1];

    [Fact]
    public void RunFileIsNamedByTheStartAndOpensWithTheHeader_ThenQuitAndCloseLines()
    {
        using var tmp = new TempFolder();
        var host = DiagnosticsRig.Create(tmp);
        var lm = Add();

        // The doubled slash before the file name belongs to the expected text, because the path is
        // compared as a string. The name carries the start time of the host's clock, 2024-03-09
        // 14:05:59.
        var expectedPath = App.PersistentDataPath + "/BundleDB/SaveData/Logs~/" + "/Log_2024-03-09-14-05-59.log";
        Assert.Equal(expectedPath, lm.LogFilePath);
        Assert.True(File.Exists(expectedPath));
        Assert.Equal(s_Header, Lines(lm));

        host.Step();
        Log.Info("after start");
        host.Dispose();

        var lines = Lines(lm);
        Assert.Equal(s_Header, lines[..14]);
        Assert.Equal("[Log]:\tafter start", lines[14]);
        Assert.Equal(["[Log]:\tLogManager OnApplicationQuit: the application quits", "[Log]:\tSaveLog Close"], lines[^2..]);
        Assert.False(lm.IsFileOpen);
        using (new FileStream(expectedPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { } // nobody holds it any more
    }

    /// <summary>
    /// Assert and Exception share the prefix of Error. The trace has two lines, so an error entry
    /// fills three elements from index 14 on, and joining them with a line feed gives the expected
    /// text again.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, "[Log]:\tM")]
    [InlineData(LogType.Warning, "[Warning]:\tM")]
    [InlineData(LogType.Error, "[Error]:\tM\n[ErrorStackTrace]:\tT1\nT2")]
    [InlineData(LogType.Assert, "[Error]:\tM\n[ErrorStackTrace]:\tT1\nT2")]
    [InlineData(LogType.Exception, "[Error]:\tM\n[ErrorStackTrace]:\tT1\nT2")]
    public void EachTypeHasItsPrefixAndOnlyErrorsTheirTrace(LogType type, string entry)
    {
        using var tmp = new TempFolder();
        using var host = DiagnosticsRig.Create(tmp);
        var lm = Add();
        Log.Write(type, "M", "T1\nT2");
        Assert.Equal(entry, string.Join("\n", Lines(lm)[14..]));
    }

    [Fact]
    public void SettingsChooseTheParts()
    {
        using var tmp = new TempFolder();
        using var host = DiagnosticsRig.Create(tmp);
        var lm = Add(m =>
        {
            // These switches work independently. The plain line goes entirely, the warning keeps
            // message and trace, and the error loses its message but still writes its trace E1, as
            // m_PrintErrorStackTrace is on until the test clears it.
            m.m_PrintLog = false;
            m.m_PrintWarningStackTrace = true;
            m.m_PrintError = false;
        });
        Log.Write(LogType.Log, "plain", "trace");
        Log.Write(LogType.Warning, "careful", "W1");
        Log.Write(LogType.Error, "broken", "E1");
        lm.m_PrintErrorStackTrace = false;
        Log.Write(LogType.Exception, "both off", "E2"); // an empty entry writes nothing
        host.Dispose();

        // No header and no quit or close line: they are Log lines.
        Assert.Equal(["[Warning]:\tcareful", "[WarningStackTrace]:\tW1", "[ErrorStackTrace]:\tE1"], Lines(lm));
    }

    /// <summary>
    /// An entry is left out only when both its type and its text match. The same text as a Warning
    /// or Log is written, and so is the all-lowercase variant as an Error, because the match is
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(LogType.Exception, "Failed to read data for the AssetBundle 'a'", false)]
    [InlineData(LogType.Error, "x BundleDB/soundpeiyin/voice_1 missing", false)]
    [InlineData(LogType.Assert, "Failed to read data for the AssetBundle", false)]
    [InlineData(LogType.Warning, "Failed to read data for the AssetBundle 'a'", true)]
    [InlineData(LogType.Log, "BundleDB/soundpeiyin", true)]
    [InlineData(LogType.Error, "failed to read data for the assetbundle", true)]
    public void BundleReadFailuresOfTheErrorTypesAreLeftOut(LogType type, string message, bool written)
    {
        using var tmp = new TempFolder();
        using var host = DiagnosticsRig.Create(tmp);
        var lm = Add();
        Log.Write(type, message, "");
        Assert.Equal(written, Lines(lm).Any(l => l.EndsWith(message, StringComparison.Ordinal)));
    }

    [Fact]
    public void SeparatorPrecedesEveryEntryAfterTheFirstFrame()
    {
        using var tmp = new TempFolder();
        using var host = DiagnosticsRig.Create(tmp);
        var lm = Add(m => m.m_SpaceLineStr = "----------");
        // Logged before the first step, so it gets no separator, just like the header. After the
        // step, an error with a trace gets two: one before the message and one before the trace.
        Log.Write(LogType.Warning, "early", "");
        host.Step();
        Log.Write(LogType.Warning, "late", "");
        Log.Write(LogType.Error, "bad", "T");

        Assert.Equal(["[Warning]:\tearly", "----------", "[Warning]:\tlate",
                      "----------", "[Error]:\tbad", "----------", "[ErrorStackTrace]:\tT"], Lines(lm)[14..]);
        Assert.DoesNotContain("----------", Lines(lm)[..14]);
    }

    [Fact]
    public void WithoutTheStreamOnlyTheComponentsOwnLinesAreWritten()
    {
        using var tmp = new TempFolder();
        var host = DiagnosticsRig.Create(tmp);
        var lm = Add(m => m.m_UseApplicationlog = false);
        Log.Error("from the stream");
        host.Dispose();
        var lines = Lines(lm);
        // Fourteen header lines plus the quit line and the close line: the component writes these
        // itself, so they don't depend on m_UseApplicationlog.
        Assert.Equal(16, lines.Length);
        Assert.DoesNotContain(lines, l => l.Contains("from the stream", StringComparison.Ordinal));
    }

    [Fact]
    public void FolderThatCannotBeMadeLeavesTheComponentWithoutAFile()
    {
        using var tmp = new TempFolder();
        using var host = DiagnosticsRig.Create(tmp);
        // A plain file at SaveData makes it impossible to create the Logs~ folder below it. The
        // failure must be reported once, and later entries and frames must run without a file.
        tmp.Write("persistent/BundleDB/SaveData", "a file where the folder should be");
        var lm = Add();
        Log.Error("dropped");
        Assert.False(lm.IsFileOpen);
        Assert.Single(host.Messages(LogType.Error), m => m.StartsWith(" LogManager Create LogFile Error :", StringComparison.Ordinal));
        host.Step();
    }

    [Fact]
    public void WriteThatKeepsFailingIsReportedOncePerEntryWithoutLooping()
    {
        using var tmp = new TempFolder();
        using var host = DiagnosticsRig.Create(tmp);
        var folder = tmp.Combine("persistent", "BundleDB", "SaveData", "Logs~");
        Directory.CreateDirectory(folder);
        // On Linux, /dev/full can be opened but fails on writing as a full disk does. The link has
        // the name the run's file will get from the host's clock, so the component opens it as its
        // own. Each failure report is itself an Error entry, which could trigger another failing
        // write and so on; the exact count below rules that out.
        File.CreateSymbolicLink(Path.Combine(folder, "Log_2024-03-09-14-05-59.log"), "/dev/full");
        var lm = Add();
        Assert.True(lm.IsFileOpen);
        Log.Warning("one more");

        var reports = host.Messages(LogType.Error).Where(m => m.StartsWith(" LogManager SaveLog Error: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(15, reports.Count); // the fourteen header entries and the warning, each once
        Assert.EndsWith(" outLog:[Warning]:\tone more", reports[^1], StringComparison.Ordinal);
        host.Step();
    }

    /// <summary>
    /// The limit is days times 24 hours: with 2 days, a file 48.02 hours old goes and one 47 hours
    /// old stays. Zero or a negative number turns deletion off, even after 10000 hours.
    /// </summary>
    [Theory]
    [InlineData(2, 48.02, true)]
    [InlineData(2, 47.0, false)]
    [InlineData(1, 24.02, true)]
    [InlineData(0, 10000.0, false)]
    [InlineData(-1, 10000.0, false)]
    public void FilesOlderThanTheRetentionAreDeleted(int days, double hoursLater, bool deleted)
    {
        using var tmp = new TempFolder();
        var folder = tmp.Combine("persistent", "BundleDB", "SaveData", "Logs~");
        Directory.CreateDirectory(folder);
        var old = Path.Combine(folder, "Log_2020-01-01-00-00-00.log");
        File.WriteAllText(old, "old");
        // The age is set by moving the host's clock ahead of the file's real creation time. The
        // date in the file name is far older, yet the 47-hour case keeps the file, so the name
        // doesn't count.
        var created = File.GetCreationTime(old);

        using var host = DiagnosticsRig.Create(tmp, created.AddHours(hoursLater));
        var lm = Add(m => m.m_nLogMaintainDay = days);

        Assert.Equal(!deleted, File.Exists(old));
        Assert.True(File.Exists(lm.LogFilePath)); // the run's own file stays, whatever the clocks say
        Assert.Equal(s_Header, Lines(lm));
    }

    /// <summary>
    /// Only the last suffix decides, and it need only contain ".log": "Log_b.logs" is deleted,
    /// while "Log_c.log.bak" ends in ".bak" and stays. The start of the name is ignored, as
    /// Other_d.log shows, and subfolders are not searched. Three days exceed the default retention,
    /// which this test leaves unchanged.
    /// </summary>
    [Fact]
    public void RetentionLooksAtTheLastSuffixByContainmentOnly()
    {
        using var tmp = new TempFolder();
        var folder = tmp.Combine("persistent", "BundleDB", "SaveData", "Logs~");
        string[] names = ["Log_a.log", "Log_b.logs", "Log_c.log.bak", "Other_d.log", "notes.txt", "sub/Log_e.log"];
        foreach (var n in names)
            tmp.Write(Path.Combine("persistent", "BundleDB", "SaveData", "Logs~", n), "old");
        var created = File.GetCreationTime(Path.Combine(folder, "Log_a.log"));

        using var host = DiagnosticsRig.Create(tmp, created.AddDays(3));
        Add();

        Assert.False(File.Exists(Path.Combine(folder, "Log_a.log")));
        Assert.False(File.Exists(Path.Combine(folder, "Log_b.logs")));
        Assert.False(File.Exists(Path.Combine(folder, "Other_d.log")));
        Assert.True(File.Exists(Path.Combine(folder, "Log_c.log.bak")));
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
        Assert.True(File.Exists(Path.Combine(folder, "sub", "Log_e.log")));
    }

    [Fact]
    public void CredentialsInALineAreMasked()
    {
        using var tmp = new TempFolder();
        using var host = DiagnosticsRig.Create(tmp);
        var lm = Add();
        Log.Info("login result {'uid':'42','token':'s3cr3t-t0k3n','userName':'ann','channelType':'7'}");
        // The host is still running, so no quit or close line follows and the last line is the
        // login entry.
        var line = Lines(lm)[^1];
        Assert.Equal("[Log]:\tlogin result {'uid':'42','token':'***','userName':'ann','channelType':'7'}", line);
    }

    [Fact]
    public void TheLogStackTraceSettingMakesPlainLinesCarryTheirCallersStack()
    {
        using var tmp = new TempFolder();
        using var host = DiagnosticsRig.Create(tmp);
        host.KeepLogStacks = false; // only the per-run file asks
        var lm = Add(m => m.m_PrintLogStackTrace = true);
        Log.Info("traced");
        lm.m_PrintLogStackTrace = false;
        Log.Info("untraced");
        host.Dispose();

        var lines = Lines(lm);
        int at = Array.IndexOf(lines, "[Log]:\ttraced");
        Assert.StartsWith("[LogStackTrace]:\t", lines[at + 1]);
        // A stack takes several lines and the caller need not be on the first, so the rest of the
        // file is searched as one text.
        Assert.Contains(nameof(TheLogStackTraceSettingMakesPlainLinesCarryTheirCallersStack), string.Join("\n", lines[(at + 1)..]));
        // Disposing the host has added the quit line, so there is a line after the untraced entry
        // to look at.
        Assert.DoesNotContain("[LogStackTrace]", lines[Array.IndexOf(lines, "[Log]:\tuntraced") + 1]);
        // The flag is static and would carry over into other tests if it stayed set.
        Assert.False(Log.PlainStacksWanted);
    }
}
