using System.Diagnostics;
using System.Text;

namespace Player.Tests;

/// <summary>The built player running as its own process on a display; what it prints is collected as it comes.</summary>
public sealed class PlayerProcess : IDisposable
{
    private readonly Process m_Process;
    private readonly StringBuilder m_Output = new();
    private readonly List<string> m_Lines = new();
    private readonly List<(string Fragment, TaskCompletionSource Seen)> m_Waiting = new();

    private PlayerProcess(Process process) => m_Process = process;

    /// <summary>Everything printed so far.</summary>
    public string Output
    {
        get { lock (m_Output) return m_Output.ToString(); }
    }

    public static PlayerProcess Start(string display, string cacheFolder, params string[] args) =>
        StartProgram("Player.dll", args, info =>
        {
            info.Environment["DISPLAY"] = display;
            info.Environment["XDG_CACHE_HOME"] = cacheFolder;
            info.Environment.Remove("PLAYER_FONT");
        });

    /// <summary>Starts a program of the test output folder (a .dll run by dotnet) with its output collected.</summary>
    public static PlayerProcess StartProgram(string dll, IEnumerable<string> args, Action<ProcessStartInfo>? setUp = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        setUp?.Invoke(info);
        var player = new PlayerProcess(new Process { StartInfo = info });
        player.m_Process.OutputDataReceived += (_, e) => player.Add(e.Data);
        player.m_Process.ErrorDataReceived += (_, e) => player.Add(e.Data);
        player.m_Process.Start();
        player.m_Process.BeginOutputReadLine();
        player.m_Process.BeginErrorReadLine();
        return player;
    }

    /// <summary>Starts the player and waits for it to quit.</summary>
    public static async Task<(int ExitCode, string Output)> RunAsync(string display, string cacheFolder, params string[] args)
    {
        using var player = Start(display, cacheFolder, args);
        int exit = await player.WaitForExitAsync();
        return (exit, player.Output);
    }

    private void Add(string? line)
    {
        if (line == null)
            return;
        lock (m_Output)
        {
            m_Output.AppendLine(line);
            m_Lines.Add(line);
            foreach (var w in m_Waiting.Where(w => line.Contains(w.Fragment)).ToList())
            {
                w.Seen.TrySetResult();
                m_Waiting.Remove(w);
            }
            Monitor.PulseAll(m_Output);
        }
    }

    /// <summary>The lines printed so far, in order.</summary>
    public List<string> Lines()
    {
        lock (m_Output)
            return m_Lines.ToList();
    }

    /// <summary>
    /// Waits until <paramref name="count"/> lines contain the fragment, without an await (the caller acts on the
    /// process at once); false when the process ended first or a minute passed.
    /// </summary>
    public bool WaitForLines(string fragment, int count)
    {
        var limit = Stopwatch.StartNew();
        int seen = 0, read = 0;
        lock (m_Output)
        {
            while (true)
            {
                for (; read < m_Lines.Count; read++)
                {
                    if (m_Lines[read].Contains(fragment, StringComparison.Ordinal))
                        seen++;
                }
                if (seen >= count)
                    return true;
                if (m_Process.HasExited || limit.Elapsed > TimeSpan.FromSeconds(60))
                    return false;
                Monitor.Wait(m_Output, 50);
            }
        }
    }

    /// <summary>SIGKILL: no handler, no flush, no clean-up runs in the process.</summary>
    public void KillOutright()
    {
        m_Process.Kill(entireProcessTree: false);
        m_Process.WaitForExit();
    }

    /// <summary>Waits until the player has printed a line containing the fragment.</summary>
    public async Task WaitForOutputAsync(string fragment)
    {
        // Add completes this while holding the lock; asynchronous continuations keep the waiting
        // test from running inside it.
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Searching the past output and joining the waiters under one lock leaves no gap in which
        // a line could be missed.
        lock (m_Output)
        {
            if (m_Output.ToString().Contains(fragment))
                return;
            m_Waiting.Add((fragment, seen));
        }
        // The player's exit or 60 seconds without the fragment also ends the wait, and both are
        // reported as TimeoutException.
        var done = await Task.WhenAny(seen.Task, m_Process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        if (done != seen.Task)
            throw new TimeoutException($"the player never printed \"{fragment}\": {Output}");
    }

    public async Task<int> WaitForExitAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await m_Process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            m_Process.Kill(true);
            throw new TimeoutException("the player did not quit: " + Output);
        }
        // The overload without a timeout also waits until the redirected output has been handled,
        // so Output is complete afterwards.
        m_Process.WaitForExit();
        return m_Process.ExitCode;
    }

    /// <summary>
    /// A test that fails midway leaves the player running, so it is killed here with its child
    /// processes.
    /// </summary>
    public void Dispose()
    {
        if (!m_Process.HasExited)
            m_Process.Kill(true);
        m_Process.Dispose();
    }
}
