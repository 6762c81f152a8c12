using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace ContentTools;

/// <summary>
/// A local content server on 127.0.0.1: serves the files of one folder by GET and HEAD, with content lengths
/// and byte ranges (206). Nothing outside the folder is reachable.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private readonly string m_Root;
    private readonly int m_Port;
    private WebApplication? m_App;

    /// <summary>A server for a folder on a port; 0 takes a free port.</summary>
    public ContentServer(string rootFolder, int port = 0)
    {
        if (!Directory.Exists(rootFolder))
            throw new DirectoryNotFoundException("no such folder: " + rootFolder);
        m_Root = Path.GetFullPath(rootFolder);
        m_Port = port;
    }

    /// <summary>"http://127.0.0.1:port/" once started.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Raised when the process is asked to stop (SIGTERM or Ctrl+C), which the web host takes for itself.</summary>
    public event Action? StopRequested;

    /// <summary>Paths asked for, in order (for the run command's log).</summary>
    public event Action<string, int>? Served;

    /// <summary>Starts listening; returns once the port is bound.</summary>
    public void Start()
    {
        if (m_App != null)
            return;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, m_Port));
        var app = builder.Build();
        app.Use(async (ctx, next) =>
        {
            if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
            {
                ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                return;
            }
            await next(ctx);
            Served?.Invoke(ctx.Request.Path.Value ?? "/", ctx.Response.StatusCode);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(m_Root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(ctx =>
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        app.Lifetime.ApplicationStopping.Register(() => StopRequested?.Invoke());
        app.StartAsync().GetAwaiter().GetResult();
        m_App = app;
        BaseUrl = app.Urls.First().TrimEnd('/') + "/";
    }

    /// <summary>Stops listening and releases the port.</summary>
    public void Stop()
    {
        var app = m_App;
        if (app == null)
            return;
        m_App = null;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        app.StopAsync(limit.Token).GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public void Dispose() => Stop();
}
