/*
 * Links each callback the client raises to the private ChannelSdkListener method of the same name,
 * so a value and its method must be renamed together.
 */
namespace Engine.ChannelSdk;

/// <summary>The method names by which the channel SDK's callbacks arrive on its listener's object.</summary>
public static class SdkEvents
{
    public const string InitSucceeded = "SdkInitSucceeded";
    public const string InitFailed = "SdkInitFailed";
    public const string LoginSucceeded = "SdkLoginSucceeded";
    public const string AccountSwitched = "SdkAccountSwitched";
    public const string LoginFailed = "SdkLoginFailed";
    public const string LoggedOut = "SdkLoggedOut";
    /// <summary>
    /// Sent by ReportFunctionResult on success; its text reaches OnFunctionSucceeded unchanged as
    /// the payload.
    /// </summary>
    public const string FunctionSucceeded = "SdkFunctionSucceeded";
    public const string FunctionFailed = "SdkFunctionFailed";
    public const string ExitConfirmed = "SdkExitConfirmed";
    public const string PrivacyAgreed = "SdkPrivacyAgreed";
    public const string PrivacyRefused = "SdkPrivacyRefused";
}
