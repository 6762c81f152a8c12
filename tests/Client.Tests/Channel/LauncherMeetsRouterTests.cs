/*
 * Runs the launcher and the router together to show how the Back key reaches the activity's
 * OnCmdQuit on the "holv" channel. The activity's exit flag ends up in a hidden text object, and
 * the key leads to OnCmdQuit when that text is "true" but not when it is "false".
 */
using Client.Tests.Update;
using Engine;
using Engine.Android;
using Launcher;

namespace Client.Tests.Channel;

public sealed class LauncherMeetsRouterTests
{
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void OnThePublishersChannelTheBackKeyGoesToTheActivityWhenTheSdkExitFlagSaysSo(string flag, bool sdkQuits)
    {
        // The test sets the static channel values itself, so it keeps the old ones here and
        // restores them in the finally block even when an assertion fails.
        string savedChannel = ChannelConfig.CHANNEL_ID, savedBundle = ChannelConfig.BUNDLE_ID;
        using var rig = new UpdateRig();
        try
        {
            ChannelConfig.CHANNEL_ID = "holv";
            ChannelConfig.BUNDLE_ID = ChannelRig.PublisherBundle;
            ApplicationActivity activity = null!;
            rig.Start(schedulePass: false, before: launcher =>
            {
                // The activity must be defined before the router is added, because the router
                // calls it as soon as it is created.
                activity = ApplicationActivity.Define(ChannelRig.PublisherBundle);
                activity.SdkExitFlag = flag;
                activity.QuitConfirms = false;
                launcher.Owner.AddComponent<ChannelPort>();
                var quit = new SceneObject("QuitAlert");
                quit.SetActive(false);
                launcher.UseAlerts(quitAlert: quit.Transform);
            });
            rig.Host.Step(UpdateRig.FrameSeconds);
            Assert.Equal(flag, SceneObject.Find("OnHolvekSdkExit")!.GetComponent<Engine.UI.Text>()!.Content);

            rig.Host.InputState.TapKey(GameKeys.Back);
            rig.Host.Step(UpdateRig.FrameSeconds);

            // Filtered by method, since the activity also records other calls such as the router's
            // initialisation.
            Assert.Equal(sdkQuits ? [new ActivityCall("OnCmdQuit", "holv")] : [], activity.Calls.Where(c => c.Method == "OnCmdQuit"));
            Assert.Equal(sdkQuits, rig.Logged(ChannelLog.Tag + "ChannelPort OnCmdQuit "));
        }
        finally
        {
            ChannelConfig.CHANNEL_ID = savedChannel;
            ChannelConfig.BUNDLE_ID = savedBundle;
            global::Launcher.Channel.Instance = null;
        }
    }
}
