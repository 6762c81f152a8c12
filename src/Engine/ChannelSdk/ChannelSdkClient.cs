using System.Globalization;
using System.Security.Cryptography;
using Newtonsoft.Json.Linq;

namespace Engine.ChannelSdk;

/// <summary>
/// Stands in for the channel-SDK aggregator's client: one instance per engine run. It initialises, logs users in
/// and out, takes role reports, shows its exit dialog and privacy terms, and answers the channel queries. Its
/// callbacks go by name to its listener's object, queued onto the main thread (after <see cref="CallbackDelaySeconds"/>
/// of real time). Tests set what it answers; it logs what it did, never a token.
/// </summary>
public sealed class ChannelSdkClient
{
    private static readonly WorldLocal<ChannelSdkClient> s_Instance = new(_ => new ChannelSdkClient());

    private readonly Dictionary<string, string> m_Tickets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Event, string Payload)> m_Pending = new(StringComparer.Ordinal);
    private readonly List<SdkRoleReport> m_RoleReports = new();
    private readonly List<string> m_Calls = new();

    private ChannelSdkClient() { }

    /// <summary>The client of the current engine run.</summary>
    public static ChannelSdkClient Instance => s_Instance.Current;

    // ---- what the stand-in answers (set by tests) ----

    /// <summary>The user a login gives; null makes the login fail as cancelled.</summary>
    public SdkUser? LoginUser { get; set; } = new("10001", "player", "stand-in-session-token");

    /// <summary>When set, initialisation fails with this text.</summary>
    public string? InitFailure { get; set; }

    /// <summary>When set, every login fails with this text.</summary>
    public string? LoginFailure { get; set; }

    /// <summary>Real seconds between a call and its callback; 0 delivers at the start of the next frame.</summary>
    public float CallbackDelaySeconds { get; set; }

    /// <summary>Whether the channel has an exit dialog of its own.</summary>
    public bool HasExitDialog { get; set; } = true;

    /// <summary>Whether the user confirms the exit dialog (false: the dialog is dismissed, no callback).</summary>
    public bool ExitConfirms { get; set; } = true;

    /// <summary>Whether the user agrees to the privacy terms when they are shown.</summary>
    public bool PrivacyAgrees { get; set; } = true;

    public string ParentChannelType { get; set; } = "standin";
    public int ChannelType { get; set; } = 1;
    public string DeviceId { get; set; } = "standin-device-0001";

    // ---- what it did ----

    /// <summary>True once initialisation succeeded.</summary>
    public bool IsInitialised { get; private set; }

    /// <summary>The user logged in now, or null.</summary>
    public SdkUser? CurrentUser { get; private set; }

    /// <summary>The name of the object the callbacks go to, once a listener is set.</summary>
    public string? ListenerObjectName { get; private set; }

    /// <summary>Every role report, in order.</summary>
    public IReadOnlyList<SdkRoleReport> RoleReports => m_RoleReports;

    /// <summary>The names of the operations called, in order.</summary>
    public IReadOnlyList<string> Calls => m_Calls;

    // ---- the SDK's operations ----

    /// <summary>Initialises the SDK; success or failure comes back as a callback.</summary>
    public void Init()
    {
        Called("init");
        if (InitFailure != null)
        {
            Log.Info("Channel SDK: init fails: " + InitFailure);
            Raise(SdkEvents.InitFailed, InitFailure);
            return;
        }
        IsInitialised = true;
        Log.Info("Channel SDK: initialised");
        Raise(SdkEvents.InitSucceeded, "");
    }

    /// <summary>Makes the component's object the receiver of every later callback.</summary>
    public void SetListener(ChannelSdkListener listener)
    {
        Called("setListener");
        ListenerObjectName = listener.Owner.Name;
        Log.Info("Channel SDK: callbacks go to '" + ListenerObjectName + "'");
    }

    /// <summary>Shows the login; the user or the failure comes back as a callback.</summary>
    public void Login()
    {
        Called("login");
        string? failure = !IsInitialised ? "not initialised" : LoginFailure ?? (LoginUser == null ? "login cancelled" : null);
        if (failure != null)
        {
            Log.Info("Channel SDK: login fails: " + failure);
            Raise(SdkEvents.LoginFailed, failure);
            return;
        }
        CurrentUser = LoginUser!;
        Log.Info("Channel SDK: logged in " + CurrentUser);
        Raise(SdkEvents.LoginSucceeded, UserPayload(CurrentUser));
    }

    /// <summary>Logs the user out; confirmed by a callback.</summary>
    public void Logout()
    {
        Called("logout");
        Log.Info("Channel SDK: logged out" + (CurrentUser == null ? " (nobody was logged in)" : " uid " + CurrentUser.UserId));
        CurrentUser = null;
        Raise(SdkEvents.LoggedOut, "");
    }

    /// <summary>Asks to leave the game: shows the channel's exit dialog, whose confirmation comes back as a callback.</summary>
    public void Exit()
    {
        Called("exit");
        if (!ExitConfirms)
        {
            Log.Info("Channel SDK: exit dialog dismissed");
            return;
        }
        Log.Info("Channel SDK: exit confirmed");
        Raise(SdkEvents.ExitConfirmed, "");
    }

    /// <summary>Ends the game.</summary>
    public void ExitGame()
    {
        Called("exitGame");
        Log.Info("Channel SDK: exit game");
        App.Quit();
    }

    /// <summary>Shows the privacy terms; agreement or refusal comes back as a callback.</summary>
    public void ShowPrivacy()
    {
        Called("showPrivacy");
        Log.Info("Channel SDK: privacy terms shown, " + (PrivacyAgrees ? "agreed" : "refused"));
        Raise(PrivacyAgrees ? SdkEvents.PrivacyAgreed : SdkEvents.PrivacyRefused, "");
    }

    /// <summary>Reports a newly created role.</summary>
    public void CreateRole(SdkRoleRecord role) => Report(SdkRoleReportKind.CreateRole, role);

    /// <summary>Reports the role entering the game.</summary>
    public void EnterGame(SdkRoleRecord role) => Report(SdkRoleReportKind.EnterGame, role);

    /// <summary>Reports a change of the role (a level up).</summary>
    public void UpdateRole(SdkRoleRecord role) => Report(SdkRoleReportKind.UpdateRole, role);

    /// <summary>Whether the channel has an exit dialog of its own.</summary>
    public bool IsChannelHasExitDialog() => Query("exit dialog", HasExitDialog);

    /// <summary>The parent channel type.</summary>
    public string GetParentChannelType() => Query("parent channel type", ParentChannelType);

    /// <summary>The channel type.</summary>
    public int GetChannelType() => Query("channel type", ChannelType);

    /// <summary>The device identifier.</summary>
    public string GetDeviceId() => Query("device id", DeviceId);

    // ---- the SDK's own interface, driven by tests ----

    /// <summary>The user switches accounts in the SDK's own interface.</summary>
    public void SwitchAccountTo(SdkUser user)
    {
        CurrentUser = user;
        Log.Info("Channel SDK: account switched to " + user);
        Raise(SdkEvents.AccountSwitched, UserPayload(user));
    }

    /// <summary>A function of the SDK reports its outcome.</summary>
    public void ReportFunctionResult(bool succeeded, string text)
    {
        Log.Info("Channel SDK: function " + (succeeded ? "succeeded: " : "failed: ") + text);
        Raise(succeeded ? SdkEvents.FunctionSucceeded : SdkEvents.FunctionFailed, text);
    }

    /// <summary>Hands a callback's payload to the listener that received its ticket; each ticket serves once.</summary>
    internal bool Redeem(ChannelSdkListener listener, string? ticket, string eventName, out string payload)
    {
        payload = "";
        if (ticket == null || !m_Pending.TryGetValue(ticket, out var pending) || pending.Event != eventName
            || ListenerObjectName != listener.Owner.Name)
            return false;
        m_Pending.Remove(ticket);
        payload = pending.Payload;
        return true;
    }

    private void Report(SdkRoleReportKind kind, SdkRoleRecord role)
    {
        Called(kind.ToString());
        m_RoleReports.Add(new SdkRoleReport(kind, role.Copy()));
        Log.Info("Channel SDK: role report " + kind + ": role " + role.RoleId + " \"" + role.RoleName + "\" level " + role.RoleLevel
            + " on server " + role.ServerId + " \"" + role.ServerName + "\"");
    }

    private T Query<T>(string what, T value)
    {
        Log.Info("Channel SDK: " + what + " -> " + Convert.ToString(value, CultureInfo.InvariantCulture));
        return value;
    }

    private void Called(string operation) => m_Calls.Add(operation);

    private void Raise(string eventName, string payload)
    {
        string? target = ListenerObjectName;
        string ticket = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        m_Pending[ticket] = (eventName, payload);
        PlatformReplies.Post(() =>
        {
            // The listener is the one set when the callback arrives, as on a device.
            target = ListenerObjectName ?? target;
            if (target == null)
            {
                m_Pending.Remove(ticket);
                Log.Info("Channel SDK: " + eventName + " dropped, no listener is set");
                return;
            }
            var receiver = Runtime.World.Find(target);
            if (receiver == null)
            {
                m_Pending.Remove(ticket);
                Log.Error("Channel SDK: " + eventName + " to '" + target + "': no such object");
                return;
            }
            receiver.SendMessage(eventName, ticket);
        }, CallbackDelaySeconds);
    }

    private static string UserPayload(SdkUser user) =>
        new JObject { ["uid"] = user.UserId, ["userName"] = user.UserName, ["token"] = user.Token }.ToString(Newtonsoft.Json.Formatting.None);
}
