/*
 * Checks ContentServer through a real HttpClient, and the help text of the command-line program.
 * Each test gets a fresh temporary folder in which only "www" is served, holding one file of
 * 10,000 bytes. The server is started in the constructor, before any test asks for its base URL,
 * and Dispose closes the client before the server and the folder.
 */
using System.Net;
using System.Net.Http.Headers;
using ContentTools;
using TestSupport;

namespace Engine.Tests.Tools;

public sealed class ContentServerTests : IDisposable
{
    private readonly TempFolder m_Tmp = new("cc serve");
    private readonly ContentServer m_Server;
    private readonly HttpClient m_Client = new();
    private readonly byte[] m_File = new byte[10_000];

    public ContentServerTests()
    {
        // A fixed seed keeps the content equal between runs, and varied bytes reveal a range taken
        // from the wrong offset.
        new Random(3).NextBytes(m_File);
        m_Tmp.Write("www/AssetsBundles/android/game data.bin", m_File);
        // Lies beside the served folder, so its text must never appear in a response.
        m_Tmp.Write("secret.txt", "outside");
        m_Server = new ContentServer(m_Tmp.Combine("www"));
        m_Server.Start();
    }

    public void Dispose()
    {
        m_Client.Dispose();
        m_Server.Dispose();
        m_Tmp.Dispose();
    }

    private string Url(string path) => m_Server.BaseUrl + path;

    [Fact]
    public async Task ARangeRequestGets206AndTheBytesOfTheRange()
    {
        Assert.StartsWith("http://127.0.0.1:", m_Server.BaseUrl);
        using var req = new HttpRequestMessage(HttpMethod.Get, Url("AssetsBundles/android/game%20data.bin"));
        // Both ends of an HTTP range are included, so 1000 to 2999 is 2000 bytes; the C# slice
        // below excludes its end and therefore says 3000.
        req.Headers.Range = new RangeHeaderValue(1000, 2999);
        using var resp = await m_Client.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, resp.StatusCode);
        Assert.Equal(2000, resp.Content.Headers.ContentLength);
        Assert.Equal("bytes 1000-2999/10000", resp.Content.Headers.ContentRange!.ToString());
        Assert.Equal(m_File[1000..3000], await resp.Content.ReadAsByteArrayAsync());

        using var open = new HttpRequestMessage(HttpMethod.Get, Url("AssetsBundles/android/game%20data.bin"));
        // Without an end the range runs to the end of the file, here the last 1000 bytes.
        open.Headers.Range = new RangeHeaderValue(9000, null);
        using var tail = await m_Client.SendAsync(open);
        Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
        Assert.Equal(m_File[9000..], await tail.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task AWholeFileComesWithItsLength()
    {
        using var resp = await m_Client.GetAsync(Url("AssetsBundles/android/game%20data.bin"));
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal(10_000, resp.Content.Headers.ContentLength);
        Assert.Equal(m_File, await resp.Content.ReadAsByteArrayAsync());
        // HEAD must announce the same length as GET.
        using var head = await m_Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("AssetsBundles/android/game%20data.bin")));
        Assert.Equal(10_000, head.Content.Headers.ContentLength);
    }

    /// <summary>
    /// A missing file, two paths that point above the served folder, and a directory.
    /// </summary>
    [Theory]
    [InlineData("AssetsBundles/android/missing.bin")]
    [InlineData("AssetsBundles/../../secret.txt")]
    [InlineData("%2E%2E/secret.txt")]
    [InlineData("AssetsBundles")]
    public async Task NothingElseIsServed(string path)
    {
        using var resp = await m_Client.GetAsync(Url(path));
        Assert.NotEqual(HttpStatusCode.OK, resp.StatusCode);
        Assert.DoesNotContain("outside", await resp.Content.ReadAsStringAsync());
    }

    [Fact]
    public void TheHelpListsTheCommands()
    {
        var w = new StringWriter();
        // Console.Out belongs to the whole process, so it is put back even when the assertion
        // fails.
        var old = Console.Out;
        Console.SetOut(w);
        try { Assert.Equal(0, Program.Main(["--help"])); }
        finally { Console.SetOut(old); }
        foreach (var c in new[] { "pack", "bundle", "serve" })
            Assert.Contains("  " + c, w.ToString());
    }
}
