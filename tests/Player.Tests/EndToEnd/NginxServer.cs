using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Player.Tests.EndToEnd;

/// <summary>
/// nginx serving one folder on 127.0.0.1 with the repository's content-server configuration: configuration,
/// pid, logs and temporary files in a work folder of the test's own; run in the foreground as the current
/// user on a free port; stopped on dispose.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private static readonly string[] s_SystemFolders = ["/usr/sbin", "/usr/local/sbin", "/usr/local/nginx/sbin"];

    private readonly Process m_Process;
    private readonly string m_Program;
    private readonly string m_Work;
    private long m_LogRead;

    private NginxServer(Process process, string program, string work, int port)
    {
        m_Process = process;
        m_Program = program;
        m_Work = work;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>The nginx program on the PATH or in the usual system folders, or null.</summary>
    public static string? FindNginx() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0)
            .Concat(s_SystemFolders)
            .Select(d => Path.Combine(d, "nginx"))
            .FirstOrDefault(File.Exists);

    /// <summary>Starts nginx on <paramref name="root"/>; the work folder is made when missing.</summary>
    public static NginxServer Start(string repoRoot, string root, string work)
    {
        var program = FindNginx() ?? throw new InvalidOperationException("nginx is not installed");
        Directory.CreateDirectory(work);
        var template = File.ReadAllText(Path.Combine(repoRoot, "tools", "nginx", "content-server.conf"));
        // A free port can be taken by another process before nginx binds it: try a few.
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort();
            var config = Path.Combine(work, "nginx.conf");
            File.WriteAllText(config, template.Replace("@ROOT@", Path.GetFullPath(root)).Replace("@WORK@", work).Replace("@PORT@", port.ToString()));
            var process = Process.Start(Info(program, work, "-c", config))!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (WaitUntilListening(process, port))
                return new NginxServer(process, program, work, port);
            if (!process.HasExited)
                process.Kill();
            process.WaitForExit();
            if (attempt == 3)
            {
                var log = Path.Combine(work, "error.log");
                throw new InvalidOperationException("nginx did not start: " + (File.Exists(log) ? File.ReadAllText(log) : "no error log"));
            }
        }
    }

    /// <summary>The answers logged since the last call: status, path and the Range header ("" when none).</summary>
    public List<(int Status, string Path, string Range)> TakeServed()
    {
        var log = Path.Combine(m_Work, "access.log");
        var served = new List<(int, string, string)>();
        if (!File.Exists(log))
            return served;
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Seek(m_LogRead, SeekOrigin.Begin);
        using var reader = new StreamReader(stream);
        var text = reader.ReadToEnd();
        m_LogRead = stream.Length;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // 200 "bytes=100-" /files/a file.bin   (log_format served: the path last, as it may hold spaces)
            int rangeStart = line.IndexOf('"'), rangeEnd = line.IndexOf('"', rangeStart + 1);
            var range = line[(rangeStart + 1)..rangeEnd];
            served.Add((int.Parse(line[..rangeStart].Trim()), line[(rangeEnd + 2)..], range == "-" ? "" : range));
        }
        return served;
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
        {
            using (var stop = Process.Start(Info(m_Program, m_Work, "-c", Path.Combine(m_Work, "nginx.conf"), "-s", "stop"))!)
                stop.WaitForExit(10_000);
            if (!m_Process.WaitForExit(10_000))
                m_Process.Kill();
        }
        m_Process.WaitForExit();
        m_Process.Dispose();
    }

    private static ProcessStartInfo Info(string program, string work, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-p", work + "/", "-e", Path.Combine(work, "error.log") }.Concat(args))
            info.ArgumentList.Add(a);
        return info;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static bool WaitUntilListening(Process process, int port)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(15))
        {
            if (process.HasExited)
                return false;
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        return false;
    }
}

/// <summary>A test that needs nginx; skipped where it is not installed (the test command installs it).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.FindNginx() == null)
            Skip = "nginx is not installed";
    }
}
