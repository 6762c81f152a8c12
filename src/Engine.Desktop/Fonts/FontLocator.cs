namespace Engine.Desktop;

/// <summary>A font file to use, and the face of a collection when one was asked for ("path#index").</summary>
public readonly record struct FontChoice(string Path, int? FaceIndex, string Origin);

/// <summary>
/// Finds a font that can draw Chinese: the "font" setting, then the PLAYER_FONT environment variable,
/// then the system's font folders, preferring the families known to cover CJK.
/// </summary>
public static class FontLocator
{
    /// <summary>The setting (App.Settings.Extra) and environment variable that name a font file.</summary>
    public const string SettingKey = "font";
    public const string EnvironmentVariable = "PLAYER_FONT";

    /// <summary>File-name stems of CJK-capable fonts, best first.</summary>
    public static readonly string[] PreferredNames =
    [
        "NotoSansCJK-Regular", "NotoSansCJKsc-Regular", "NotoSansSC-Regular", "NotoSansCJK", "NotoSansSC",
        "NotoSerifCJK-Regular", "NotoSerifCJK", "SourceHanSans", "wqy-microhei", "wqy-zenhei",
        "DroidSansFallbackFull", "DroidSansFallback", "msyh", "simhei", "simsun", "PingFang", "Hiragino Sans GB",
    ];

    private static readonly string[] s_Extensions = [".ttf", ".otf", ".ttc", ".otc"];

    /// <summary>The system's font folders on this machine.</summary>
    public static IEnumerable<string> SystemFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local/share/fonts");
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, "Library/Fonts");
        }
        yield return "/System/Library/Fonts";
        yield return "/Library/Fonts";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows))
            yield return windows;
    }

    /// <summary>The font named by the "font" setting, else by the environment variable; null when neither is set.</summary>
    public static FontChoice? Configured(AppSettings settings)
    {
        if (settings.Extra.TryGetValue(SettingKey, out var configured) && !string.IsNullOrWhiteSpace(configured))
            return FromSetting(configured, "setting");
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return string.IsNullOrWhiteSpace(env) ? null : FromSetting(env, "environment");
    }

    /// <summary>"path" or "path#faceIndex".</summary>
    public static FontChoice FromSetting(string value, string origin)
    {
        int hash = value.LastIndexOf('#');
        if (hash > 0 && int.TryParse(value[(hash + 1)..], out int face) && face >= 0)
            return new FontChoice(value[..hash], face, origin);
        return new FontChoice(value, null, origin);
    }

    /// <summary>The font file whose name ranks best among <see cref="PreferredNames"/>; regular weights before others.</summary>
    public static string? FindInFolders(IEnumerable<string> folders)
    {
        string? best = null;
        (int Rank, int Weight, string Name) bestKey = (int.MaxValue, int.MaxValue, "");
        foreach (var file in folders.Where(Directory.Exists).SelectMany(FontFiles))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            int rank = Array.FindIndex(PreferredNames, p => name.StartsWith(p, StringComparison.OrdinalIgnoreCase));
            if (rank < 0)
                continue;
            int weight = name.Contains("Regular", StringComparison.OrdinalIgnoreCase) ? 0 : name.Contains('-') ? 2 : 1;
            var key = (rank, weight, name);
            if (Compare(key, bestKey) < 0)
            {
                bestKey = key;
                best = file;
            }
        }
        return best;
    }

    private static int Compare((int Rank, int Weight, string Name) a, (int Rank, int Weight, string Name) b)
    {
        if (a.Rank != b.Rank)
            return a.Rank.CompareTo(b.Rank);
        if (a.Weight != b.Weight)
            return a.Weight.CompareTo(b.Weight);
        return string.CompareOrdinal(a.Name, b.Name);
    }

    private static IEnumerable<string> FontFiles(string folder)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
        return Directory.EnumerateFiles(folder, "*", options)
            .Where(f => s_Extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase));
    }

    /// <summary>The face of a collection to use: the asked index, else Simplified Chinese, else the first proportional face.</summary>
    public static int ChooseFace(OpenTypeFile file, int? asked)
    {
        if (asked is int i && i < file.Faces.Count)
            return i;
        var faces = file.Faces;
        bool Proportional(FontFace f) => !f.FamilyName.Contains("Mono", StringComparison.OrdinalIgnoreCase);
        var sc = faces.FirstOrDefault(f => Proportional(f) && (f.FamilyName.EndsWith(" SC", StringComparison.Ordinal) || f.FamilyName.Contains("GB", StringComparison.Ordinal)));
        return (sc ?? faces.FirstOrDefault(Proportional) ?? faces[0]).Index;
    }
}
