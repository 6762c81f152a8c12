/// <summary>What a key names, for the masking of log lines.</summary>
internal enum CredentialKeyKind
{
    None,
    Secret,
    /// <summary>An authorization key: its value may begin with a scheme ("Bearer") that stays readable.</summary>
    Authorization,
}

/// <summary>
/// Tells keys that name credentials from the rest. A key is split into parts at underscores, hyphens, dots and
/// camel-case humps ("accessToken": access, Token; "X-Auth-Token": X, Auth, Token; "XMLToken": XML, Token); it
/// names a credential when a part is one of the credential words, or two parts in a row read session and key.
/// So "accessToken" and "session_key" name one, while "author" and "tokenizer" do not.
/// </summary>
internal static class CredentialKey
{
    private static readonly string[] s_Words = ["token", "password", "passwd", "pwd", "secret", "ticket", "sessionkey"];

    public static CredentialKeyKind Classify(ReadOnlySpan<char> key)
    {
        var kind = CredentialKeyKind.None;
        bool afterSession = false;
        int i = 0;
        while (i < key.Length)
        {
            if (!char.IsAsciiLetterOrDigit(key[i]))
            {
                i++;
                continue;
            }
            int start = i;
            i = EndOfPart(key, i);
            var part = key[start..i];
            if (part.Equals("authorization", StringComparison.OrdinalIgnoreCase))
                return CredentialKeyKind.Authorization;
            if (IsWord(part) || (afterSession && part.Equals("key", StringComparison.OrdinalIgnoreCase)))
                kind = CredentialKeyKind.Secret;
            afterSession = part.Equals("session", StringComparison.OrdinalIgnoreCase);
        }
        return kind;
    }

    /// <summary>The end of the part that begins at <paramref name="i"/>: a run of digits, lower-case letters, or an upper-case run.</summary>
    private static int EndOfPart(ReadOnlySpan<char> key, int i)
    {
        int n = key.Length;
        if (char.IsAsciiDigit(key[i]))
        {
            while (i < n && char.IsAsciiDigit(key[i]))
                i++;
            return i;
        }
        if (char.IsAsciiLetterUpper(key[i]))
        {
            int start = i++;
            if (i < n && char.IsAsciiLetterUpper(key[i]))
            {
                while (i < n && char.IsAsciiLetterUpper(key[i]))
                    i++;
                // "XMLToken": the last capital begins the next part
                return i < n && char.IsAsciiLetterLower(key[i]) && i - 1 > start ? i - 1 : i;
            }
        }
        while (i < n && char.IsAsciiLetterLower(key[i]))
            i++;
        return i;
    }

    private static bool IsWord(ReadOnlySpan<char> part)
    {
        foreach (var word in s_Words)
            if (part.Equals(word, StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }
}
