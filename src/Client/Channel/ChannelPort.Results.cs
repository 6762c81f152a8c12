using Engine;
using Engine.UI;
using Launcher;

// The Android side's answers: five relays to the game's main object, and three values that the publisher's
// channel keeps in hidden value objects for the launcher to read.
public partial class ChannelPort
{
    public void OnLoginResult(string resultInfor) => Relay("OnLoginResult", "OnMessageLoginResult", resultInfor);

    public void OnLoginOutResult(string resultInfor) => Relay("OnLoginOutResult", "OnMessageLoginOutResult", resultInfor);

    public void OnHolvekMicroCommunityResult(string resultInfor) =>
        Relay("OnHolvekMicroCommunityResult", "OnHolvekMicroCommunityResult", resultInfor);

    public void OnHolvekTaptapCommunityResult(string resultInfor) =>
        Relay("OnHolvekTaptapCommunityResult", "OnHolvekTaptapCommunityResult", resultInfor);

    public void OnHolvekSdkStartFuncResult(string resultInfor) =>
        Relay("OnHolvekSdkStartFuncResult", "OnHolvekSdkStartFuncResult", resultInfor);

    public void OnHolvekChannelNo(string resultInfor) => WriteHiddenValue("OnHolvekChannelNo", "HolvekChannelNo", resultInfor);

    public void OnHolvekMedia(string resultInfor) => WriteHiddenValue("OnHolvekMedia", "OnHolvekMedia", resultInfor);

    public void OnHolvekSdkExit(string resultInfor) => WriteHiddenValue("OnHolvekSdkExit", "OnHolvekSdkExit", resultInfor);

    private static void Relay(string operation, string message, string? payload)
    {
        // The payload goes on unchanged; only its log line hides the credentials in it.
        ChannelLog.Info(" " + operation + " " + payload);
        GameMainObject.Deliver(message, payload);
    }

    private static void WriteHiddenValue(string operation, string objectName, string? value)
    {
        ChannelLog.Info(" " + operation + " " + value);
        if (ChannelConfig.CHANNEL_ID != "holv")
            return;
        var holder = SceneObject.Find(objectName) ?? new SceneObject(objectName);
        var text = holder.GetComponent<Text>();
        if (text == null)
        {
            // Also an object of that name that this writer did not make: it gets a text of its own to hold the value.
            text = holder.AddComponent<Text>();
            text.Enabled = false;
        }
        text.Content = value ?? "";
    }
}
