namespace Engine.ChannelSdk;

/// <summary>A user the channel SDK has logged in: its identifier, display name and session token.</summary>
public sealed record SdkUser(string UserId, string UserName, string Token)
{
    /// <summary>The record for logs: the token never appears, only its length.</summary>
    public override string ToString() => "uid " + UserId + ", user \"" + UserName + "\", token " + SecretText.Hidden(Token);
}

/// <summary>A failure the channel SDK reports, with its own text.</summary>
public sealed record SdkError(string Message);

/// <summary>Which of the three role reports the game made.</summary>
public enum SdkRoleReportKind
{
    CreateRole,
    EnterGame,
    UpdateRole,
}

/// <summary>One role report as the SDK received it (a copy of the record at the time of the call).</summary>
public sealed record SdkRoleReport(SdkRoleReportKind Kind, SdkRoleRecord Role);

/// <summary>Keeps secrets out of logs.</summary>
public static class SecretText
{
    /// <summary>A stand-in for a secret in a log line: its length only.</summary>
    public static string Hidden(string? secret) => "<hidden, " + (secret?.Length ?? 0) + " chars>";
}
