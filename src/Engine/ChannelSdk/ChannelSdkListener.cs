using Newtonsoft.Json.Linq;

namespace Engine.ChannelSdk;

/// <summary>
/// The component that hears the channel SDK. The SDK sends its callbacks by name to the listener's object; each
/// callback carries only a ticket that the SDK issued, so a message that did not come from the SDK is dropped.
/// Subclasses override the operations of the events they answer.
/// </summary>
public abstract class ChannelSdkListener : Behaviour
{
    /// <summary>The SDK has initialised.</summary>
    protected virtual void OnInitSucceeded() { }

    /// <summary>The SDK could not initialise.</summary>
    protected virtual void OnInitFailed(SdkError error) { }

    /// <summary>A user has logged in.</summary>
    protected virtual void OnLoginSucceeded(SdkUser user) { }

    /// <summary>The user switched accounts in the SDK's own interface; the record is the new user.</summary>
    protected virtual void OnAccountSwitched(SdkUser user) { }

    /// <summary>A login failed or was cancelled.</summary>
    protected virtual void OnLoginFailed(SdkError error) { }

    /// <summary>The user has been logged out.</summary>
    protected virtual void OnLoggedOut() { }

    /// <summary>A function of the SDK succeeded, with the SDK's text.</summary>
    protected virtual void OnFunctionSucceeded(string text) { }

    /// <summary>A function of the SDK failed, with the SDK's text.</summary>
    protected virtual void OnFunctionFailed(string text) { }

    /// <summary>The user confirmed the exit in the SDK's exit dialog.</summary>
    protected virtual void OnExitConfirmed() { }

    /// <summary>The user agreed to the privacy terms.</summary>
    protected virtual void OnPrivacyAgreed() { }

    /// <summary>The user refused the privacy terms.</summary>
    protected virtual void OnPrivacyRefused() { }

    // The receivers of the SDK's callbacks, by the names of SdkEvents.
    private void SdkInitSucceeded(string ticket) { if (Take(ticket, SdkEvents.InitSucceeded, out _)) OnInitSucceeded(); }
    private void SdkInitFailed(string ticket) { if (Take(ticket, SdkEvents.InitFailed, out var p)) OnInitFailed(new SdkError(p)); }
    private void SdkLoginSucceeded(string ticket) { if (Take(ticket, SdkEvents.LoginSucceeded, out var p)) OnLoginSucceeded(ReadUser(p)); }
    private void SdkAccountSwitched(string ticket) { if (Take(ticket, SdkEvents.AccountSwitched, out var p)) OnAccountSwitched(ReadUser(p)); }
    private void SdkLoginFailed(string ticket) { if (Take(ticket, SdkEvents.LoginFailed, out var p)) OnLoginFailed(new SdkError(p)); }
    private void SdkLoggedOut(string ticket) { if (Take(ticket, SdkEvents.LoggedOut, out _)) OnLoggedOut(); }
    private void SdkFunctionSucceeded(string ticket) { if (Take(ticket, SdkEvents.FunctionSucceeded, out var p)) OnFunctionSucceeded(p); }
    private void SdkFunctionFailed(string ticket) { if (Take(ticket, SdkEvents.FunctionFailed, out var p)) OnFunctionFailed(p); }
    private void SdkExitConfirmed(string ticket) { if (Take(ticket, SdkEvents.ExitConfirmed, out _)) OnExitConfirmed(); }
    private void SdkPrivacyAgreed(string ticket) { if (Take(ticket, SdkEvents.PrivacyAgreed, out _)) OnPrivacyAgreed(); }
    private void SdkPrivacyRefused(string ticket) { if (Take(ticket, SdkEvents.PrivacyRefused, out _)) OnPrivacyRefused(); }

    private bool Take(string? ticket, string eventName, out string payload)
    {
        if (ChannelSdkClient.Instance.Redeem(this, ticket, eventName, out payload))
            return true;
        Log.Warning("Channel SDK listener: dropped " + eventName + " on '" + Owner.Name + "', which the SDK did not send");
        return false;
    }

    private static SdkUser ReadUser(string payload)
    {
        var o = JObject.Parse(payload);
        return new SdkUser((string?)o["uid"] ?? "", (string?)o["userName"] ?? "", (string?)o["token"] ?? "");
    }
}
