/*
 * Runs two launcher starts in a row and judges each by its log, its load states, its scene objects
 * and the requests the content server recorded. Both starts use one data folder, so the second
 * finds what the first wrote and the two blocks cannot be swapped. Each SampleRun is disposed at
 * the end of its block, which resets the launcher's static state before the next start. The
 * request list is taken once per start, so that each list can be checked against its own run.
 */
using ContentTools;
using Engine;
using Engine.CodeLoading;
using Engine.UI;
using Launcher;
using TestSupport;

namespace Player.Tests.EndToEnd;

/// <summary>
/// The whole launcher road, headless, on the sample content against the local content server: the first start
/// downloads the patch and hands over to the sample game; the second takes the quick skip and runs what the
/// first downloaded.
/// </summary>
public sealed class SampleRoadTests(SampleContent sample) : IClassFixture<SampleContent>
{
    [Fact]
    public void The_first_start_patches_and_hands_over_and_the_second_takes_the_quick_skip()
    {
        // Declared outside both blocks, so the folder is deleted only after the second start has
        // used it.
        using var data = new TempFolder("player-data");
        // Serves both the file checks and the expected log addresses. Logged compares ordinally,
        // so the separators must match the launcher's own spelling exactly.
        string root = data.Path + "/BundleDB";
        // The result is dropped on purpose: requests recorded before this start must not count
        // towards the first list.
        sample.TakeServed();

        using (var first = new SampleRun(sample.Output, sample.RepoRoot, data))
        {
            first.StepUntilTheGameRuns();
            var states = first.States();
            // Checked before the last state is read, so an empty list fails here instead of
            // throwing on the index.
            Assert.Contains(LoadState.LoadFiles.ToString(), states);
            Assert.Equal(LoadState.Finished.ToString(), states[^1]);
            Assert.True(first.Logged("LLLLLLLLLLLLLoad Loading BgCameraFrom Path  jar:file://"), "the first start shows the package's background");
            Assert.Contains(first.ShownLogoCentre(), new[] { SampleImages.LogoColor(1, 1), SampleImages.LogoColor(1, 2) });
            // Only the files that changed came down, and the module ran from its verified downloaded copy.
            var served = sample.TakeServed().Select(s => s.Path).ToList();
            Assert.Contains("/AssetsBundles/android/GameDll.dll.bytes", served);
            Assert.Contains("/AssetsBundles/android/bgloading.unity3d", served);
            Assert.DoesNotContain("/AssetsBundles/android/System.dll.bytes", served);
            Assert.True(File.Exists(root + "/GameDll.dll.bytes") && File.Exists(root + "/bgloading.unity3d"));
            Assert.False(File.Exists(root + "/System.dll.bytes"));
            Assert.Contains("\"VerNum\":2,", File.ReadAllText(root + "/files.ini"));
            Assert.True(first.Logged("Load Raw From Path  file:///" + root + "/GameDll.dll.bytes"));
            Assert.True(first.Logged("Sample game started: GameDll v2  ·  resources V2"));
            Assert.Equal("MainMonoBehaviour", first.Main!.Name);
            // A missing object passes as hidden too, since null falls back to false.
            Assert.False(SceneObject.Find("launcherui")?.ActiveSelf ?? false, "the loading screen is hidden once the game code runs");
            // The predicate accepts everything, so a single logged exception fails the test.
            Assert.DoesNotContain(first.Host.Messages(LogType.Exception), _ => true);
        }

        using (var second = new SampleRun(sample.Output, sample.RepoRoot, data))
        {
            second.StepUntilTheGameRuns();
            Assert.True(second.Logged("使用version.ini对比通过"), "the second start takes the quick skip");
            Assert.DoesNotContain(LoadState.LoadFiles.ToString(), second.States());
            var served = sample.TakeServed().Select(s => s.Path).ToList();
            Assert.Contains("/AssetsBundles/android/gameversion.ini", served);
            Assert.DoesNotContain("/AssetsBundles/android/files.ini", served);
            Assert.True(second.Logged("LLLLLLLLLLLLLoad Loading BgCameraFrom Path  file:///" + root + "/bgloading.unity3d"), "the downloaded background wins");
            Assert.Equal(SampleImages.LogoColor(2, 1), second.ShownLogoCentre());
            Assert.True(second.Logged("Load Raw From Path  file:///" + root + "/GameDll.dll.bytes"));
            Assert.True(second.Logged("Sample game started: GameDll v2  ·  resources V2"));
            Assert.True(SceneObject.Find("LuaScreen"), "the Lua host started the sample's Lua sources after the hand-over");
            // The expected text stops before the measured time, which differs from run to run.
            Assert.True(second.Logged("[LUA] Load Lua File Count = 3  cost time=", LogType.Warning));
            var luaStatus = SceneObject.Find("LuaScreen/Strip/Status")!.GetComponent<Text>()!;
            Assert.Equal("Lua 运行中 · Lua runs", SceneObject.Find("LuaScreen/Strip/Title")!.GetComponent<Text>()!.Content);
            // No frame is stepped before the next check, so the Lua function must change the text
            // within this call. The string names the function under 'fun' and passes on 'arg',
            // which comes back after "Lua received: ".
            LauncherMain.s_Instance!.Owner.SendMessage("OnCallLuaFunWithArg", "{'fun':'OnLuaCall','arg':'from the host'}");
            Assert.Equal("Lua received: from the host", luaStatus.Content);
            // Each result that the channel bridge relays finds its receiver on the game's main object.
            (string Relay, string Message)[] results =
            [
                ("OnLoginResult", "OnMessageLoginResult"),
                ("OnLoginOutResult", "OnMessageLoginOutResult"),
                ("OnHolvekMicroCommunityResult", "OnHolvekMicroCommunityResult"),
                ("OnHolvekTaptapCommunityResult", "OnHolvekTaptapCommunityResult"),
                ("OnHolvekSdkStartFuncResult", "OnHolvekSdkStartFuncResult"),
            ];
            // The payload carries the relay's name, so one relay's log line cannot satisfy
            // another's check: OnLoginResult must give "OnMessageLoginResult: payload of
            // OnLoginResult".
            foreach (var (relay, message) in results)
            {
                LauncherMain.s_Instance!.Owner.SendMessage(relay, "payload of " + relay);
                Assert.True(second.Logged("Sample game received " + message + ": payload of " + relay), message + " did not reach the sample game");
                Assert.False(second.Logged("Message '" + message + "' found no receiver", LogType.Error), message + " has no receiver");
            }
            Assert.DoesNotContain(second.Host.Messages(LogType.Exception), _ => true);
            var title = second.Main!.Transform.Find("GameScreen/Banner/Title")!.Owner.GetComponent<Text>()!;
            Assert.Equal("游戏已启动", title.Content);
        }
    }
}
