/*
 * Builds a headless engine around the channel router, so that a test can send commands and read
 * back where they arrived. The constructor sets the static channel configuration, clears the
 * launcher's static references, creates the host and, on Android, defines two activities. Start
 * then adds the launcher object with the router, and AddGame adds the object that hears results.
 * The two receivers only record calls as text, in order of arrival. Because the configuration is
 * static, a rig must be disposed before the next one is built.
 */
using Engine;
using Engine.Android;
using Engine.ChannelSdk;
using Launcher;
using TestSupport;

namespace Client.Tests.Channel;

/// <summary>The game's main object: every result it hears, in order.</summary>
public sealed class GameReceiver : Behaviour
{
    public readonly List<string> Heard = new();

    /// <summary>
    /// A null argument is recorded like an empty one: both give "OnMessageLoginResult()", because
    /// string concatenation turns null into nothing.
    /// </summary>
    public void OnMessageLoginResult(string s) => Heard.Add("OnMessageLoginResult(" + s + ")");
    public void OnMessageLoginOutResult(string s) => Heard.Add("OnMessageLoginOutResult(" + s + ")");
    public void OnHolvekMicroCommunityResult(string s) => Heard.Add("OnHolvekMicroCommunityResult(" + s + ")");
    public void OnHolvekTaptapCommunityResult(string s) => Heard.Add("OnHolvekTaptapCommunityResult(" + s + ")");
    public void OnHolvekSdkStartFuncResult(string s) => Heard.Add("OnHolvekSdkStartFuncResult(" + s + ")");
}

/// <summary>The Yijie SDK's receiver of a Yijie build, on the launcher object.</summary>
public sealed class YijieReceiver : Behaviour
{
    public readonly List<string> Heard = new();

    /// <summary>
    /// Handlers without a parameter record the bare name, so "OnTpSDKInit" stays distinct from a
    /// handler that got an empty string, which ends in "()".
    /// </summary>
    public void OnTpSDKInit() => Heard.Add("OnTpSDKInit");
    public void YiJieOnCmdLogin() => Heard.Add("YiJieOnCmdLogin");
    public void YiJieOnCmdSdkAccountCenter() => Heard.Add("YiJieOnCmdSdkAccountCenter");
    public void YiJieOnCmdSetPlayerData(string s) => Heard.Add("YiJieOnCmdSetPlayerData(" + s + ")");
    public void YiJieOnCmdShowSdkWebview(string s) => Heard.Add("YiJieOnCmdShowSdkWebview(" + s + ")");
    public void YiJieOnCmdOpenMicroCommunity(string s) => Heard.Add("YiJieOnCmdOpenMicroCommunity(" + s + ")");
    public void YiJieOnCmdOpenTaptapCommunity(string s) => Heard.Add("YiJieOnCmdOpenTaptapCommunity(" + s + ")");
    public void YiJieOnCmdSdkStartFunc(string s) => Heard.Add("YiJieOnCmdSdkStartFunc(" + s + ")");
}

/// <summary>A headless engine with the launcher object, the build's channel and both activity packages.</summary>
public sealed class ChannelRig : IDisposable
{
    public const string Identifier = "com.quorvane.game";
    public const string PublisherBundle = "com.quorvane.publisher";

    private readonly TempFolder m_Tmp = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two fields hold the values from
    /// before the rig overwrites them.
    /// </summary>
    private readonly string m_SavedChannel = ChannelConfig.CHANNEL_ID;
    private readonly string m_SavedBundle = ChannelConfig.BUNDLE_ID;

    public ChannelRig(string channel, PlatformKind platform = PlatformKind.Android)
    {
        ChannelConfig.CHANNEL_ID = channel;
        ChannelConfig.BUNDLE_ID = PublisherBundle;
        LauncherMain.s_MainMonoBhvObj = null;
        global::Launcher.Channel.Instance = null;
        Host = TestHosts.Create(m_Tmp, platform, s => s.Identifier = Identifier);
        if (platform == PlatformKind.Android)
        {
            AppActivity = Quiet(ApplicationActivity.Define(Identifier));
            PublisherActivity = Quiet(ApplicationActivity.Define(PublisherBundle));
        }
        Sdk.ExitConfirms = false;
    }

    public HeadlessHost Host { get; }
    /// <summary>
    /// Stays null on platforms other than Android, where no activity is defined.
    /// </summary>
    public ApplicationActivity? AppActivity { get; }
    public ApplicationActivity? PublisherActivity { get; }
    public ChannelSdkClient Sdk => ChannelSdkClient.Instance;
    public SceneObject LauncherObject { get; private set; } = null!;
    public ChannelPort Port { get; private set; } = null!;
    public YijieReceiver? Yijie { get; private set; }
    public GameReceiver? Game { get; private set; }

    /// <summary>The launcher object with the router (and the Yijie receiver in front of it when asked).</summary>
    public ChannelPort Start(bool withYijie = false)
    {
        LauncherObject = new SceneObject("Launcher");
        // The receiver has to be on the object before the router, because creating the router
        // already sends OnTpSDKInit. Added later, it would miss that message.
        if (withYijie)
            Yijie = LauncherObject.AddComponent<YijieReceiver>();
        Port = LauncherObject.AddComponent<ChannelPort>();
        return Port;
    }

    /// <summary>The game's main object, as the launcher sets it once the game code is loaded.</summary>
    public GameReceiver AddGame()
    {
        var main = new SceneObject("MainMonoBehaviour");
        Game = main.AddComponent<GameReceiver>();
        LauncherMain.s_MainMonoBhvObj = main;
        return Game;
    }

    /// <summary>The router's lines without their tag, every one of them tagged.</summary>
    public List<string> RouterLines() =>
        Host.Messages().Where(m => m.StartsWith(ChannelLog.Tag, StringComparison.Ordinal)).Select(m => m[ChannelLog.Tag.Length..]).ToList();

    /// <summary>
    /// Compares whole lines, so a router line must be given with its tag in front, unlike the lines
    /// from RouterLines.
    /// </summary>
    public bool Logged(string message, LogType? type = null) => Host.Messages(type).Contains(message);

    public void Dispose()
    {
        // The host goes first because it was created on the temporary folder, which is deleted
        // after it. The static values come last, so the next test starts from the saved
        // configuration.
        Host.Dispose();
        m_Tmp.Dispose();
        LauncherMain.s_MainMonoBhvObj = null;
        global::Launcher.Channel.Instance = null;
        ChannelConfig.CHANNEL_ID = m_SavedChannel;
        ChannelConfig.BUNDLE_ID = m_SavedBundle;
    }

    private static ApplicationActivity Quiet(ApplicationActivity a)
    {
        a.QuitConfirms = false;
        return a;
    }
}
