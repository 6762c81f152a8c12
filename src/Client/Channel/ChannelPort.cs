using Engine;
using Engine.Android;
using Launcher;

/// <summary>
/// The one entry through which the game reaches the SDK of the build's channel. Each command is routed by
/// <see cref="ChannelConfig.CHANNEL_ID"/> to the aggregator SDK's adapter, to a static method of the channel
/// build's Android activity, or to the Yijie receiver on the launcher object; the Android side's answers come
/// back through the result relays.
/// </summary>
public partial class ChannelPort : Behaviour
{
    private const string YIJIE = "yijie";
    private const string TAPTAP = "taptap";
    private const string QUICK = "quick";

    private string m_BUNDLE_ID;

    public ChannelPort()
    {
        m_BUNDLE_ID = ChannelConfig.BUNDLE_ID;
    }

    /// <summary>The package of the Android activity the commands call.</summary>
    internal string BundleId => m_BUNDLE_ID;

    protected override void OnCreated()
    {
        m_BUNDLE_ID = App.Identifier;
        string channel = ChannelConfig.CHANNEL_ID;
        if (channel == "holv" || channel == "kvel")
            m_BUNDLE_ID = ChannelConfig.BUNDLE_ID;
        else if (channel == "haoyoukb")
            m_BUNDLE_ID = JavaBridge.PlayerPackageName;
        Channel.Init();
        OnCmdTpSDKInit();
    }

    private static string CHANNEL => ChannelConfig.CHANNEL_ID;

    private static bool IsAdapterChannel(string channel) => channel == TAPTAP || channel == QUICK;

    /// <summary>Calls a static method of the channel build's activity without arguments.</summary>
    private void Activity(string method) => CallActivity(method, []);

    /// <summary>Calls a static method of the channel build's activity with the command's string.</summary>
    private void Activity(string method, string? arg) => CallActivity(method, [arg]);

    private void CallActivity(string method, object?[] args)
    {
        // Without a Java side (editor, desktop player, iOS) the call has nothing to reach.
        if (!JavaBridge.IsAvailable)
        {
            ChannelLog.Info("ChannelPort " + method + ": no Android side on " + App.PlatformName);
            return;
        }
        // Found afresh each time; a missing class or method fails here and ends the command.
        JavaBridge.FindClass(m_BUNDLE_ID + ".MainActivity").Call(method, args);
    }

    /// <summary>The adapter, unless its object has gone with its scene.</summary>
    private static Channel? Adapter()
    {
        var adapter = Channel.Instance;
        if (adapter)
            return adapter;
        ChannelLog.Warning("ChannelPort the SDK adapter is gone");
        return null;
    }

    /// <summary>A message to the Yijie receiver on this object, which must answer it.</summary>
    private void ToYijie(string message) => Owner.SendMessage(message);

    private void ToYijie(string message, string? arg) => Owner.SendMessageWithArgument(message, arg);

    /// <summary>The logged-out message of the account switch: an empty text to the game's main object.</summary>
    private static void SendLoggedOut() => GameMainObject.Deliver("OnMessageLoginOutResult", "");
}
