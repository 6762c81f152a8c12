using Engine;
using Engine.Android;
using Engine.Json;
using Newtonsoft.Json.Linq;

namespace Launcher;

// The force-quit alert's way out: a store page (the TapTap one when the app and the channel fit), or the
// publisher SDK's own store on its channels, then the quit.
public partial class LauncherMain
{
    private const string TaptapPackage = "com.taptap";
    private const string TaptapMediaMarker = "160405";
    private const float QuitAfterStoreJumpSeconds = 1f;

    // Publisher channels whose store is reached by the plain link rather than by the SDK.
    private static readonly string[] s_ChannelsOpenedByLink = ["110001", "210009", "610001", "610002"];

    private void JumpToStoreAndQuit()
    {
        string? url = m_ApkUrl;
        if (!string.IsNullOrEmpty(m_TaptapUrl) && HasTaptapApp() && IsTaptapChannel())
            url = m_TaptapUrl;
        if (ChannelConfig.CHANNEL_ID == "holv")
        {
            string? channelNo = ReadHiddenValue("HolvekChannelNo");
            if (!string.IsNullOrEmpty(channelNo) && Array.IndexOf(s_ChannelsOpenedByLink, channelNo) < 0)
            {
                var request = new JObject
                {
                    ["funcName"] = "ChannelStore",
                    ["funcArg"] = PublisherStoreArgument(),
                };
                Owner.SendMessage("OnCmdSdkStartFunc", JsonText.Compact(request));
                Log.Warning("通过sdk跳转到商店 HolvekChannelNo:" + channelNo);
                url = "";
            }
        }
        Log.Info("OOOpen Url= " + url);
        if (!string.IsNullOrEmpty(url))
            App.OpenUrl(url);
        Tweens.DelayedCall(QuitAfterStoreJumpSeconds, App.Quit, ignoreTimeScale: true);
    }

    // Not JSON: the publisher SDK reads this form as it is.
    private static string PublisherStoreArgument() =>
        "{ mBiliId=\"0\", m4399Id = \"" + BuildSettings.STORE_4399_ID + "\" }";

    /// <summary>Whether the TapTap app is installed, asked of the Android package manager; false off Android.</summary>
    public static bool HasTaptapApp()
    {
        // Only an Android build has the Java side; elsewhere the question has no answer but no.
        if (!JavaBridge.IsAvailable)
            return false;
        var activity = JavaBridge.FindClass(JavaBridge.PlayerClassName).GetObject("currentActivity")!;
        var packageManager = activity.CallObject("getPackageManager")!;
        try
        {
            return packageManager.Call("getPackageInfo", TaptapPackage, 0) != null;
        }
        catch (JavaException)
        {
            return false;
        }
    }

    /// <summary>Whether this build counts as a TapTap build: its channel, or on the publisher's channel its install's media marker.</summary>
    public static bool IsTaptapChannel()
    {
        if (ChannelConfig.CHANNEL_ID != "holv")
            return ChannelConfig.CHANNEL_ID == "taptap";
        string? media = ReadHiddenValue("OnHolvekMedia");
        return media != null && media.Contains(TaptapMediaMarker, StringComparison.Ordinal);
    }
}
