/*
 * Runs the launcher's update pass with the resumable downloader switched on, against a server
 * route that can hold its headers or ignore ranges. Each test leaves a partial download and a
 * files.ini in the storage root, publishes version 6, and steps frames until a state or log line
 * appears. The proof lies in the Range header the server saw, the states passed through and the
 * bytes on disk. The disk and the routes are prepared before Start, and UseResumableDownloads is
 * called in its before callback.
 */
using Launcher;
using Newtonsoft.Json.Linq;

namespace Client.Tests.Update;

public class ResumableRoadTests
{
    [Fact]
    public void APassWithTheResumableDownloaderResumesLeftoversAndWaitsForEachThread()
    {
        using var rig = new UpdateRig();
        rig.Package(5, ("a.bin", UpdateRig.Content("a", 100)));
        var big = UpdateRig.Content("big", 300_000);
        rig.Serve(6, 3000,
            ("a.bin", UpdateRig.Content("a2", 120)),
            ("LuaSrc/main.lua", UpdateRig.Content("lua", 5000)),
            ("with blank.bin", big));
        rig.ServeVersionFile("{\"VerNum\":6,\"LauncherVerNum\":1}");
        // What an earlier run left: a partial download, and an old copy of a file that is to be replaced.
        Directory.CreateDirectory(rig.Root);
        // These 120,000 bytes are a true prefix of the 300,000 served, so appending the rest gives
        // exactly big, and the request has to begin at byte 120000.
        File.WriteAllBytes(rig.Root + "/with blank.bin" + RegetHttp.EXTENNAME, big[..120_000]);
        // VerNum 5 equals the packaged version; a lower number would make the launcher wipe the
        // leftovers. The sign 'old' differs from the served one, so a.bin counts as changed.
        File.WriteAllText(rig.Root + "/files.ini", "{'Size':0,'VerNum':5,'Files':[{'NM':'a.bin','SD':'/','SI':'old','ST':0,'SZ':100}]}");
        File.WriteAllText(rig.Root + "/a.bin", "stale copy");
        rig.Start(before: l => l.UseResumableDownloads());

        Assert.True(rig.StepUntil(() => rig.Launcher.CurrentState == LoadState.InLoading));
        Assert.False(File.Exists(rig.Root + "/a.bin"));
        // The first attempt marks the file with the remote sign on disk before it downloads.
        JObject? marked = null;
        Assert.True(rig.StepUntil(() => (marked = Marked(rig, "with blank.bin")) != null));
        // ST 1 means the file is still to be fetched; a verified one has 0.
        Assert.Equal(1, (int)marked!["ST"]!);
        Assert.Equal(32, ((string)marked["DLSI"]!).Length);

        Assert.True(rig.StepUntilState(LoadState.Finished));
        Assert.Equal("bytes=120000-", rig.Route("dns", "with blank.bin").LastRange);
        // Nothing was left of this file, so it starts at 0, yet still sends a Range header.
        Assert.Equal("bytes=0-", rig.Route("dns", "LuaSrc/main.lua").LastRange);
        Assert.Equal(big, File.ReadAllBytes(rig.Root + "/with blank.bin"));
        Assert.Equal(UpdateRig.Content("lua", 5000), File.ReadAllBytes(rig.Root + "/LuaSrc/main.lua"));
        var local = rig.LocalManifestOnDisk()!;
        Assert.Equal(6, (int)local["VerNum"]!);
        Assert.All(UpdateRig.Entries(local), e => Assert.Null(e["DLSI"]));
        var states = rig.States();
        // Three files are fetched, so InLoading is entered three times, but the wait for a thread
        // only twice.
        Assert.Equal(2, states.Count(s => s == "WaitingDownLoadThread"));
        Assert.Equal(3, states.Count(s => s == "InLoading"));
    }

    /// <summary>
    /// Held headers keep the download from making progress, so the check count reaches its limit.
    /// The first attempt asks from byte 1000, the retry from 0.
    /// </summary>
    [Fact]
    public void AStalledResumableDownloadIsStoppedAfterThirtyChecksAndRetriedFromZero()
    {
        using var rig = new UpdateRig();
        rig.Package(5);
        var content = UpdateRig.Content("stalled", 40_000);
        rig.Serve(6, 3000, ("s.bin", content));
        rig.ServeVersionFile("{\"VerNum\":6,\"LauncherVerNum\":1}");
        var route = rig.Route("dns", "s.bin");
        route.HoldHeaders();
        Directory.CreateDirectory(rig.Root);
        File.WriteAllBytes(rig.Root + "/s.bin" + RegetHttp.EXTENNAME, content[..1000]);
        File.WriteAllText(rig.Root + "/files.ini", "{'Size':0,'VerNum':5,'Files':[]}");
        rig.Start(before: l => l.UseResumableDownloads());
        Assert.True(rig.StepUntilState(LoadState.InLoading));
        float startedAt = Engine.Clock.RealtimeSinceStartup;

        // A check falls on every fifth frame, 1.25 s apart, so 30 checks take 37.5 s and the upper
        // bound is 40 s.
        const float frame = 0.25f, checkPeriod = 5 * frame;
        Assert.True(rig.StepUntil(() => rig.Launcher.CurrentState == LoadState.WaitingDownLoadThread, 60, frame));
        Assert.Equal("下载超时", rig.Tip);
        Assert.InRange(Engine.Clock.RealtimeSinceStartup - startedAt, 30 * checkPeriod, 32 * checkPeriod);
        // The thread's request reaches the server in real time, however few frames the checks took.
        Assert.True(SpinWait.SpinUntil(() => route.LastRange != null, TimeSpan.FromSeconds(10)));
        // LastRange holds the latest request only, so it is read before the retry replaces it.
        Assert.Equal("bytes=1000-", route.LastRange);
        // The stopped thread still waits for its answer; the next attempt starts only once it has ended.
        rig.StepSeconds(5, frame);
        Assert.Equal(LoadState.WaitingDownLoadThread, rig.Launcher.CurrentState);

        // Releasing the headers lets the stopped thread end, which is what frees the launcher to
        // try again.
        route.ReleaseHeaders();
        Assert.True(rig.StepUntilState(LoadState.Finished));
        Assert.Equal("bytes=0-", route.LastRange);
        Assert.Equal(content, File.ReadAllBytes(rig.Root + "/s.bin"));
    }

    /// <summary>
    /// Gives null while there is no manifest on disk or the entry has no DLSI yet, so it can be
    /// polled. Two marked entries of one name would throw.
    /// </summary>
    private static JObject? Marked(UpdateRig rig, string name)
    {
        var local = rig.LocalManifestOnDisk();
        return local == null ? null : UpdateRig.Entries(local).SingleOrDefault(e => (string)e["NM"]! == name && e["DLSI"] != null);
    }

    [Fact]
    public void AResumedFileThatFailsItsSignIsFetchedAgainFromZero()
    {
        using var rig = new UpdateRig();
        rig.Package(5);
        var content = UpdateRig.Content("content", 50_000);
        rig.Serve(6, 3000, ("f.bin", content));
        rig.ServeVersionFile("{\"VerNum\":6,\"LauncherVerNum\":1}");
        var route = rig.Route("dns", "f.bin");
        route.IgnoreRange = true;
        Directory.CreateDirectory(rig.Root);
        File.WriteAllBytes(rig.Root + "/f.bin" + RegetHttp.EXTENNAME, content[..1000]);
        File.WriteAllText(rig.Root + "/files.ini", "{'Size':0,'VerNum':5,'Files':[]}");
        rig.Start(before: l => l.UseResumableDownloads());

        Assert.True(rig.StepUntil(() => rig.Logged("<<<<>>>> Loaded File Fail Sign Error /f.bin")));
        // Ranges are honoured again before the next attempt, which must not build on the 1000
        // leftover bytes a second time.
        route.IgnoreRange = false;
        Assert.True(rig.StepUntilState(LoadState.Finished));

        Assert.Equal(content, File.ReadAllBytes(rig.Root + "/f.bin"));
        Assert.Equal(2, route.Requests);
        Assert.Equal("bytes=0-", route.LastRange);
    }
}
