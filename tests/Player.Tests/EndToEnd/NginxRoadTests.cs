/*
 * Runs the sample player and the resumable downloader against a real nginx and checks both the
 * results on disk and the requests nginx logged. The fixture starts one server and builds the
 * sample content once for the class. The first test starts the player twice on one data folder, a
 * full patch followed by a quick skip. The second starts a server of its own and resumes a partly
 * downloaded file.
 */
using ContentTools;
using Launcher;
using TestSupport;

namespace Player.Tests.EndToEnd;

/// <summary>The sample content built once, served by nginx from its server folder.</summary>
public sealed class NginxSample : IDisposable
{
    public NginxSample()
    {
        RepoRoot = SampleBuilder.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("the tests run outside the repository");
        Folder = new TempFolder("nginx sample");
        // Without nginx, Server and Output stay null. The tests can still use them with "!"
        // because NginxFact skips them in that case.
        if (NginxServer.FindNginx() == null)
            return;
        var serverFolder = SampleBuilder.ServerFolderOf(Folder.Combine("out"));
        Directory.CreateDirectory(serverFolder);
        // The server starts before the build because the build needs its address, whose port is
        // chosen at start. The folder it serves is therefore created empty first.
        Server = NginxServer.Start(RepoRoot, serverFolder, Folder.Combine("nginx"));
        Output = SampleBuilder.Build(RepoRoot, Folder.Combine("out"), Server.BaseUrl);
    }

    public string RepoRoot { get; }
    public TempFolder Folder { get; }
    public NginxServer? Server { get; }
    public SampleBuilder.Output? Output { get; }

    public void Dispose()
    {
        // The server stops first, as its content, configuration and logs lie in the folder deleted
        // next.
        Server?.Dispose();
        Folder.Dispose();
    }
}

/// <summary>
/// The content served by a plain static web server (nginx, with the repository's configuration) instead of
/// the local content server: the sample's update road and the resumable download's byte ranges.
/// </summary>
public sealed class NginxRoadTests(NginxSample sample) : IClassFixture<NginxSample>
{
    private const string Remote = "/AssetsBundles/android/";

    [NginxFact]
    public void The_first_start_patches_and_hands_over_and_the_second_takes_the_quick_skip()
    {
        var server = sample.Server!;
        using var data = new TempFolder("nginx player-data");
        string root = data.Path + "/BundleDB";
        // Drops the requests logged so far, so the list read after the first start holds only that
        // start's requests.
        server.TakeServed();

        using (var first = new SampleRun(sample.Output!, sample.RepoRoot, data))
        {
            first.StepUntilTheGameRuns();
            var states = first.States();
            Assert.Contains(LoadState.LoadFiles.ToString(), states);
            Assert.Equal(LoadState.Finished.ToString(), states[^1]);
            var served = server.TakeServed();
            Assert.Contains((200, "/kv.json", ""), served);
            Assert.Contains((200, Remote + "files.ini", ""), served);
            Assert.Contains((200, Remote + "GameDll.dll.bytes", ""), served);
            Assert.Contains((200, Remote + "bgloading.unity3d", ""), served);
            Assert.DoesNotContain(served, s => s.Path == Remote + "System.dll.bytes");
            Assert.DoesNotContain(served, s => s.Status >= 400);
            Assert.Contains("\"VerNum\":2,", File.ReadAllText(root + "/files.ini"));
            Assert.True(first.Logged("Load Raw From Path  file:///" + root + "/GameDll.dll.bytes"));
            Assert.True(first.Logged("Sample game started: GameDll v2  ·  resources V2"));
        }

        // Uses the same data folder, so it finds the version 2 files the first start left there.
        using (var second = new SampleRun(sample.Output!, sample.RepoRoot, data))
        {
            second.StepUntilTheGameRuns();
            Assert.True(second.Logged("使用version.ini对比通过"), "the second start takes the quick skip");
            Assert.DoesNotContain(LoadState.LoadFiles.ToString(), second.States());
            var served = server.TakeServed();
            Assert.Contains((200, Remote + "gameversion.ini", ""), served);
            // Asking for the version file but not the manifest shows that the skip was decided
            // before any file comparison.
            Assert.DoesNotContain(served, s => s.Path == Remote + "files.ini");
            Assert.True(second.Logged("Sample game started: GameDll v2  ·  resources V2"));
        }
    }

    [NginxFact]
    public void A_resumable_download_takes_the_rest_of_a_partial_file_as_a_byte_range()
    {
        using var folder = new TempFolder("nginx range");
        var content = new byte[2_500_000];
        new Random(15).NextBytes(content);
        var served = folder.Write("www/files/big file.bin", content);
        // The root is two levels above the file, the "www" folder, which makes the file's path on
        // the server "/files/big file.bin".
        using var server = NginxServer.Start(sample.RepoRoot, Path.GetDirectoryName(Path.GetDirectoryName(served))!, folder.Combine("nginx"));
        var downloads = folder.Combine("downloads");
        const int alreadyThere = 1_000_000;
        Directory.CreateDirectory(downloads);
        // The partial file must carry the downloader's own suffix to be resumed. It holds the true
        // first 1,000,000 bytes, so the final comparison also proves that the two pieces join
        // correctly.
        File.WriteAllBytes(downloads + "/big file.bin" + RegetHttp.EXTENNAME, content[..alreadyThere]);

        var reget = new RegetHttp("/", "big file.bin", content.Length);
        reget.Download(server.BaseUrl + "files/big%20file.bin", downloads, "big file.bin");
        // The download ends on another thread, so the test polls its flag and fails after 30
        // seconds.
        Assert.True(SpinWait.SpinUntil(() => reget.m_HasComplete, TimeSpan.FromSeconds(30)), "the download thread ends");

        Assert.Equal(content, File.ReadAllBytes(downloads + "/big file.bin"));
        Assert.Equal(100f, reget.m_Progress);
        // Exactly one request, answered 206 and open-ended from byte 1,000,000: the first part was
        // not fetched again. The log shows the path decoded, with a space for %20.
        Assert.Equal([(206, "/files/big file.bin", "bytes=" + alreadyThere + "-")], server.TakeServed());
    }
}
