namespace Launcher;

/// <summary>
/// Which names and sub-directories from outside (a manifest, the game code) stay under the folder they are
/// joined to. A path is formed by plain concatenation, so a "..", a rooted or drive form, or a backslash
/// would otherwise lead anywhere.
/// </summary>
public static class LocalPaths
{
    /// <summary>Whether a relative name (folder parts separated by "/") stays under the folder it is joined to.</summary>
    public static bool IsSafeName(string? name, out string why)
    {
        name ??= "";
        if (name.StartsWith('/'))
        {
            why = "an absolute path";
            return false;
        }
        return IsSafeParts(name, out why);
    }

    /// <summary>Whether a manifest sub-directory ("/" or "/a/b/") stays under the root it is joined to.</summary>
    public static bool IsSafeSubDir(string? subDir, out string why)
    {
        subDir ??= "";
        if (!subDir.StartsWith('/'))
        {
            why = "a sub-directory that does not begin with \"/\"";
            return false;
        }
        return IsSafeParts(subDir, out why);
    }

    private static bool IsSafeParts(string path, out string why)
    {
        if (path.Contains('\\'))
        {
            why = "a backslash path";
            return false;
        }
        if (path.Contains('\0'))
        {
            why = "a NUL character";
            return false;
        }
        foreach (var part in path.Split('/'))
        {
            if (part == "..")
            {
                why = "a \"..\" segment leaves the downloaded-data root";
                return false;
            }
            if (part.Length >= 2 && part[1] == ':' && char.IsAsciiLetter(part[0]))
            {
                why = "a drive path";
                return false;
            }
        }
        why = "";
        return true;
    }
}
