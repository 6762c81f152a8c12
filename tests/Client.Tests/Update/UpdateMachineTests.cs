/*
 * Checks single rules of the launcher's state machine: size texts, the back key, splash timing,
 * manifest rules, the hand-off to the desktop updater, and how configuration reads are skipped,
 * rejected and counted. Tests that need no update pass start the rig with schedulePass false, then
 * call the launcher directly, tap a key or put it into a state with SetState. The others let the
 * scheduled pass run and step until a state or log line appears. Scene objects the launcher works
 * with are created in the before callback of Start.
 */
using Engine;
using Launcher;

namespace Client.Tests.Update;

public class UpdateMachineTests
{
    private static readonly (string, byte[])[] s_Packaged = [("a.bin", UpdateRig.Content("a", 400))];

    /// <summary>
    /// Each unit begins exactly at its power of 1024. Kilobytes are cut, not rounded: 1,048,575 /
    /// 1024 is just under 1024 and gives 1023K. Megabytes carry one decimal, and a negative size
    /// falls into the bytes case.
    /// </summary>
    [Theory]
    [InlineData(0, "0B")]
    [InlineData(1023, "1023B")]
    [InlineData(1024, "1K")]
    [InlineData(1_048_575, "1023K")]
    [InlineData(1_048_576, "1.0M")]
    [InlineData(209_715_200, "200.0M")]
    [InlineData(-5, "-5B")]
    public void SizeTextUsesBytesKilobytesAndMegabytes(int bytes, string text)
    {
        using var rig = new UpdateRig();
        rig.Start(schedulePass: false);
        Assert.Equal(text, rig.Launcher.SizeText(bytes));
    }

    [Fact]
    public void BackKeyShowsTheQuitAlertAndASecondPressLeavesItShown()
    {
        using var rig = new UpdateRig();
        SceneObject quit = null!;
        rig.Start(schedulePass: false, before: l =>
        {
            quit = new SceneObject("QuitAlert");
            quit.SetActive(false);
            l.UseAlerts(quitAlert: quit.Transform);
        });

        // A tap takes effect only when the host steps, so each press is followed by one frame.
        rig.Host.InputState.TapKey(GameKeys.Back);
        rig.Host.Step(UpdateRig.FrameSeconds);
        Assert.True(quit.ActiveSelf);
        rig.Host.InputState.TapKey(GameKeys.Back);
        rig.Host.Step(UpdateRig.FrameSeconds);
        Assert.True(quit.ActiveSelf);
        Assert.False(rig.Host.HasQuit);
    }

    /// <summary>
    /// Both packaged and served versions are 5, so the pass has nothing to download while the
    /// splash is timed.
    /// </summary>
    [Fact]
    public void PassStartRemovesTheWarningAndTheSplashLogoFadesOut()
    {
        using var rig = new UpdateRig();
        rig.Package(5, s_Packaged);
        rig.ServeVersionFile("{\"VerNum\":5,\"LauncherVerNum\":1}");
        SceneObject warning = null!, logo = null!;
        rig.Start(before: _ =>
        {
            var top = new SceneObject("TopInterfaceCanvas");
            warning = new SceneObject("Warning");
            warning.Transform.SetParent(top.Transform, false);
            logo = new SceneObject("Logo");
            logo.Transform.SetParent(top.Transform, false);
        });

        // The start-up before the pass takes as many frames as its bundle reads need; time counts from the scheduling.
        float scheduledAt = Clock.RealtimeSinceStartup;
        // 2.9 s and then 0.2 s more bracket the moment at 3 s when the warning is removed.
        rig.StepSeconds(2.9f);
        Assert.False(warning.IsDestroyed);
        rig.StepSeconds(0.2f);
        Assert.True(warning.IsDestroyed);
        // The pattern is false while the logo has no CanvasGroup, so this waits for the fade
        // itself, which begins about 5 s after scheduling and lasts about half a second.
        Assert.True(rig.StepUntil(() => logo.GetComponent<Engine.UI.CanvasGroup>() is { Alpha: < 1f }, 3));
        Assert.InRange(Clock.RealtimeSinceStartup - scheduledAt, 5f, 5.2f);
        Assert.True(rig.StepUntil(() => logo.IsDestroyed, 1));
        Assert.InRange(Clock.RealtimeSinceStartup - scheduledAt, 5.4f, 5.7f);
    }

    /// <summary>
    /// Sits on the launcher's own object to catch the quit request. Received stays null until
    /// OnCmdQuit is called, which is how a test sees that the SDK was not asked.
    /// </summary>
    public sealed class QuitReceiver : Behaviour
    {
        public string? Received;

        public void OnCmdQuit(string channel) => Received = channel;
    }

    /// <summary>
    /// The SDK is asked only if three things hold together: channel holv, flag "true", and loading
    /// not finished. Each of the other rows breaks one of them and must fall back to the quit
    /// alert.
    /// </summary>
    [Theory]
    [InlineData("holv", "true", false, true)]
    [InlineData("holv", "false", false, false)]
    [InlineData("quick", "true", false, false)]
    [InlineData("holv", "true", true, false)]
    public void BackKeyOnThePublishersChannelAsksTheSdkToQuitWhileLoading(string channel, string flag, bool finished, bool sdkQuits)
    {
        using var rig = new UpdateRig();
        SceneObject quit = null!;
        QuitReceiver receiver = null!;
        // CHANNEL_ID is static and outlives the test, so it is put back in the finally block even
        // when an assertion fails.
        string savedChannel = ChannelConfig.CHANNEL_ID;
        try
        {
            ChannelConfig.CHANNEL_ID = channel;
            rig.Start(schedulePass: false, before: l =>
            {
                receiver = l.Owner.AddComponent<QuitReceiver>();
                quit = new SceneObject("QuitAlert");
                quit.SetActive(false);
                l.UseAlerts(quitAlert: quit.Transform);
                var exitFlag = new SceneObject("OnHolvekSdkExit").AddComponent<Engine.UI.Text>();
                exitFlag.Content = flag;
                // The flag's text is read although its component is disabled.
                exitFlag.Enabled = false;
            });
            if (finished)
                rig.Launcher.SetState(LoadState.Finished);

            rig.Host.InputState.TapKey(GameKeys.Back);
            rig.Host.Step(UpdateRig.FrameSeconds);

            Assert.Equal(sdkQuits ? channel : null, receiver.Received);
            Assert.Equal(!sdkQuits, quit.ActiveSelf);
            Assert.Equal(sdkQuits, rig.Logged(" >> LauncherMain useSDkExitWindow = true"));
        }
        finally
        {
            ChannelConfig.CHANNEL_ID = savedChannel;
        }
    }

    /// <summary>
    /// The first manifest has an entry without NM. In the second, 2147483647 + 1 overflows a 32-bit
    /// total. Both fail in the comparison, while a VerNum that is no number already fails when the
    /// server manifest is read.
    /// </summary>
    [Theory]
    [InlineData("{'Size':0,'VerNum':6,'LauncherVerNum':1,'Files':[{'SD':'/','SI':'x','ST':0,'SZ':1}]}", "manifest:compare")]
    [InlineData("{'Size':0,'VerNum':6,'LauncherVerNum':1,'Files':[{'NM':'a','SD':'/','SI':'x','ST':0,'SZ':2147483647},{'NM':'b','SD':'/','SI':'y','ST':0,'SZ':1}]}", "manifest:compare")]
    [InlineData("{'Size':0,'VerNum':'six','Files':[]}", "manifest:server")]
    public void ManifestThatBreaksTheRulesIsRetriedLikeAnUnreadableOneAndNeverStalls(string remote, string where)
    {
        using var rig = new UpdateRig();
        rig.Package(5, s_Packaged);
        // Retries alternate between host name and IP, so both roads must serve the same broken
        // manifest.
        rig.ServeBoth("AssetsBundles/android/files.ini", remote);
        rig.ServeVersionFile("{\"VerNum\":6,\"LauncherVerNum\":1}");
        rig.Start();

        Assert.True(rig.StepUntilState(LoadState.LoadServerFilesIniError));
        Assert.True(rig.Logged("LoadServerFilesIniError 33. [files.ini 内容不符合规则!] " + where + " error:", LogType.Error));
        Assert.True(rig.StepUntilState(LoadState.Finished, 90));
        Assert.Equal(8, rig.States().Count(s => s == "LoadServerFilesIniError"));
        Assert.True(rig.Logged("多次获取资源服务器files失败,跳过更新 (读取files.ini)"));
    }

    /// <summary>
    /// Both entry states end in the same start request, but only the LauncherUpdate one downloads
    /// the tool first.
    /// </summary>
    [Theory]
    [InlineData("Launcher", LoadState.CheckLauncherSelfVersion)]
    [InlineData("LauncherUpdate", LoadState.CheckLauncherUpdateVersion)]
    public void DesktopHandOffStartsTheUpdaterAndRestsInExitWhenItIsMissing(string subFolder, LoadState entry)
    {
        using var rig = new UpdateRig();
        rig.Package(5, s_Packaged);
        var tool = UpdateRig.Content("tool", 900);
        rig.Server.Serve("dns/" + subFolder + "/android/tool.bin", tool);
        // Size and MD5 match the served bytes, so the downloaded tool passes its check.
        rig.Server.Serve("dns/" + subFolder + "/android/files.ini",
            "{'Size':900,'VerNum':6,'LauncherVerNum':1,'Files':[{'NM':'tool.bin','SD':'/','SI':'"
            + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(tool)) + "','ST':0,'SZ':900}]}");
        rig.Start(schedulePass: false, configure: s => s.CommandLineArgs = ["player", "--window"],
            before: l => l.m_CdnUrl = rig.Server.Url("dns/"));

        rig.Launcher.SetState(entry);
        Assert.True(rig.StepUntilState(LoadState.Exit));
        rig.StepSeconds(1);

        string folder = App.DataPath + "/../LauncherUpdate/windows";
        // Every argument is followed by a blank, which explains the one at the end. The last value
        // is the working folder.
        Assert.Equal(new ProcessStartRequest(folder + "/LauncherUpdate.exe", "player --window ", folder), Assert.Single(App.StartedProcesses));
        // The updater does not exist here, so the start fails; the launcher then stays in Exit and
        // the host keeps running.
        Assert.True(rig.Logged("Cannot start process, file not found: " + folder + "/LauncherUpdate.exe", LogType.Error));
        Assert.Equal(LoadState.Exit, rig.Launcher.CurrentState);
        Assert.False(rig.Host.HasQuit);
        bool downloaded = File.Exists(rig.Root + "/tool.bin");
        Assert.Equal(subFolder == "LauncherUpdate", downloaded);
    }

    /// <summary>
    /// With an empty address Android skips the update and goes on to ReflectionDll, while the
    /// editor still enters CheckGameVersion. Neither sends a request or counts it as an error.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, "", LoadState.ReflectionDll)]
    [InlineData(PlatformKind.Editor, "", LoadState.CheckGameVersion)]
    public void EmptyConfigurationUrlSkipsTheRemoteRead(PlatformKind platform, string url, LoadState next)
    {
        using var rig = new UpdateRig();
        rig.WriteLauncherConfig(url, url);
        rig.Package(5, s_Packaged);
        rig.Start(platform);

        Assert.True(rig.StepUntil(() => rig.States().Contains(next.ToString())));
        Assert.Equal(0, rig.Route("dns", "kv.json").Requests);
        Assert.Equal(platform != PlatformKind.Editor, rig.Logged("====== 读取完成,并跳过更新. StreamingAssetsPath/LauncherConfig.json CDN_URL=空"));
        Assert.True(rig.Logged("====== [开始尝试加载服务器中的kv.json]  GetUrlContent url= time:"));
        Assert.DoesNotContain(rig.States(), s => s == "LoadConfigError");
    }

    /// <summary>
    /// The values are taken one after another, so the base address and the parsed data remain set
    /// although the read as a whole fails.
    /// </summary>
    [Fact]
    public void RemoteConfigurationWithoutTheStoreLinkFailsAfterTakingTheBase()
    {
        using var rig = new UpdateRig();
        rig.Package(5, s_Packaged);
        rig.ServeBoth("kv.json", "{'cdn':'" + rig.Server.Url("dns/") + "','extra':1}");
        rig.Start();

        Assert.True(rig.StepUntilState(LoadState.LoadConfigError));
        Assert.True(rig.Logged("Read Config22 [读取 资源服务器中kv.json的内容失败!] www.error:", LogType.Error));
        Assert.Equal(rig.Server.Url("dns/"), rig.Launcher.m_CdnUrl);
        Assert.Null(LauncherMain.m_ApkUrl);
        Assert.Equal(1, (int)LauncherMain.m_ConfigData!["extra"]!);
    }

    [Fact]
    public void AGoodConfigurationReadStartsTheFailureCountAgain()
    {
        using var rig = new UpdateRig();
        rig.Package(5, s_Packaged);
        rig.ServeVersionFile("{\"VerNum\":6,\"LauncherVerNum\":1}");
        // An empty manifest makes the pass fail again right after the good configuration read, so
        // the count can be watched from its new start.
        rig.ServeBoth("AssetsBundles/android/files.ini", "");
        var dnsConfig = rig.Route("dns", "kv.json");
        var ipConfig = rig.Route("ip", "kv.json");
        dnsConfig.Status = ipConfig.Status = 500;
        rig.Start();

        Assert.True(rig.StepUntil(() => rig.Launcher.FailCounter == 3));
        dnsConfig.Status = ipConfig.Status = 200;
        Assert.True(rig.StepUntil(() => rig.Logged(" [读取 资源服务器中kv.json 内容成功!] time:")));
        Assert.Equal(0, rig.Launcher.FailCounter);
        Assert.False(rig.Launcher.USE_CDN_IP);

        Assert.True(rig.StepUntilState(LoadState.Finished, 90));
        // Eight more failures are needed to give up. Had the earlier three still counted, five
        // would have been enough.
        Assert.Equal(8, rig.Lines(LogType.Error).Count(l => l == "LoadServerFilesIniError 00. [读取 资源服务器中的 files.ini 内容失败. 内容为空!!]"));
        // Three failed reads and one good one; the manifest retries do not read the configuration
        // again.
        Assert.Equal(4, dnsConfig.Requests + ipConfig.Requests);
    }
}
