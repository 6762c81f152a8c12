using System.Diagnostics;
using System.Globalization;

namespace ContentTools;

/// <summary>
/// One line that a long command keeps rewriting on a terminal: files done of total, bytes and time so far.
/// Says nothing unless the program found its standard output on a terminal (<see cref="Terminal"/>), so
/// output read by scripts and logs stays as it was.
/// </summary>
internal sealed class ProgressLine : IDisposable
{
    // At most ten redraws a second: a folder of many small files costs no terminal writes per file.
    private static readonly long s_RedrawTicks = Stopwatch.Frequency / 10;

    private readonly string m_Label;
    private readonly TextWriter? m_Output;
    private readonly long m_Start = Stopwatch.GetTimestamp();
    private long m_LastDraw;
    private int m_Done, m_Total, m_Width;
    private long m_Bytes;

    /// <summary>A line that writes to <paramref name="output"/>, or to <see cref="Terminal"/> when none is given.</summary>
    public ProgressLine(string label, TextWriter? output = null)
    {
        m_Label = label;
        m_Output = output ?? Terminal;
    }

    /// <summary>Where progress lines go: standard output when it is a terminal (set by the program), else none.</summary>
    public static TextWriter? Terminal { get; set; }

    /// <summary>Counts a file done: <paramref name="done"/> of <paramref name="total"/>, <paramref name="bytesDone"/> bytes so far.</summary>
    public void Report(int done, int total, long bytesDone)
    {
        if (m_Output == null)
            return;
        (m_Done, m_Total, m_Bytes) = (done, total, bytesDone);
        long now = Stopwatch.GetTimestamp();
        if (now - m_LastDraw < s_RedrawTicks)
            return;
        m_LastDraw = now;
        Draw(now);
    }

    /// <summary>Draws the final figures and ends the line, when anything was drawn.</summary>
    public void Dispose()
    {
        if (m_Output == null || m_Total == 0)
            return;
        Draw(Stopwatch.GetTimestamp());
        m_Output.WriteLine();
        m_Output.Flush();
    }

    private void Draw(long now)
    {
        var seconds = (now - m_Start) / (double)Stopwatch.Frequency;
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{m_Label}: {m_Done}/{m_Total} files, {FormatBytes(m_Bytes)}, {seconds:F1} s");
        // Carriage return and spaces over the rest of a longer earlier line.
        m_Output!.Write("\r" + text.PadRight(m_Width));
        m_Width = text.Length;
        m_Output.Flush();
    }

    internal static string FormatBytes(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("F1", CultureInfo.InvariantCulture) + " KiB",
        < 1024L * 1024 * 1024 => (bytes / (1024.0 * 1024)).ToString("F1", CultureInfo.InvariantCulture) + " MiB",
        _ => (bytes / (1024.0 * 1024 * 1024)).ToString("F2", CultureInfo.InvariantCulture) + " GiB",
    };
}
