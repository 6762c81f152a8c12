using System.Diagnostics;

namespace Player.Tests;

/// <summary>A virtual X display of its own for one test: Xvfb picks a free display number and reports it.</summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process m_Process;

    private XvfbDisplay(Process process, string display)
    {
        m_Process = process;
        Display = display;
    }

    /// <summary>The DISPLAY value, such as ":3".</summary>
    public string Display { get; }

    /// <summary>The Xvfb program on the PATH, or null.</summary>
    public static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0)
            .Select(d => Path.Combine(d, "Xvfb"))
            .FirstOrDefault(File.Exists);

    public static async Task<XvfbDisplay> StartAsync(int width, int height)
    {
        var xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed");
        var info = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        string? line = await process.StandardOutput.ReadLineAsync(timeout.Token);
        if (!int.TryParse(line, out int number))
        {
            process.Kill();
            throw new InvalidOperationException("Xvfb did not report a display: " + line);
        }
        return new XvfbDisplay(process, ":" + number);
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill();
            m_Process.WaitForExit(10_000);
        }
        m_Process.Dispose();
    }
}

/// <summary>A test that needs a virtual display; skipped where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbDisplay.FindXvfb() == null)
            Skip = "Xvfb is not installed";
    }
}
