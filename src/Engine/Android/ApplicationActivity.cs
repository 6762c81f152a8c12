using Newtonsoft.Json.Linq;

namespace Engine.Android;

/// <summary>
/// Stands in for the application's own activity class of a channel build, "package.MainActivity": static methods
/// that the channel bridge calls by name with one string or none, each answered (where the channel's Android side
/// answers) by a by-name message to the receiver object, queued onto the main thread. Tests set the answers,
/// make methods fail or replace them; every call is recorded and logged, tokens never.
/// </summary>
public sealed class ApplicationActivity
{
    /// <summary>What follows the package in the activity's class name.</summary>
    public const string ClassSuffix = ".MainActivity";

    private static readonly WorldLocal<Dictionary<string, ApplicationActivity>> s_Defined = new(_ => new(StringComparer.Ordinal));

    // The static methods of a channel build's activity with their argument counts.
    private static readonly (string Name, int Args)[] s_Methods =
    [
        ("OnTpSDKInit", 0), ("OnCmdLogin", 1), ("OnCmdQqLogin", 1), ("OnCmdWxLogin", 1), ("OnCmdQuit", 1),
        ("OnCmdSetPlayerData", 1), ("OnCmdShowSdkWebview", 1), ("OnCmdOpenMicroCommunity", 1),
        ("OnCmdOpenTaptapCommunity", 1), ("OnCmdSdkStartFunc", 1), ("OnCmdSdkAccountCenter", 0), ("OnCmdSdkHelper", 0),
        ("OnCmdSdkShowHelpPage", 0), ("OnCmdSdkHelperUnLogin", 0), ("OnCmdSdkPrivacyPolicy", 0), ("OnCmdSdkLicense", 0),
        ("OnCmdSdkDeleteAccount", 0), ("OnCmdLogout", 0), ("OnCmdSwitchAccount", 0),
    ];

    private readonly List<ActivityCall> m_Calls = new();
    private readonly Dictionary<string, Action<string?>> m_Overrides = new(StringComparer.Ordinal);

    private ApplicationActivity(string packageName)
    {
        PackageName = packageName;
        Statics = new JavaObject(packageName + ClassSuffix);
        foreach (var (name, args) in s_Methods)
        {
            string method = name;
            int count = args;
            Statics.WithMethod(method, a => Invoke(method, count, a));
        }
    }

    /// <summary>The package of the activity.</summary>
    public string PackageName { get; }

    /// <summary>The activity's class name.</summary>
    public string ClassName => Statics.ClassName;

    /// <summary>The class as the Java bridge finds it.</summary>
    public JavaObject Statics { get; }

    /// <summary>The object the answers are sent to: the scene's launcher object.</summary>
    public string ReceiverObjectName { get; set; } = "Launcher";

    /// <summary>Real seconds between a call and its answer; 0 answers at the start of the next frame.</summary>
    public float ReplyDelaySeconds { get; set; }

    /// <summary>The user a login answers with.</summary>
    public string LoginUserId { get; set; } = "20001";
    public string LoginUserName { get; set; } = "player";
    public string LoginToken { get; set; } = "stand-in-android-token";

    /// <summary>The publisher SDK's values sent after initialisation, each only when set.</summary>
    public string? SdkExitFlag { get; set; }
    public string? ChannelNumber { get; set; }
    public string? MediaMarker { get; set; }

    /// <summary>Whether the user confirms the Android side's exit dialog, which then ends the game.</summary>
    public bool QuitConfirms { get; set; } = true;

    /// <summary>Methods that throw a Java exception when called.</summary>
    public HashSet<string> FailingMethods { get; } = new(StringComparer.Ordinal);

    /// <summary>Every call that reached a method, in order (failing ones included).</summary>
    public IReadOnlyList<ActivityCall> Calls => m_Calls;

    /// <summary>
    /// Defines (or defines anew) the activity of a package for this engine's run and makes it known to the Java bridge.
    /// </summary>
    public static ApplicationActivity Define(string packageName)
    {
        var activity = new ApplicationActivity(packageName);
        s_Defined.Current[packageName] = activity;
        JavaBridge.DefineClass(activity.Statics);
        return activity;
    }

    /// <summary>The activity defined for a package in this engine's run, or null.</summary>
    public static ApplicationActivity? Find(string packageName) =>
        s_Defined.Current.TryGetValue(packageName, out var a) ? a : null;

    /// <summary>Replaces what a method does; the handler receives the call's string (null for none).</summary>
    public ApplicationActivity Handle(string method, Action<string?> handler)
    {
        m_Overrides[method] = handler;
        return this;
    }

    /// <summary>Sends an answer to the receiver object, as the Java side's message to the engine.</summary>
    public void Reply(string method, string payload)
    {
        Log.Info("Android activity: reply " + method + " to '" + ReceiverObjectName + "'");
        PlatformReplies.SendToObjectNamed(ReceiverObjectName, method, payload, ReplyDelaySeconds);
    }

    private object? Invoke(string method, int argCount, object?[] args)
    {
        // A static method is found by its signature: one string or nothing.
        if (args.Length != argCount || (argCount == 1 && args[0] is not (string or null)))
            throw new JavaException("java.lang.NoSuchMethodError", ClassName + "." + method + " with " + args.Length + " argument(s)");
        string? arg = argCount == 1 ? (string?)args[0] : null;
        m_Calls.Add(new ActivityCall(method, arg));
        if (FailingMethods.Contains(method))
            throw new JavaException("java.lang.RuntimeException", ClassName + "." + method + " failed");
        if (m_Overrides.TryGetValue(method, out var handler))
            handler(arg);
        else
            Answer(method, arg);
        return null;
    }

    private void Answer(string method, string? arg)
    {
        switch (method)
        {
            case "OnTpSDKInit":
                if (SdkExitFlag != null)
                    Reply("OnHolvekSdkExit", SdkExitFlag);
                if (ChannelNumber != null)
                    Reply("OnHolvekChannelNo", ChannelNumber);
                if (MediaMarker != null)
                    Reply("OnHolvekMedia", MediaMarker);
                break;
            case "OnCmdLogin":
            case "OnCmdQqLogin":
            case "OnCmdWxLogin":
                Log.Info("Android activity: " + method + " logs in uid " + LoginUserId + ", token " + Engine.ChannelSdk.SecretText.Hidden(LoginToken));
                Reply("OnLoginResult", new JObject { ["uid"] = LoginUserId, ["token"] = LoginToken, ["userName"] = LoginUserName }
                    .ToString(Newtonsoft.Json.Formatting.None));
                break;
            case "OnCmdLogout":
                Reply("OnLoginOutResult", "");
                break;
            case "OnCmdOpenMicroCommunity":
                Reply("OnHolvekMicroCommunityResult", "closed");
                break;
            case "OnCmdOpenTaptapCommunity":
                Reply("OnHolvekTaptapCommunityResult", "closed");
                break;
            case "OnCmdSdkStartFunc":
                Reply("OnHolvekSdkStartFuncResult", "done");
                break;
            case "OnCmdQuit":
                Log.Info("Android activity: exit dialog " + (QuitConfirms ? "confirmed, the game ends" : "dismissed"));
                if (QuitConfirms)
                    App.Quit();
                break;
            default:
                Log.Info("Android activity: " + method + " shown");
                break;
        }
    }
}

/// <summary>One call of a static method of the application's activity, with its string (null for none).</summary>
public sealed record ActivityCall(string Method, string? Argument);
