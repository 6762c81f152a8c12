/*
 * Checks that bytes arrive unchanged by two routes: a WebLoader fetching from a FixtureServer, and
 * StreamReading draining a MemoryStream synchronously and asynchronously. Payload makes the
 * expected bytes for both tests. Host, server and folder are instance state, so xUnit sets them up
 * anew for each case and Dispose tears them down.
 */
using Engine.Archive;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class BodyReadingTests : IDisposable
{
    private readonly TempFolder m_Tmp = new();
    private readonly HeadlessHost m_Host;
    private readonly FixtureServer m_Server = FixtureServer.Start();

    /// <summary>
    /// Field initialisers run before this body, so m_Tmp exists when the host is built on it;
    /// Dispose goes the other way and removes the folder last.
    /// </summary>
    public BodyReadingTests() => m_Host = TestHosts.Create(m_Tmp);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Server.Dispose();
        m_Tmp.Dispose();
    }

    private static byte[] Payload(int n)
    {
        var b = new byte[n];
        // i * 7 alone repeats after 256 bytes. Adding i / 251 makes byte 256 a 1 where byte 0 is
        // 0, so a misplaced block shows.
        for (int i = 0; i < n; i++)
            b[i] = (byte)(i * 7 + i / 251);
        return b;
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(65_536, false)]
    [InlineData(300_001, false)]
    [InlineData(0, true)]
    [InlineData(65_537, true)]
    [InlineData(300_001, true)]
    public void ABodyArrivesWholeWithOrWithoutAnAnnouncedLength(int size, bool omitLength)
    {
        var payload = Payload(size);
        var route = m_Server.Serve("/b.bin", payload);
        route.OmitLength = omitLength;
        using var loader = new WebLoader(m_Server.Url("b.bin"));
        Assert.True(SpinWait.SpinUntil(() => loader.IsDone, TimeSpan.FromSeconds(20)));
        Assert.True(string.IsNullOrEmpty(loader.Error), loader.Error);
        Assert.Equal(payload, loader.Bytes);
        Assert.Equal(size, loader.ReceivedBytes);
    }

    // A stream may end early or run past the length it was announced with: the reader hands back exactly
    // what the stream gave, so that the caller can tell.
    [Theory]
    [InlineData(10, 10)]
    [InlineData(10, 4)]
    [InlineData(10, 11)]
    [InlineData(0, 3)]
    [InlineData(100_000, 250_000)]
    [InlineData(-1, 200_000)]
    [InlineData(-1, 0)]
    public async Task TheReaderReturnsWhatTheStreamHeld(long announced, int actual)
    {
        var data = Payload(actual);
        var progress = new List<(long, long)>();
        var sync = StreamReading.ReadAll(new MemoryStream(data), announced, (r, e) => progress.Add((r, e)), CancellationToken.None);
        Assert.Equal(data, sync);
        // The last report pairs the true total with the announced length as given, -1 included, so
        // even an empty stream must report once.
        Assert.Equal((actual, announced), progress[^1]);
        long counted = 0;
        // This callback receives increments, so they are summed here.
        var async = await StreamReading.ReadAllAsync(new MemoryStream(data), announced, n => counted += n, CancellationToken.None);
        Assert.Equal(data, async);
        Assert.Equal(actual, counted);
    }
}
