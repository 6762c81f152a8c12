namespace Engine.Net;

/// <summary>What a URL names: an http(s) resource, a local file, or an entry of a package archive.</summary>
internal enum UrlKind
{
    Http,
    File,
    Archive,
}

/// <summary>A URL taken apart: "http(s)://…", "file:///" + absolute path, "jar:file://" + archive + "!/" + entry.</summary>
internal sealed record UrlTarget(UrlKind Kind, string Url, Uri? HttpUri, string? FilePath, string? EntryPath)
{
    private const string JarPrefix = "jar:file://";
    private const string FilePrefix = "file://";

    /// <summary>Parses a URL; null and an error text when it is empty, malformed or of an unknown scheme.</summary>
    public static UrlTarget? Parse(string? url, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "Empty URL";
            return null;
        }
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Host))
                return new UrlTarget(UrlKind.Http, url, uri, null, null);
            error = "Malformed URL: " + url;
            return null;
        }
        if (url.StartsWith(JarPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[JarPrefix.Length..];
            int bang = rest.IndexOf("!/", StringComparison.Ordinal);
            if (bang < 0)
            {
                error = "Malformed archive URL (no \"!/\"): " + url;
                return null;
            }
            var archive = LocalPath(rest[..bang]);
            if (archive == null)
            {
                error = "Archive URL needs an absolute archive path: " + url;
                return null;
            }
            return new UrlTarget(UrlKind.Archive, url, null, archive, DecodeBlanks(rest[(bang + 2)..]));
        }
        if (url.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            var path = LocalPath(url[FilePrefix.Length..]);
            if (path == null)
            {
                error = "File URL needs an absolute path: " + url;
                return null;
            }
            return new UrlTarget(UrlKind.File, url, null, path, null);
        }
        int colon = url.IndexOf(':');
        error = colon > 0 ? "Unsupported URL scheme \"" + url[..colon] + "\": " + url : "Unsupported URL: " + url;
        return null;
    }

    /// <summary>
    /// The local path after "file://": blanks come as "%20"; extra leading slashes fold into one
    /// ("file:///" + "/abs" is "/abs"); "/C:/x" is a drive path on Windows.
    /// </summary>
    private static string? LocalPath(string afterScheme)
    {
        var p = DecodeBlanks(afterScheme);
        if (!p.StartsWith('/'))
            return null;
        var trimmed = p.TrimStart('/');
        if (trimmed.Length >= 2 && char.IsAsciiLetter(trimmed[0]) && trimmed[1] == ':' && OperatingSystem.IsWindows())
            return trimmed;
        return "/" + trimmed;
    }

    /// <summary>Callers send blanks as "%20"; nothing else is escaped, so nothing else is decoded.</summary>
    private static string DecodeBlanks(string s) => s.Replace("%20", " ", StringComparison.Ordinal);
}
