using Launcher;

namespace Client.Tests.Launcher;

/// <summary>Manifests for tests: written with double quotes from single-quoted literals.</summary>
internal static class ManifestText
{
    public static FileMgr Read(string singleQuoted)
    {
        var m = new FileMgr();
        Assert.True(m.InitWithString(singleQuoted.Replace('\'', '"')));
        return m;
    }

    /// <summary>The given lines joined by the platform's line end, with a final one.</summary>
    public static string Lines(params string[] lines) => string.Join(Environment.NewLine, lines) + Environment.NewLine;
}
