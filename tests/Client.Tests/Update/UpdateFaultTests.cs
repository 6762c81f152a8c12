/*
 * Puts the update pass through failures and decisions: unreadable kv.json or files.ini, broken,
 * mismatching or stalled downloads, mobile data, a launcher that is too old, and a package newer
 * than the stored data. PatchRig supplies the usual setting, version 5 installed and version 6
 * served, and returns it unstarted so that a test can first set faults on single routes. Tests
 * then step the simulated clock to the expected state, often clear the fault, and step on. Request
 * counts per route show which steps were repeated and which were not.
 */
using Engine;
using Launcher;

namespace Client.Tests.Update;

public class UpdateFaultTests
{
    private static readonly (string, byte[])[] s_Packaged = [("a.bin", UpdateRig.Content("a", 400))];

    /// <summary>
    /// File i is 800 + i bytes long, so file1.bin has 801; tests rely on these sizes in tips and in
    /// replacement bodies of equal length.
    /// </summary>
    private static (string, byte[])[] Patch(int count) =>
        Enumerable.Range(0, count).Select(i => ($"file{i}.bin", UpdateRig.Content("patch" + i, 800 + i))).ToArray();

    /// <summary>
    /// The caller owns the rig and must dispose it. Faults go on its routes before Start, or the
    /// first requests could miss them.
    /// </summary>
    private static UpdateRig PatchRig(int files)
    {
        var rig = new UpdateRig();
        rig.Package(5, s_Packaged);
        rig.Serve(6, 3000, Patch(files));
        rig.ServeVersionFile("{\"VerNum\":6,\"LauncherVerNum\":1}");
        return rig;
    }

    /// <summary>
    /// Anything without "/ip/" in its address counts as the host name road, so pass only lines that
    /// log a request.
    /// </summary>
    private static string Road(string line) => line.Contains("/ip/", StringComparison.Ordinal) ? "ip" : "dns";

    /// <summary>
    /// Both roads answer 500, so switching between them cannot help and the launcher has to reach
    /// its limit of eight. The two cases fail at different steps, which decides how much of the
    /// pass each retry repeats.
    /// </summary>
    [Theory]
    [InlineData("kv.json", "GetUrlContent url=", "多次检查资源更新失败,跳过更新 (读取 LauncherConfig.json / kv.json)")]
    [InlineData("files.ini", "Server files.ini url=", "多次获取资源服务器files失败,跳过更新 (读取files.ini)")]
    public void EightFailuresInARowAlternateHostNameAndIpThenStartWithWhatIsInstalled(
        string failing, string requestLine, string giveUpLine)
    {
        using var rig = PatchRig(2);
        rig.Route("dns", failing).Status = 500;
        rig.Route("ip", failing).Status = 500;
        rig.Start();

        Assert.True(rig.StepUntil(() => rig.Logged(giveUpLine), 120));
        if (failing == "kv.json")
            Assert.Equal("检查资源更新失败,跳过更新!", rig.Tip);
        Assert.True(rig.StepUntilState(LoadState.Finished, 10));

        var roads = rig.Lines().Where(l => l.Contains(requestLine, StringComparison.Ordinal)).Select(Road).ToList();
        // The first two attempts go by host name, then the roads alternate: attempts 3, 5 and 7
        // use the IP, 4, 6 and 8 the host name.
        Assert.Equal(["dns", "dns", "ip", "dns", "ip", "dns", "ip", "dns"], roads);
        Assert.True(rig.Logged(giveUpLine));
        Assert.Equal(8, rig.Launcher.FailCounter);
        // Giving up leads to ReflectionDll and then Finished, the normal end, so the game starts
        // with the installed files.
        Assert.Equal(["ReflectionDll", "Finished"], rig.States()[^2..]);
        if (failing == "kv.json")
        {
            Assert.True(rig.Launcher.SKIP_UPDATA);
            Assert.True(rig.Launcher.USE_CDN_IP);
            Assert.Equal("跳过更新", rig.Tip);
            Assert.Equal("SkipCheck", rig.Version);
            // One more than the eight requests: the check that gives up writes this line too, but
            // sends nothing.
            Assert.Equal(9, rig.Lines().Count(l => l.StartsWith("CCCTimee >>> ", StringComparison.Ordinal)));
            Assert.Equal(8, rig.Lines(LogType.Error).Count(l => l.StartsWith("Read Config33 [加载 资源服务器中kv.json 失败!] www.error:[HTTP/1.1 500", StringComparison.Ordinal)));
        }
        else
        {
            // The configuration is read once; the manifest retries go straight back to the check state.
            Assert.False(rig.Launcher.SKIP_UPDATA);
            Assert.False(rig.Launcher.USE_CDN_IP);
            Assert.Equal("V5", rig.Version);
            Assert.Equal(1, rig.Route("dns", "kv.json").Requests);
            Assert.Equal(1, rig.Lines().Count(l => l.StartsWith("CCCTimee >>> ", StringComparison.Ordinal)));
            Assert.Equal(8, rig.Lines(LogType.Error).Count(l => l.StartsWith("LoadServerFilesIniError 22 [加载资源服务器/files.ini 失败!] => file [", StringComparison.Ordinal)));
        }
        // No patch file may be requested on either road once the update is skipped.
        Assert.Equal(0, rig.Route("dns", "file0.bin").Requests + rig.Route("ip", "file0.bin").Requests);
    }

    /// <summary>
    /// The fault hits the last of three files, so two are already verified when the pass fails.
    /// Each way of failing must lead to the same recovery; only the error text differs.
    /// </summary>
    [Theory]
    [InlineData("status", "HTTP/1.1 500")]
    [InlineData("drop", "Failed to receive data")]
    [InlineData("truncate", "Failed to receive data")]
    public void FailedDownloadRestartsTheWholePassByHostNameAndKeepsTheVerifiedFiles(string fault, string error)
    {
        using var rig = PatchRig(3);
        var failing = rig.Route("dns", "file2.bin");
        switch (fault)
        {
            case "status": failing.Status = 500; break;
            // 300 bytes is less than the 802 of file2.bin, so the transfer breaks off in the
            // middle of the body.
            case "drop": failing.DropAfterBytes = 300; break;
            default: failing.TruncateAfterBytes = 300; break;
        }
        rig.Start();

        Assert.True(rig.StepUntilState(LoadState.LoadPatchError));
        float failedAt = Clock.RealtimeSinceStartup;
        Assert.True(rig.Logged("Download [下载文件失败!] " + rig.Server.Url("dns/AssetsBundles/android/file2.bin") + " Error:" + error, LogType.Error));
        Assert.True(rig.Logged("<<<< OPEN\u3000FAILED >>>> Loaded File /file2.bin"));
        // At the moment of failure the two good files are not yet recorded on disk; that happens
        // during the wait before the restart.
        Assert.Null(rig.LocalManifestOnDisk());
        // The route is repaired within the five second wait, so the second pass finds it working.
        failing.Status = 200;
        failing.DropAfterBytes = failing.TruncateAfterBytes = null;

        // This line is logged once per pass, so its second appearance marks the restart. The three
        // extra frames allow for the wait ending between steps.
        Assert.True(rig.StepUntil(() => rig.Lines().Count(l => l == "====== 开始更新...... ") == 2));
        float restartedAt = Clock.RealtimeSinceStartup;
        Assert.InRange(restartedAt - failedAt, 5f, 5f + 3 * UpdateRig.FrameSeconds);

        // The rule wrote the local manifest before the new pass: both verified files are recorded.
        var kept = rig.LocalManifestOnDisk()!;
        Assert.Equal(0, UpdateRig.Entries(kept).Single(e => (string)e["NM"]! == "file0.bin")["ST"]!.ToObject<int>());
        Assert.Equal(0, UpdateRig.Entries(kept).Single(e => (string)e["NM"]! == "file1.bin")["ST"]!.ToObject<int>());
        Assert.Equal(1, UpdateRig.Entries(kept).Single(e => (string)e["NM"]! == "file2.bin")["ST"]!.ToObject<int>());

        Assert.True(rig.StepUntilState(LoadState.Finished));
        // The recorded ST 0 spares file0 and file1 a second download, while kv.json is read twice
        // because the pass starts from the beginning.
        Assert.Equal(1, rig.Route("dns", "file0.bin").Requests);
        Assert.Equal(1, rig.Route("dns", "file1.bin").Requests);
        Assert.Equal(2, rig.Route("dns", "file2.bin").Requests);
        // After a single failure the launcher still goes by host name; the IP comes into use only
        // after the second.
        Assert.Equal(0, rig.Route("ip", "kv.json").Requests + rig.Route("ip", "file2.bin").Requests);
        Assert.Equal(2, rig.Route("dns", "kv.json").Requests);
        Assert.Equal(1, rig.States().Count(s => s == "LoadPatchError"));
        Assert.Equal(6, rig.LocalManifestOnDisk()!["VerNum"]!.ToObject<int>());
    }

    /// <summary>
    /// Compares the English texts at three moments: the mobile data question, a running download,
    /// and a sign mismatch. The mismatch tip keeps its Chinese wording in English too.
    /// </summary>
    [Fact]
    public void InEnglishTheTipIsBlankDuringADownloadAndShowsTheSignsAfterAMismatch()
    {
        using var rig = PatchRig(2);
        var route = rig.Route("dns", "file1.bin");
        string realFile = route.FilePath!;
        route.FilePath = null;
        // The body has the listed length of 801 bytes, so only the sign can give the difference
        // away.
        route.Body = UpdateRig.Content("other", 801);
        SceneObject alert = null!;
        Engine.UI.Text question = null!;
        rig.Start(language: "en", configure: s => s.Reachability = NetworkReachability.ViaCarrierData, before: l =>
        {
            alert = new SceneObject("DownloadAlert");
            // The question is written to the Text on the child named "Alert", so the name and the
            // parent both matter.
            question = new SceneObject("Alert").AddComponent<Engine.UI.Text>();
            question.Transform.SetParent(alert.Transform, false);
            alert.SetActive(false);
            l.UseAlerts(downloadAlert: alert.Transform);
        });

        Assert.True(rig.StepUntil(() => alert.ActiveSelf));
        // 800 + 801 = 1601 bytes, shown as 1K because the part below a whole kilobyte is dropped.
        Assert.Equal("Currently in traffic mode, do you want to download patches? Patch size:1K", question.Content);
        Assert.Equal("Download resouce", rig.Title);
        // Stands for the player's consent; the launcher does not go on to download without this
        // call.
        rig.Launcher.BeginToLoadPath(false);
        Assert.True(rig.StepUntilState(LoadState.InLoading));
        Assert.Equal("", rig.Tip);
        Assert.True(rig.StepUntil(() => rig.Logged("<<<<>>>> Loaded File Fail Sign Error /file1.bin")));
        Assert.StartsWith(rig.Server.Url("dns/AssetsBundles/android/file1.bin") + "服务器大小: 801  服务器签名 ", rig.Tip);
        // The real file is back before the next step, and that one step is enough to clear the
        // tip.
        route.FilePath = realFile;
        rig.Host.Step(UpdateRig.FrameSeconds);
        Assert.Equal("", rig.Tip);
        Assert.Equal("Check Game Version", rig.Title);
    }

    /// <summary>
    /// A wrong sign is handled apart from a failed transfer: no error state, no five second wait
    /// and no new configuration read, just a return to the comparison.
    /// </summary>
    [Fact]
    public void SignMismatchStartsTheComparisonAgainWithoutAnErrorState()
    {
        using var rig = PatchRig(3);
        var route = rig.Route("dns", "file1.bin");
        string realFile = route.FilePath!;
        route.FilePath = null;
        route.Body = UpdateRig.Content("not the listed content", 801);
        rig.Start();

        Assert.True(rig.StepUntil(() => rig.Logged("<<<<>>>> Loaded File Fail Sign Error /file1.bin")));
        route.FilePath = realFile;
        Assert.StartsWith(rig.Server.Url("dns/AssetsBundles/android/file1.bin") + "服务器大小: 801  服务器签名 ", rig.Tip);
        Assert.Contains(" \n本地大小: 801  本地签名 ", rig.Tip);
        Assert.Equal("File Sign Error : /file1.bin", rig.ErrorLine);
        Assert.True(rig.Logged("File Sign Error : /file1.bin", LogType.Error));
        Assert.Equal(LoadState.CheckGameVersion, rig.Launcher.CurrentState);

        Assert.True(rig.StepUntilState(LoadState.Finished));
        // States numbered 100 and above are taken as the error states, so none of them may have
        // been entered.
        Assert.DoesNotContain(rig.States(), s => (int)Enum.Parse<LoadState>(s) >= 100);
        // Nothing was written before the mismatch, so the second comparison fetches the first file again.
        Assert.Equal(2, rig.Route("dns", "file0.bin").Requests);
        Assert.Equal(2, rig.Route("dns", "file1.bin").Requests);
        // The mismatch came before file2 had its turn, so only the second comparison fetches it.
        Assert.Equal(1, rig.Route("dns", "file2.bin").Requests);
        Assert.Equal(1, rig.Route("dns", "kv.json").Requests);
        Assert.Equal(2, rig.Lines().Count(l => l.StartsWith("更新资源 m_TotalPatchCount=3 ", StringComparison.Ordinal)));
        // One good file in the first round and three in the second make 4; the mismatched file1 is
        // requested but not counted.
        Assert.Equal(4, rig.Launcher.DownloadsSinceLastWrite);
    }

    /// <summary>
    /// The ordinary downloader allows 120 checks without progress where the resumable one allows
    /// 30, and it starts again at once, without waiting for the old request to end.
    /// </summary>
    [Fact]
    public void StalledDownloadIsRestartedAfterOneHundredTwentyChecksWithoutProgress()
    {
        using var rig = PatchRig(1);
        var route = rig.Route("dns", "file0.bin");
        route.HoldHeaders();
        rig.Start();
        Assert.True(rig.StepUntilState(LoadState.InLoading));
        float startedAt = Clock.RealtimeSinceStartup;

        // At a quarter second a frame the check timer runs out every fifth frame.
        const float frame = 0.25f, checkPeriod = 5 * frame;
        Assert.Equal("AssetsBundles/file0.bin(800B)", rig.Tip);
        Assert.True(rig.StepUntil(() => rig.Tip == "下载超时", 200, frame));
        float gaveUpAt = Clock.RealtimeSinceStartup;
        // 120 checks of 1.25 s make 150 s, with two checks of slack up to 152.5 s. The limit of
        // 200 s above has to stay beyond that.
        Assert.InRange(gaveUpAt - startedAt, 120 * checkPeriod, 122 * checkPeriod);
        // One frame takes the launcher through LoadFiles and back into InLoading, where the
        // address is opened a second time.
        rig.Host.Step(frame);
        Assert.Equal(2, rig.Lines().Count(l => l.StartsWith("Open URL:  ", StringComparison.Ordinal)));
        Assert.Equal(["InLoading", "LoadFiles", "InLoading"], rig.States()[^3..]);
        Assert.True(route.WaitForClientAbort(TimeSpan.FromSeconds(10)), "the abandoned request is released");

        // The second request meets the same held headers, so the pass cannot finish until they are
        // released.
        route.ReleaseHeaders();
        Assert.True(rig.StepUntilState(LoadState.Finished));
    }

    /// <summary>
    /// With an alert in place the pass rests in Idle until BeginToLoadPath is called. Without one
    /// there is nobody to ask, and the download starts by itself.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MobileDataAsksBeforeDownloadingWhenTheAlertExists(bool withAlert)
    {
        using var rig = PatchRig(2);
        SceneObject alert = null!;
        rig.Start(configure: s => s.Reachability = NetworkReachability.ViaCarrierData, before: l =>
        {
            alert = new SceneObject("DownloadAlert");
            new SceneObject("Alert").Transform.SetParent(alert.Transform, false);
            alert.SetActive(false);
            l.UseAlerts(downloadAlert: withAlert ? alert.Transform : null);
        });

        if (withAlert)
        {
            Assert.True(rig.StepUntil(() => alert.ActiveSelf));
            // Two more seconds show that the launcher really waits and does not merely start late.
            rig.StepSeconds(2);
            Assert.Equal(LoadState.Idle, rig.Launcher.CurrentState);
            Assert.Equal(0, rig.Route("dns", "file0.bin").Requests);
            rig.Launcher.BeginToLoadPath(false);
        }
        Assert.True(rig.StepUntilState(LoadState.Finished));
        Assert.Equal(1, rig.Route("dns", "file1.bin").Requests);
        // The launcher leaves the alert shown after consent, and without a registered alert the
        // object stays inactive.
        Assert.Equal(withAlert, alert.ActiveSelf);
    }

    /// <summary>
    /// The two cases sit on either side of the limit: a required launcher version of 3000 is still
    /// accepted, 3001 is not.
    /// </summary>
    [Theory]
    [InlineData(3001, true)]
    [InlineData(3000, false)]
    public void TooOldLauncherShowsTheForceQuitAlert(int launcherVerNum, bool tooOld)
    {
        using var rig = new UpdateRig();
        rig.Package(5, s_Packaged);
        rig.Serve(6, launcherVerNum, Patch(1));
        rig.ServeVersionFile("{\"VerNum\":6,\"LauncherVerNum\":" + launcherVerNum + "}");
        SceneObject alert = null!;
        rig.Start(before: l =>
        {
            alert = new SceneObject("ForceQuitAlert");
            alert.SetActive(false);
            l.UseAlerts(forceQuitAlert: alert.Transform);
        });

        if (tooOld)
        {
            Assert.True(rig.StepUntil(() => alert.ActiveSelf));
            rig.StepSeconds(3);
            Assert.Equal(LoadState.Idle, rig.Launcher.CurrentState);
            // The version check comes before any download, so an outdated launcher fetches no
            // patch file.
            Assert.Equal(0, rig.Route("dns", "file0.bin").Requests);
        }
        else
        {
            Assert.True(rig.StepUntilState(LoadState.Finished));
            Assert.False(alert.ActiveSelf);
            Assert.Equal(1, rig.Route("dns", "file0.bin").Requests);
        }
        // The server's number is kept in both cases, whether or not the launcher is accepted.
        Assert.Equal(launcherVerNum, rig.Launcher.m_ServerLauncherVersion);
    }

    /// <summary>
    /// The package has version 5 and the stored manifest 3, so the stored files are dropped and the
    /// packaged manifest takes over. The server offers the same version and content, which leaves
    /// nothing to download.
    /// </summary>
    [Fact]
    public void NewerPackageResetsTheDownloadedDataButKeepsSavedData()
    {
        using var rig = new UpdateRig();
        rig.Package(5, s_Packaged);
        rig.Serve(5, 3000, s_Packaged);
        rig.ServeVersionFile("{\"VerNum\":5,\"LauncherVerNum\":1}");
        Directory.CreateDirectory(rig.Root + "/LuaSrc");
        Directory.CreateDirectory(rig.Root + "/SaveData/Logs~");
        // stale.bin is known only to this old manifest, while the LuaSrc folder is not listed at
        // all; both have to go.
        File.WriteAllText(rig.Root + "/files.ini", "{'Size':0,'VerNum':3,'Files':[{'NM':'stale.bin','SD':'/','SI':'x','ST':0,'SZ':1}]}");
        File.WriteAllText(rig.Root + "/stale.bin", "x");
        File.WriteAllText(rig.Root + "/LuaSrc/main.lua", "x");
        File.WriteAllText(rig.Root + "/SaveData/record.json", "{}");
        File.WriteAllText(rig.Root + "/SaveData/Logs~/run.log", "log");
        rig.Start();

        Assert.True(rig.StepUntilState(LoadState.Finished));
        Assert.True(rig.Logged("====== [包内版本号比本地存储中的更高, 使用包内files.ini 代替local进行对比]."));
        // With no download after the reset, files.ini is not written again and stays absent.
        Assert.False(File.Exists(rig.Root + "/files.ini"));
        Assert.False(File.Exists(rig.Root + "/stale.bin"));
        Assert.False(Directory.Exists(rig.Root + "/LuaSrc"));
        Assert.True(File.Exists(rig.Root + "/SaveData/record.json"));
        Assert.True(File.Exists(rig.Root + "/SaveData/Logs~/run.log"));
        // The same object serves as both manifests, so a change made through one is seen through
        // the other.
        Assert.Same(rig.Launcher.PackManifest, rig.Launcher.LocalManifest);
        Assert.Equal(5, LauncherMain.localResVer);
    }
}
