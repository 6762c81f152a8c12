using System.Text.RegularExpressions;
using Engine;

namespace Launcher;

/// <summary>The channel command router's log lines: one fixed tag in front, session tokens hidden.</summary>
internal static partial class ChannelLog
{
    /// <summary>The tag that begins every line of the router.</summary>
    public const string Tag = "[ChannelBridge]";

    public static void Info(string text) => Log.Info(Tag + text);

    public static void Warning(string text) => Log.Warning(Tag + text);

    /// <summary>
    /// The text with the value of every token member hidden, for payloads whose format the Android side chooses:
    /// quoted members of a JSON-like text ('token':'…', "accessToken": "…") and key=value pairs (token=…).
    /// </summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf("token", StringComparison.OrdinalIgnoreCase) < 0)
            return text ?? "";
        text = QuotedToken().Replace(text, m => m.Groups["head"].Value + m.Groups["q"].Value + SecretLength(m.Groups["value"].Value) + m.Groups["q"].Value);
        return PairToken().Replace(text, m => m.Groups["head"].Value + SecretLength(m.Groups["value"].Value));
    }

    private static string SecretLength(string secret) => Engine.ChannelSdk.SecretText.Hidden(secret);

    [GeneratedRegex(@"(?<head>(?<k>['""])\w*token\w*\k<k>\s*:\s*)(?<q>['""])(?<value>(?:\\.|(?!\k<q>).)*)\k<q>", RegexOptions.IgnoreCase)]
    private static partial Regex QuotedToken();

    [GeneratedRegex(@"(?<head>\b\w*token\w*=)(?<value>[^&\s,;'""}]+)", RegexOptions.IgnoreCase)]
    private static partial Regex PairToken();
}
