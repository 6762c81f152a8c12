using System.Diagnostics;
using System.Runtime.InteropServices;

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

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>Starts a display and makes it this process's own, for a window opened in the test itself.</summary>
    public static async Task<XvfbDisplay> StartForThisProcessAsync(int width, int height)
    {
        var display = await StartAsync(width, height);
        // The window system reads the native environment, which the managed one does not change.
        SetNativeEnvironment("DISPLAY", display.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display.Display);
        return display;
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

/// <summary>Pointer and key events sent to a display through xdotool.</summary>
public static class Xdotool
{
    public static bool IsInstalled =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool")));

    public static async Task<string> RunAsync(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(timeout.Token);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {await error}");
        return await output;
    }
}

/// <summary>A test that sends input to a virtual display; skipped where Xvfb or xdotool is not installed.</summary>
public sealed class XvfbInputFactAttribute : FactAttribute
{
    public XvfbInputFactAttribute()
    {
        if (XvfbDisplay.FindXvfb() == null)
            Skip = "Xvfb is not installed";
        else if (!Xdotool.IsInstalled)
            Skip = "xdotool is not installed";
    }
}
