/*
 * Tests RegetHttp, which downloads a file on a background thread into a temporary file and moves
 * it to its final name when progress reaches 100. A local fixture server supplies the content and
 * records requests, and WriteTemp plants partial files to resume from. Run starts a download and
 * blocks until the thread ends. The tests then look at progress, length and what lies on disk,
 * since completion by itself does not mean success.
 */
using Launcher;
using TestSupport;

namespace Client.Tests.Update;

public class RegetHttpTests : IDisposable
{
    private static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(20);
    private readonly TempFolder m_Folder = new("reget");
    private readonly FixtureServer m_Server = FixtureServer.Start();

    private string Root => m_Folder.Combine("root");

    public void Dispose()
    {
        m_Server.Dispose();
        m_Folder.Dispose();
    }

    /// <summary>
    /// Download returns while its thread is still working, so m_HasComplete is polled. It becomes
    /// true after failures too; callers must check the progress or the file.
    /// </summary>
    private static RegetHttp Run(RegetHttp reget, string url, string root, string name)
    {
        reget.Download(url, root, name);
        Assert.True(SpinWait.SpinUntil(() => reget.m_HasComplete, s_Limit), "the download thread ends");
        return reget;
    }

    private void WriteTemp(string name, byte[] bytes)
    {
        // Same path as the final file plus the extension, which is where a download looks for
        // bytes to continue from. Names may contain folders, so the parent is created first.
        var path = Root + "/" + name + RegetHttp.EXTENNAME;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// An empty temporary file still sends a range, "bytes=0-". With 1000 bytes present the request
    /// is "bytes=1000-", and m_Length ends at the full size, counting the part already there.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(1_500_000)]
    public void ResumesThePartialFileByARangeRequest(int alreadyThere)
    {
        var content = UpdateRig.Content("resume", 2_500_000);
        var route = m_Server.Serve("f/data/big file.bin", content);
        WriteTemp("data/big file.bin", content[..alreadyThere]);

        // The URL carries the space as %20 while the root-relative name keeps it plain; the two
        // are passed separately.
        var reget = Run(new RegetHttp("/", "data/big file.bin", content.Length), m_Server.Url("f/data/big%20file.bin"), Root, "data/big file.bin");

        Assert.Equal("bytes=" + alreadyThere + "-", route.LastRange);
        Assert.Equal(100f, reget.m_Progress);
        Assert.Equal(content.Length, reget.m_Length);
        Assert.Equal(content, File.ReadAllBytes(Root + "/data/big file.bin"));
        Assert.False(File.Exists(Root + "/data/big file.bin" + RegetHttp.EXTENNAME));
    }

    [Theory]
    [InlineData(200)]
    [InlineData(300)]
    public void AServerThatIgnoresTheRangeHasTheWholeFileAppended(int status)
    {
        var content = UpdateRig.Content("whole", 5000);
        var route = m_Server.Serve("f/x.bin", content);
        route.IgnoreRange = true;
        route.Status = status;
        WriteTemp("x.bin", content[..1000]);

        var reget = Run(new RegetHttp("/", "x.bin", content.Length), m_Server.Url("f/x.bin"), Root, "x.bin");

        // The 1000 bytes on disk stay in front of the 5000 received, giving 6000. Progress reads
        // 100 and not 120, so it does not reveal the surplus.
        Assert.Equal(6000, reget.m_Length);
        Assert.Equal(100f, reget.m_Progress);
        Assert.Equal([.. content[..1000], .. content], File.ReadAllBytes(Root + "/x.bin"));
        // The content hash does tell the joined file from the listed one.
        Assert.NotEqual(FileMgrSign(content), FileMgr.GetMD5HashFromFile(Root + "/x.bin"));
    }

    [Fact]
    public void StopMidDownloadKeepsTheGatheredBytesInTheTemporaryFile()
    {
        var content = UpdateRig.Content("stop", 3 * 1024 * 1024);
        var route = m_Server.Serve("f/s.bin", content);
        // 1536 KiB is half of the 3 MiB file, so the progress stands at exactly 50 while the
        // server holds back the rest.
        int pauseAt = 1536 * 1024;
        route.PauseBodyAfter(pauseAt);
        var reget = new RegetHttp("/", "s.bin", content.Length);
        reget.Download(m_Server.Url("f/s.bin"), Root, "s.bin");
        Assert.True(SpinWait.SpinUntil(() => reget.m_Progress >= 50f, s_Limit));

        // Close comes before the body is released; the other way round, more bytes could arrive
        // and the half-file check would be unreliable.
        reget.Close();
        route.ReleaseBody();
        Assert.True(SpinWait.SpinUntil(() => reget.m_HasComplete, s_Limit));

        Assert.Equal(50f, reget.m_Progress);
        Assert.False(File.Exists(Root + "/s.bin"));
        Assert.Equal(content[..pauseAt], File.ReadAllBytes(Root + "/s.bin" + RegetHttp.EXTENNAME));
    }

    /// <summary>
    /// Length alone decides: a temporary file as long as the listed size, or longer, is taken as
    /// finished. That includes an empty file listed as 0 and 900 bytes listed as 0.
    /// </summary>
    [Theory]
    [InlineData(777, 777)]
    [InlineData(0, 0)]
    [InlineData(900, 0)]
    public void ATemporaryFileAtLeastTheListedSizeIsMovedWithoutARequest(int tempLength, int listedSize)
    {
        var route = m_Server.Serve("f/t.bin", UpdateRig.Content("t", 777));
        // Takes up to 777 bytes of content and pads with zeros beyond that, so 900 means 777 real
        // bytes and 123 zeros.
        WriteTemp("t.bin", UpdateRig.Content("t", 777)[..Math.Min(tempLength, 777)].Concat(new byte[Math.Max(0, tempLength - 777)]).ToArray());

        var reget = Run(new RegetHttp("/", "t.bin", listedSize), m_Server.Url("f/t.bin"), Root, "t.bin");

        Assert.Equal(0, route.Requests);
        Assert.Equal(100f, reget.m_Progress);
        // Nothing was transferred, so m_Length stays 0 although the file may have bytes.
        Assert.Equal(0, reget.m_Length);
        Assert.Equal(tempLength, new FileInfo(Root + "/t.bin").Length);
    }

    [Fact]
    public void SinglePrecisionProgressBelowOneHundredLeavesTheFileUnmovedUntilTheNextAttempt()
    {
        // Searches for a size at which n * 100 divided by n, in single precision, lands just below
        // 100. First throws if the range holds no such size.
        int length = Enumerable.Range(600_000, 200_000).First(n => (float)(n * 100L) / (float)n < 100f);
        var content = UpdateRig.Content("precision", length);
        var route = m_Server.Serve("f/p.bin", content);

        var first = Run(new RegetHttp("/", "p.bin", length), m_Server.Url("f/p.bin"), Root, "p.bin");
        Assert.True(first.m_Progress < 100f, $"progress {first.m_Progress} for {length} bytes");
        // The bytes are complete, but the move depends on progress reaching 100, so they stay
        // under the temporary name.
        Assert.False(File.Exists(Root + "/p.bin"));
        Assert.Equal(content, File.ReadAllBytes(Root + "/p.bin" + RegetHttp.EXTENNAME));

        // The second attempt finds a temporary file of the full listed size and moves it without
        // asking the server, so the request count stays at one.
        var second = Run(new RegetHttp("/", "p.bin", length), m_Server.Url("f/p.bin"), Root, "p.bin");
        Assert.Equal(100f, second.m_Progress);
        Assert.Equal(1, route.Requests);
        Assert.Equal(content, File.ReadAllBytes(Root + "/p.bin"));
    }

    [Fact]
    public void AFailedRequestEndsTheThreadAsCompleteWithoutAFile()
    {
        var route = m_Server.Serve("f/e.bin", UpdateRig.Content("e", 100));
        route.Status = 404;

        var reget = Run(new RegetHttp("/", "e.bin", 100), m_Server.Url("f/e.bin"), Root, "e.bin");

        // After a 404 the thread still reports completion; low progress and the missing file are
        // the signs of failure.
        Assert.True(reget.m_Progress < 100f);
        Assert.False(File.Exists(Root + "/e.bin"));
    }

    /// <summary>
    /// Gives the MD5 as lower-case hex text, for comparison with the hash read from a file.
    /// </summary>
    private static string FileMgrSign(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
}
