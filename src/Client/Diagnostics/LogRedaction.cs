using System.Buffers;
using System.Text;

/// <summary>
/// Masks credentials in log lines before a sink keeps or shows them, and in the channel bridge's own lines. A
/// credential is the value of a key that names one (<see cref="CredentialKey"/>: token, password, secret, ticket,
/// session key, authorization, … as a whole word or a camel-case or snake-case part), written in any of the forms
/// a line may hold it:
/// <list type="bullet">
/// <item>JSON and single-quoted JSON: "token":"…", 'token':'…', with the string's escapes (\" \' \\) inside the
/// value, numbers and booleans ("token":98765, 'pwd':true), also as JSON text inside a JSON string (\"token\":\"…\");</item>
/// <item>pairs: token=… in a query, a form body or a plain text, token: … unquoted;</item>
/// <item>headers: Authorization: Bearer … (the scheme stays readable, the rest of the line is masked).</item>
/// </list>
/// Only the value changes; key, quotes and separators stay. A line holding none of the credential words is
/// returned as it is, after one vectorised search.
/// </summary>
internal static class LogRedaction
{
    /// <summary>What a masked value reads as in the log sinks.</summary>
    internal const string MASK = "***";

    // Every credential key holds one of these (case ignored); a line without any of them has nothing to mask.
    private static readonly SearchValues<string> s_Words = SearchValues.Create(
        ["token", "passw", "pwd", "secret", "ticket", "session", "authorization"], StringComparison.OrdinalIgnoreCase);

    private static readonly string[] s_AuthSchemes = ["Bearer", "Basic", "Digest", "Negotiate", "OAuth", "Token"];

    /// <summary>The text with every credential value replaced by "***".</summary>
    internal static string Mask(string? text) => Apply(text, showLength: false);

    /// <summary>The text with every credential value replaced by its length only ("&lt;hidden, 6 chars&gt;").</summary>
    internal static string Hide(string? text) => Apply(text, showLength: true);

    /// <summary>True when the text holds a credential word at all: only then can anything be masked.</summary>
    internal static bool MayHoldCredential(ReadOnlySpan<char> text) => text.IndexOfAny(s_Words) >= 0;

    private static string Apply(string? text, bool showLength)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? "";
        int hit = text.AsSpan().IndexOfAny(s_Words);
        if (hit < 0)
            return text;
        StringBuilder? sb = null;
        int copied = 0;
        int floor = 0;
        while (true)
        {
            int keyStart = hit, keyEnd = hit;
            while (keyStart > floor && IsKeyChar(text[keyStart - 1]))
                keyStart--;
            while (keyEnd < text.Length && IsKeyChar(text[keyEnd]))
                keyEnd++;
            int next = keyEnd;
            var kind = CredentialKey.Classify(text.AsSpan(keyStart, keyEnd - keyStart));
            if (kind != CredentialKeyKind.None && FindValue(text, keyStart, keyEnd, kind, out int valueStart, out int valueEnd))
            {
                sb ??= new StringBuilder(text.Length + 16);
                sb.Append(text, copied, valueStart - copied);
                if (showLength)
                    sb.Append(Engine.ChannelSdk.SecretText.Hidden(text.Substring(valueStart, valueEnd - valueStart)));
                else
                    sb.Append(MASK);
                copied = valueEnd;
                next = valueEnd;
            }
            if (next >= text.Length)
                break;
            int rel = text.AsSpan(next).IndexOfAny(s_Words);
            if (rel < 0)
                break;
            floor = next;
            hit = next + rel;
        }
        if (sb == null)
            return text;
        sb.Append(text, copied, text.Length - copied);
        return sb.ToString();
    }

    /// <summary>
    /// Where the value of the key at [keyStart, keyEnd) lies, when a separator (':' or '=') follows the key: the
    /// inside of a quoted string, a bare word (number, boolean, token), or for a header the rest of the line.
    /// </summary>
    private static bool FindValue(string text, int keyStart, int keyEnd, CredentialKeyKind kind, out int valueStart, out int valueEnd)
    {
        valueStart = valueEnd = 0;
        int n = text.Length;
        int i = keyEnd;
        bool quotedKey = false;
        char before = keyStart > 0 ? text[keyStart - 1] : '\0';
        if (before is '"' or '\'')
        {
            int j = i;
            while (j < n && text[j] == '\\')
                j++;
            if (j < n && text[j] == before)
            {
                quotedKey = true;
                i = j + 1;
            }
        }
        i = SkipBlanks(text, i);
        if (i >= n || text[i] is not (':' or '='))
            return false;
        char separator = text[i];
        // "==" and "=>" compare or map, "::" scopes a name: none of them gives a value
        if (i + 1 < n && (text[i + 1] == separator || (separator == '=' && text[i + 1] == '>')))
            return false;
        int afterSeparator = ++i;
        i = SkipBlanks(text, i);
        if (i >= n)
            return false;

        int quote = i;
        while (quote < n && text[quote] == '\\')
            quote++;
        if (quote < n && text[quote] is '"' or '\'')
        {
            int escapes = quote - i;
            valueStart = quote + 1;
            valueEnd = escapes == 0 ? EndOfString(text, valueStart, text[quote]) : EndOfEscapedString(text, valueStart, text[quote], escapes);
            return true;
        }
        int wordEnd = EndOfBareValue(text, i);
        if (wordEnd == i || text.AsSpan(i, wordEnd - i).SequenceEqual("null"))
            return false;
        bool scheme = kind == CredentialKeyKind.Authorization && IsAuthScheme(text.AsSpan(i, wordEnd - i));
        // "token:sub(1)" in a script's message is code: an unquoted key's bare value follows a blank, which a
        // header may leave out before its scheme ("Authorization:Bearer …")
        if (!quotedKey && separator == ':' && i == afterSeparator && !scheme)
            return false;
        if (scheme)
        {
            int credential = SkipBlanks(text, wordEnd);
            if (credential == wordEnd || credential >= n || text[credential] is '\r' or '\n')
                return false; // a scheme alone names no credential
            valueStart = credential;
            // a header's value is the rest of its line; elsewhere the credential is one word
            valueEnd = separator == ':' && !quotedKey ? EndOfLine(text, credential) : EndOfBareValue(text, credential);
            return valueEnd > valueStart;
        }
        valueStart = i;
        valueEnd = wordEnd;
        return true;
    }

    /// <summary>The end of a quoted string's inside by the JSON rules: a backslash escapes the next character.</summary>
    private static int EndOfString(string text, int from, char quote)
    {
        for (int i = from; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\\')
                i++;
            else if (c == quote)
                return i;
        }
        return text.Length;
    }

    /// <summary>The end of a string written inside another one (\"…\"): at the quote behind exactly that many backslashes.</summary>
    private static int EndOfEscapedString(string text, int from, char quote, int escapes)
    {
        for (int i = from; i < text.Length; i++)
        {
            if (text[i] != quote)
                continue;
            int slashes = 0;
            while (i - slashes - 1 >= from && text[i - slashes - 1] == '\\')
                slashes++;
            if (slashes == escapes)
                return i - slashes;
        }
        return text.Length;
    }

    private static int EndOfBareValue(string text, int from)
    {
        int i = from;
        while (i < text.Length && !EndsBareValue(text[i]))
            i++;
        return i;
    }

    private static int EndOfLine(string text, int from)
    {
        int i = from;
        while (i < text.Length && text[i] is not ('\r' or '\n'))
            i++;
        while (i > from && text[i - 1] is ' ' or '\t')
            i--;
        return i;
    }

    private static int SkipBlanks(string text, int i)
    {
        while (i < text.Length && text[i] is ' ' or '\t')
            i++;
        return i;
    }

    private static bool EndsBareValue(char c) =>
        char.IsWhiteSpace(c) || c is '&' or ',' or ';' or '\'' or '"' or '}' or ')' or ']' or '#' or '<' or '>';

    /// <summary>The characters of a key: letters, digits and the separators of snake, kebab and dotted names.</summary>
    private static bool IsKeyChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.';

    private static bool IsAuthScheme(ReadOnlySpan<char> word)
    {
        foreach (var scheme in s_AuthSchemes)
            if (word.Equals(scheme, StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }
}
