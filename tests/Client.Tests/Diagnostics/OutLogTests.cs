/*
 * Drives the OutLog component on a headless host and checks what reaches its file, the on-screen
 * text and its queue. Most tests build a Rig, raise messages through Log or OutLog.Log, and read
 * the file with Lines, which steps the host first because queued text is written during a frame,
 * not inside the log callback. The queue is static and outlives a component, so it has to be
 * cleared between tests. Screen text is different: it can be checked straight after logging,
 * without a frame.
 */
using Engine;
using Engine.UI;
using Launcher;
using TestSupport;

namespace Client.Tests.Diagnostics;

public class OutLogTests
{
    /// <summary>
    /// Both markers are compared as whole lines, so their leading and trailing spaces count.
    /// </summary>
    private const string Begin = " Error StackTrace!  >>>>>>>>>>>>>>>>>>>>> ";
    private const string End = " <<<<<<<<<<<<<<<<<<< ";

    private sealed class Rig : IDisposable
    {
        public readonly TempFolder Tmp = new();
        public readonly HeadlessHost Host;
        public readonly Text? Screen;
        public readonly OutLog Sink;

        public Rig(bool withCanvas = true, bool screenActive = true, string? oldFile = "a line of the last run", bool keepQueue = false,
            Action<TempFolder>? prepare = null)
        {
            // Clearing comes before the host and the component exist, so lines left by an earlier
            // test cannot reach this file. With keepQueue the lines queued beforehand stay for the
            // new component.
            if (!keepQueue)
                OutLog.ClearQueue();
            Host = DiagnosticsRig.Create(Tmp);
            // The old file has to be on disk before OutLog is added at the end of this
            // constructor, otherwise its removal at the start could not be observed.
            if (oldFile != null)
                Tmp.Write("persistent/BundleDB/mv_demo.log", oldFile);
            prepare?.Invoke(Tmp);
            if (withCanvas)
            {
                var canvas = new SceneObject("MainCanvas", true);
                var debug = new SceneObject("debug", true);
                // Builds MainCanvas/debug/Log. Only debug is switched by screenActive, so Log
                // itself stays active and is hidden through its parent.
                debug.Transform.SetParent(canvas.Transform, false);
                var log = new SceneObject("Log", true);
                log.Transform.SetParent(debug.Transform, false);
                Screen = log.AddComponent<Text>();
                Screen.Content = "errors:";
                debug.SetActive(screenActive);
            }
            Sink = new SceneObject("OutLog").AddComponent<OutLog>();
        }

        public string Path => FileMgr.GetLocalSavePath() + "/mv_demo.log";

        public string[] Lines()
        {
            // The frame writes the queue out. The text ends with a line break, so Split leaves an
            // empty last piece, which the range drops: "a", break, "b", break gives a, b and "",
            // and returns a and b.
            Host.Step();
            return DiagnosticsRig.ReadWithBom(Path).Split(Environment.NewLine)[..^1];
        }

        public void Dispose()
        {
            // The queue is cleared after the host is gone, so anything queued during teardown is
            // dropped too. The folder goes last because the host and the log file use it.
            Host.Dispose();
            OutLog.ClearQueue();
            Tmp.Dispose();
        }
    }

    [Fact]
    public void FileHoldsOnlyThisRunAndOneLinePerPlainLine()
    {
        using var rig = new Rig();
        Assert.False(File.Exists(rig.Path)); // deleted at the start
        Log.Write(LogType.Log, "plain", "ignored trace");
        Log.Write(LogType.Warning, "careful", "ignored trace");
        Assert.False(File.Exists(rig.Path)); // nothing is written from inside the log callback
        Assert.Equal(["plain", "careful"], rig.Lines());
        Assert.Equal(rig.Sink.OutPath, rig.Path);
    }

    [Theory]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Exception, true)]
    [InlineData(LogType.Assert, false)]
    public void ErrorsAndExceptionsAddTheirTraceBlockAndShowOnScreen(LogType type, bool marked)
    {
        using var rig = new Rig();
        Log.Write(type, "M", "T1\nT2");
        if (marked)
        {
            Assert.Equal(["M", Begin, "T1", "T2", End], rig.Lines());
            Assert.Equal("errors:\n <color=red>M</color>", rig.Screen!.Content);
        }
        else
        {
            Assert.Equal(["M"], rig.Lines());
            Assert.Equal("errors:", rig.Screen!.Content);
        }
    }

    [Fact]
    public void LogQueuesTheValuesAsOneBlock()
    {
        using var rig = new Rig();
        OutLog.Log("a", "b");
        // A null value still takes a line of its own, which holds only the space put before each
        // value after the first.
        OutLog.Log(7, null!);
        Assert.Equal([Begin, "a", " b", End, Begin, "7", " ", End], rig.Lines());
        Assert.EndsWith(Begin + Environment.NewLine + "a\n b" + Environment.NewLine + End + Environment.NewLine,
            string.Join(Environment.NewLine, rig.Lines().Take(4)) + Environment.NewLine, StringComparison.Ordinal);
    }

    [Fact]
    public void InactiveOrMissingScreenTextGetsNothing()
    {
        using (var rig = new Rig(screenActive: false))
        {
            Log.Write(LogType.Error, "only in the file", "T");
            Assert.Equal(["only in the file", Begin, "T", End], rig.Lines());
            Assert.Equal("errors:", rig.Screen!.Content);
        }
        using (var rig = new Rig(withCanvas: false, oldFile: null))
        {
            Assert.True(Directory.Exists(FileMgr.GetLocalSavePath())); // made at the start on a fresh install
            Log.Write(LogType.Exception, "no canvas", "T");
            Assert.Equal(["no canvas", Begin, "T", End], rig.Lines());
        }
    }

    [Fact]
    public void RootThatCannotBeMadeStillShowsErrorsOnScreen()
    {
        // A file named BundleDB occupies the place of the root folder, so neither the folder nor
        // the log file can be made. The screen must not depend on either.
        using var rig = new Rig(oldFile: null, prepare: tmp => tmp.Write("persistent/BundleDB", "a file where the root should be"));
        Log.Write(LogType.Error, "seen anyway", "T");
        Assert.Equal("errors:\n <color=red>seen anyway</color>", rig.Screen!.Content);
        rig.Host.Step();
        Assert.Equal(0, OutLog.QueuedCount); // the write failed and emptied the queue
    }

    [Fact]
    public void FailedWriteEmptiesTheQueueAndLaterLinesAreWritten()
    {
        using var rig = new Rig(oldFile: null);
        // Made after the rig, so the component has already started and only the write in the next
        // frame fails. Lines from a failed write are dropped, not retried, which is why only
        // "kept" is in the file later.
        Directory.CreateDirectory(rig.Path); // a folder where the file should be
        Log.Info("lost 1");
        Log.Info("lost 2");
        rig.Host.Step();
        Assert.Equal(0, OutLog.QueuedCount);
        Directory.Delete(rig.Path);
        Log.Info("kept");
        Assert.Equal(["kept"], rig.Lines());
    }

    [Fact]
    public void LinesQueuedWithoutAComponentWaitForOne()
    {
        // Cleared by hand because a Rig with keepQueue skips that step and would also pick up
        // lines of earlier tests.
        OutLog.ClearQueue();
        OutLog.Log("early");
        using var rig = new Rig(keepQueue: true);
        Assert.Equal([Begin, "early", End], rig.Lines());
    }

    [Fact]
    public void ScreenKeepsTheLatestErrorsOnly()
    {
        using var rig = new Rig();
        // Five errors too many push out e0 to e4, so the text begins with e5 after its heading and
        // ends with the last one.
        int total = OutLog.MAX_SHOWN_ERRORS + 5;
        for (int i = 0; i < total; i++)
            Log.Write(LogType.Error, "e" + i, "");
        var content = rig.Screen!.Content;
        Assert.StartsWith("errors:\n <color=red>e5</color>", content, StringComparison.Ordinal);
        Assert.EndsWith("\n <color=red>e" + (total - 1) + "</color>", content, StringComparison.Ordinal);
        // Splitting at n marks gives n + 1 pieces, hence the minus one.
        Assert.Equal(OutLog.MAX_SHOWN_ERRORS, content.Split("<color=red>").Length - 1);
        // Four lines an error: the message, the begin marker, an empty line for the empty trace,
        // and the end marker.
        Assert.Equal(total * 4, rig.Lines().Length); // the file keeps every one
    }

    [Fact]
    public void QueueWithoutAWriterStaysBounded()
    {
        // No component exists in this test, so nothing drains the queue, and with no Rig to
        // dispose the test must clear it itself at both ends.
        OutLog.ClearQueue();
        for (int i = 0; i < OutLog.MAX_QUEUED_LINES; i++)
            OutLog.Log(i);
        Assert.Equal(OutLog.MAX_QUEUED_LINES, OutLog.QueuedCount);
        OutLog.ClearQueue();
    }

    [Fact]
    public void WithAWriterAFrameOfManyLinesLosesNone()
    {
        using var rig = new Rig();
        // Each block is three lines in the file, so this goes 28 to 30 lines over the limit within
        // one frame. Were the limit 100, there would be 43 blocks and 129 lines. The bound must
        // not drop lines while a component is there to write them.
        int blocks = OutLog.MAX_QUEUED_LINES / 3 + 10;
        for (int i = 0; i < blocks; i++)
            OutLog.Log(i);
        var lines = rig.Lines();
        Assert.Equal(blocks * 3, lines.Length);
        Assert.Equal([Begin, "0", End], lines[..3]);
        Assert.Equal([Begin, (blocks - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), End], lines[^3..]);
    }

    [Fact]
    public void CredentialsAreMaskedInTheFileAndOnScreen()
    {
        using var rig = new Rig();
        Log.Write(LogType.Error, "GET https://example.test/a?user=1&access_token=abc123&x=2 failed", "");
        // Only the value is replaced, up to the next "&"; the parameters around it stay readable.
        // Index 0 is the message, ahead of its trace block.
        Assert.Equal("GET https://example.test/a?user=1&access_token=***&x=2 failed", rig.Lines()[0]);
        Assert.Contains("access_token=***&x=2", rig.Screen!.Content, StringComparison.Ordinal);
    }
}
