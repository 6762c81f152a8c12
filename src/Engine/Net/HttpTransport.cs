namespace Engine.Net;

/// <summary>The one HTTP client that every request of the engine shares.</summary>
public static class HttpTransport
{
    private static readonly Lazy<HttpClient> s_Client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared client; time-outs are the requests' own, measured on the engine's clock.</summary>
    public static HttpClient Shared => s_Client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = System.Net.DecompressionMethods.None,
        };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}
