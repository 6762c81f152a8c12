/*
 * Runs a ContentServer in the foreground: stop handlers are attached, the server starts, its URL
 * is printed, and the calling thread blocks until one of three stop signals sets the event.
 */
namespace ContentTools;

/// <summary>Serves a folder over HTTP on 127.0.0.1 until the process is stopped.</summary>
internal sealed class ServeCommand : IToolCommand
{
    public string Name => "serve";
    public string Usage => "<folder> [--port <n>] [--verbose]";
    public string Summary => "serve a folder on 127.0.0.1 (content lengths, byte ranges); prints its URL; port 0 = any free port";

    public int Run(string[] args)
    {
        var a = new CommandArgs(args, "verbose");
        var folder = a.Required(0, "the folder to serve");
        int port = a.GetInt("port", 0);
        if (port is < 0 or > 65535)
            throw new ToolUsageException("--port must be 0 to 65535");
        if (!Directory.Exists(folder))
            throw new ToolUsageException("no such folder: " + folder);
        using var server = new ContentServer(folder, port);
        if (a.Has("verbose"))
            server.Served += (path, status) => Console.WriteLine($"{status} {path}");
        // Not disposed: the exit handlers may still signal it while the process ends.
        var stop = new ManualResetEventSlim();
        // Cancel keeps Ctrl+C from ending the process at once, so Wait can return and the using
        // declaration disposes the server.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        server.StopRequested += stop.Set;
        server.Start();
        // BaseUrl is empty until Start has bound the port; with port 0 this line is how a caller
        // learns the real one.
        Console.WriteLine(server.BaseUrl);
        Console.Out.Flush();
        stop.Wait();
        return 0;
    }
}
