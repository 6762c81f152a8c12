/*
 * Connects the game to the channel SDK in both directions. Init creates the object "SDK" with this
 * component; OnCreated then starts the SDK, registers the component as its listener and publishes
 * the channel facts. The OnCmd methods pass the game's commands on to the SDK, and the outcome
 * comes back later through the overridden callbacks. Login, logout and account switch are
 * delivered to the game's main object, while the other callbacks write to the log, and a confirmed
 * exit also ends the game.
 */
using Engine;
using Engine.ChannelSdk;
using Engine.Json;
using Engine.UI;
using Newtonsoft.Json.Linq;

namespace Launcher;

/// <summary>
/// The adapter of the channel-SDK aggregator: initialises it, listens to it on the object "SDK", publishes the
/// channel facts there as JSON, serves the router's commands on "taptap" and "quick", and turns the SDK's
/// callbacks into messages to the game's main object.
/// </summary>
public class Channel : ChannelSdkListener
{
    /// <summary>The one adapter, set by <see cref="Init"/>.</summary>
    public static Channel? Instance;

    /// <summary>
    /// Replaced at the start of each report whose JSON parses. If a member is then missing, the
    /// record stays here half filled.
    /// </summary>
    private SdkRoleRecord? m_GameRoleInfo;

    /// <summary>The role record of the last role report, as far as it was filled.</summary>
    internal SdkRoleRecord? GameRoleInfo => m_GameRoleInfo;

    private static ChannelSdkClient Sdk => ChannelSdkClient.Instance;

    /// <summary>Creates the object "SDK" with the adapter, unless a live adapter exists.</summary>
    public static void Init()
    {
        if (Instance)
            return;
        var sdkObject = new SceneObject("SDK");
        var adapter = sdkObject.AddComponent<Channel>();
        Instance = adapter;
    }

    /// <summary>No effect.</summary>
    public static void GetChannelInfo()
    {
    }

    protected override void OnCreated()
    {
        Sdk.Init();
        Sdk.SetListener(this);
        // A Text already on the object means that the facts have a holder, so no second one is
        // added.
        if (Owner.GetComponent<Text>() != null)
            return;
        var info = new JObject
        {
            ["UseSDkExitWindow"] = Sdk.IsChannelHasExitDialog(),
            ["ParentChannelType"] = Sdk.GetParentChannelType(),
            ["ChannelType"] = Sdk.GetChannelType(),
            ["DeviceId"] = Sdk.GetDeviceId(),
        };
        // The Text serves as a data holder that others can read from the object "SDK". It is
        // disabled so that the JSON is not drawn.
        var text = Owner.AddComponent<Text>();
        text.Content = JsonText.Compact(info);
        text.Enabled = false;
    }

    // ---- commands ----

    public void OnCmdLogin()
    {
        Log.Info("Channel.OnCmdLogin");
        Sdk.Login();
    }

    public void OnCmdLogout()
    {
        Log.Info("Channel.OnCmdLogout");
        Sdk.Logout();
    }

    /// <summary>
    /// Does the same as logout. The game hears of it when the SDK calls back, and starts the new
    /// login with a command of its own.
    /// </summary>
    public void OnCmdSwitchAccount()
    {
        Log.Info("Channel.OnCmdSwitchAccount");
        Sdk.Logout();
    }

    /// <summary>Reports the game's role JSON as the role report its member "state" names.</summary>
    public void OnCmdSetPlayerData(string info)
    {
        try
        {
            // A null argument is turned into an exception inside the try block, so it ends in the
            // log like malformed JSON and does not reach the caller.
            var json = JsonText.ParseObject(info ?? throw new FormatException("the role JSON is missing"));
            var role = new SdkRoleRecord();
            m_GameRoleInfo = role;
            role.RoleBalance = Member(json, "yuanbao");
            role.RoleId = Member(json, "playerid");
            role.RoleLevel = Member(json, "lv");
            role.RoleName = Member(json, "name");
            // From here on, the values given as literals are fixed and not read from the game's
            // JSON; "无" means "none".
            role.PartyName = "无";
            role.ServerId = "1";
            role.ServerName = "Brenvik服务器";
            role.VipLevel = "1";
            role.RoleCreateTime = Member(json, "createtimetick");
            role.Gender = Member(json, "sex");
            role.Power = Member(json, "ladder");
            role.PartyId = "1";
            role.ProfessionId = "1";
            role.Profession = "无";
            role.PartyRoleId = "1";
            role.PartyRoleName = "无";
            role.FriendList = "无";
            // Read last, once the record is complete. "levelUp" leads to UpdateRole; a state not
            // listed here sends no report and logs nothing, while a missing one throws and is
            // logged.
            switch (Member(json, "state"))
            {
                case "createRole":
                    Sdk.CreateRole(role);
                    break;
                case "enterServer":
                    Sdk.EnterGame(role);
                    break;
                case "levelUp":
                    Sdk.UpdateRole(role);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error("Channel.OnCmdSetPlayerData() error: " + e.Message);
        }
    }

    public void OnCmdSdkPrivacyPolicy() => Sdk.ShowPrivacy();

    /// <summary>
    /// Opens the same privacy page as the privacy command.
    /// </summary>
    public void OnCmdSdkLicense() => Sdk.ShowPrivacy();

    /// <summary>
    /// Just asks the SDK to exit. The game ends in OnExitConfirmed, once the SDK confirms; the
    /// channel name is not used.
    /// </summary>
    public void OnCmdQuit(string channelName) => Sdk.Exit();

    public void OnCmdOpenTaptapCommunity(string info)
    {
    }

    public void OnCmdSdkAccountCenter()
    {
    }

    public void OnCmdSdkHelper()
    {
    }

    // ---- the SDK's callbacks ----

    protected override void OnInitSucceeded() => Log.Info("Channel: SDK initialised");

    protected override void OnInitFailed(SdkError error) => Log.Error("Channel: SDK initialisation failed: " + LogRedaction.Hide(error.Message));

    protected override void OnLoginSucceeded(SdkUser user)
    {
        Log.Info("Channel: login succeeded, uid " + user.UserId);
        // The channel type is asked for at this moment, not taken from the facts published at
        // start. The token goes into the result for the game but not into the log line above.
        string result = LoginResultText.Build(user.UserId, user.Token, user.UserName, Sdk.GetChannelType());
        GameMainObject.Deliver("OnMessageLoginResult", result);
    }

    /// <summary>
    /// The game gets the same message as for a logout. The new user's data is not passed on, so the
    /// game has to log in again to receive it.
    /// </summary>
    protected override void OnAccountSwitched(SdkUser user)
    {
        Log.Info("Channel: account switched");
        GameMainObject.Deliver("OnMessageLoginOutResult", "");
    }

    protected override void OnLoginFailed(SdkError error) => Log.Error("Channel: login failed: " + LogRedaction.Hide(error.Message));

    protected override void OnLoggedOut()
    {
        Log.Info("Channel: logged out");
        GameMainObject.Deliver("OnMessageLoginOutResult", "");
    }

    protected override void OnFunctionSucceeded(string text) => Log.Info("Channel: function succeeded: " + LogRedaction.Hide(text));

    protected override void OnFunctionFailed(string text) => Log.Info("Channel: function failed: " + LogRedaction.Hide(text));

    protected override void OnExitConfirmed()
    {
        Log.Info("Channel: exit confirmed");
        Sdk.ExitGame();
    }

    protected override void OnPrivacyAgreed() => Log.Info("Channel: privacy terms agreed");

    protected override void OnPrivacyRefused() => Log.Info("Channel: privacy terms refused");

    /// <summary>
    /// Gives the text of a required member and throws when it cannot, which makes
    /// OnCmdSetPlayerData drop the whole report.
    /// </summary>
    private static string Member(JObject json, string key)
    {
        var value = json[key];
        if (value == null)
            throw new FormatException("the member \"" + key + "\" is missing");
        // A JSON null arrives as a token of type Null, not as a C# null, so the check above does
        // not catch it: {"lv":null} passes there and fails here.
        if (value.Type is JTokenType.Null or JTokenType.Undefined)
            throw new FormatException("the member \"" + key + "\" is null");
        return JsonText.ValueText(value);
    }
}
