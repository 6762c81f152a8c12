/*
 * Covers the progress display of the content tools at two levels. ProgressLine is driven directly
 * with a StringWriter as its terminal, while Program.Main is run with Console.Out captured to
 * check that only one summary line comes out.
 */
using ContentTools;
using TestSupport;

namespace Engine.Tests.Tools;

public sealed class ProgressLineTests
{
    [Fact]
    public void OnATerminalOneLineIsRewrittenAndEndsWithTheFinalFigures()
    {
        var terminal = new StringWriter();
        using (var progress = new ProgressLine("pack", terminal))
        {
            progress.Report(1, 3, 100);
            progress.Report(2, 3, 2048);
            progress.Report(3, 3, 3 * 1024 * 1024);
        }
        var text = terminal.ToString();
        Assert.StartsWith("\r", text);
        Assert.EndsWith(Environment.NewLine, text);
        // Carriage returns do not split the text here, so a single non-empty part means the three
        // reports shared one line.
        Assert.Single(text.Split('\n'), part => part.Length > 0);
        var last = text[(text.LastIndexOf('\r') + 1)..].TrimEnd();
        // 3 * 1024 * 1024 bytes must read as 3.0 MiB. The elapsed time differs between runs, so
        // only its form is checked.
        Assert.Matches(@"^pack: 3/3 files, 3\.0 MiB, \d+\.\d s$", last);
    }

    [Fact]
    public void ALineThatReportedNothingWritesNothing()
    {
        var terminal = new StringWriter();
        using (new ProgressLine("manifest", terminal))
        {
        }
        Assert.Equal("", terminal.ToString());
    }

    /// <summary>
    /// Decimals vary with the unit: none for bytes, one for 1536 / 1024 = 1.5, two for GiB.
    /// </summary>
    [Theory]
    [InlineData(512L, "512 B")]
    [InlineData(1536L, "1.5 KiB")]
    [InlineData(5L * 1024 * 1024 * 1024, "5.00 GiB")]
    public void BytesAreShownInBinaryUnits(long bytes, string shown) => Assert.Equal(shown, ProgressLine.FormatBytes(bytes));

    public static TheoryData<string, string> Commands => new()
    {
        { "manifest", "files.ini: 3 files" },
        { "pack", "packed 3 files into" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void WhenStandardOutputIsNoTerminalTheCommandsPrintOnlyTheirSummary(string command, string summary)
    {
        using var tmp = new TempFolder();
        // Two of the three files lie in a subfolder, so a count of 3 shows that the commands
        // descend into it.
        foreach (var name in new[] { "a.txt", "b/c.txt", "b/d.txt" })
            tmp.Write("content/" + name, name);
        string[] args = command == "pack" ? ["pack", tmp.Combine("content"), "-o", tmp.Combine("out.zip")] : ["manifest", tmp.Combine("content")];
        var output = new StringWriter();
        // Console.Out belongs to the whole process, so the finally block puts it back even when
        // the command throws or returns another code.
        var old = Console.Out;
        Console.SetOut(output);
        try { Assert.Equal(0, Program.Main(args)); }
        finally { Console.SetOut(old); }
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(summary, Assert.Single(lines));
        Assert.DoesNotContain("\r", output.ToString());
    }
}
