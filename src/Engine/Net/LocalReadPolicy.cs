namespace Engine.Net;

/// <summary>
/// The local places that file and archive URLs may read when a request is made under this policy (a Lua
/// environment puts the requests of its scripts under one). A path is inside when its real path lies in one of
/// the places or is one of them: ".." segments, percent-escapes and symbolic links are resolved first, so none
/// of them leads out. Requests made under no policy read wherever the process may.
/// </summary>
public sealed class LocalReadPolicy
{
    /// <summary>The tail of the error text of a refused URL: "file:///etc/hostname is outside the game's folders".</summary>
    public const string OutsideError = " is outside the game's folders";

    // Links followed in one resolution before it gives up, as the operating systems' own limit does.
    private const int MaxLinks = 40;

    private static readonly StringComparison s_PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly string[] m_Places;

    /// <summary>A policy admitting the given folders and files (empty entries are skipped).</summary>
    public LocalReadPolicy(IEnumerable<string> places)
    {
        var list = new List<string>();
        foreach (var p in places)
            if (!string.IsNullOrWhiteSpace(p))
                list.Add(p);
        m_Places = list.ToArray();
    }

    /// <summary>The places as given.</summary>
    public IReadOnlyList<string> Places => m_Places;

    /// <summary>
    /// Whether a local path that a URL reads lies inside; then <paramref name="realPath"/> is the path to open.
    /// The path is checked as the reader takes it and, when the URL's percent-escapes would make another path of
    /// it, as that one too: both must stay inside.
    /// </summary>
    internal bool TryAdmit(string path, out string realPath)
    {
        realPath = "";
        try
        {
            var real = RealPath(path);
            if (real == null || !IsInside(real))
                return false;
            var decoded = Uri.UnescapeDataString(path).Replace('\\', '/');
            if (decoded != path)
            {
                var realDecoded = RealPath(decoded);
                if (realDecoded == null || !IsInside(realDecoded))
                    return false;
            }
            realPath = real;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false; // a path that cannot even be resolved is not shown to be inside
        }
    }

    private bool IsInside(string real)
    {
        foreach (var place in m_Places)
        {
            var root = RealPath(place);
            if (root == null)
                continue;
            root = Path.TrimEndingDirectorySeparator(root);
            if (real.Equals(root, s_PathComparison))
                return true;
            if (real.Length > root.Length && real.StartsWith(root, s_PathComparison) && IsSeparator(real[root.Length]))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The absolute path with every symbolic link on the way replaced by its target and every "." and ".." taken
    /// on the real path (so "link/.." is the folder above the link's target, as the system reads it); parts
    /// that do not exist are kept as they are. Null for a relative path or a loop of links.
    /// </summary>
    internal static string? RealPath(string path)
    {
        for (int links = 0; links <= MaxLinks; links++)
        {
            var root = Path.GetPathRoot(path);
            if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(path) || !Path.IsPathFullyQualified(path))
                return null;
            var parts = path[root.Length..].Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
            string current = root;
            string? restart = null;
            for (int i = 0; i < parts.Length; i++)
            {
                var part = parts[i];
                if (part == ".")
                    continue;
                if (part == "..")
                {
                    current = Path.GetDirectoryName(current) ?? current;
                    continue;
                }
                var next = Path.Join(current, part);
                var target = new FileInfo(next).LinkTarget;
                if (target == null)
                {
                    current = next;
                    continue;
                }
                var resolved = Path.IsPathRooted(target) ? target : Path.Join(current, target);
                restart = i + 1 < parts.Length ? resolved + "/" + string.Join('/', parts, i + 1, parts.Length - i - 1) : resolved;
                break;
            }
            if (restart == null)
                return current;
            path = restart;
        }
        return null;
    }

    private static bool IsSeparator(char c) => c == '/' || c == Path.DirectorySeparatorChar;
}
