using System.Text.RegularExpressions;

/// <summary>
/// Masks credentials in log lines before they are kept in a file or shown: the value of any quoted key naming a
/// token or a password (as in the login result {'uid':'…','token':'…'}), and of such a parameter in a URL query.
/// </summary>
internal static partial class LogRedaction
{
    /// <summary>What a masked value reads as.</summary>
    internal const string MASK = "***";

    internal static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? string.Empty;
        if (text.IndexOf("token", StringComparison.OrdinalIgnoreCase) < 0
            && text.IndexOf("password", StringComparison.OrdinalIgnoreCase) < 0)
            return text;
        text = QuotedPair().Replace(text, m => m.Groups["head"].Value + MASK + m.Groups["q2"].Value);
        return QueryParameter().Replace(text, m => m.Groups["head"].Value + MASK);
    }

    [GeneratedRegex("""(?<head>(?<q1>['"])\w*(?:token|password)\w*\k<q1>\s*:\s*(?<q2>['"]))[^'"]*\k<q2>""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QuotedPair();

    [GeneratedRegex("""(?<head>[?&]\w*(?:token|password)\w*=)[^&\s'"#]*""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QueryParameter();
}
