/*
 * Checks WebRequest on local addresses: jar URLs that read entries of a packed archive, and file
 * URLs that read absolute paths. The constructor packs a small package to App.DataPath, and Fetch
 * sends a request and steps the host until it is done.
 */
using ContentTools;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class LocalUrlTests : IDisposable
{
    /// <summary>
    /// The blank in the folder name makes each path need %20 in its URL.
    /// </summary>
    private readonly TempFolder m_Tmp = new("cc io");
    private readonly HeadlessHost m_Host;

    public LocalUrlTests()
    {
        // The host must exist before packing, because App.DataPath is the target.
        m_Host = TestHosts.Create(m_Tmp);
        m_Tmp.Write("pkg/LauncherConfig.json", "{'CDN_URL':'http://x/kv.json'}");
        m_Tmp.Write("pkg/BundleDB/with blank.txt", "blank");
        PackCommand.Pack(m_Tmp.Combine("pkg"), App.DataPath);
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Tmp.Dispose();
    }

    private static string Jar(string relative) => "jar:file://" + App.DataPath.Replace(" ", "%20") + "!/assets/" + relative;

    /// <summary>
    /// Steps at most 2000 frames with a 5 ms wait each, about 10 seconds. The caller disposes the
    /// result.
    /// </summary>
    private WebRequest Fetch(string url)
    {
        var r = WebRequest.Get(url).Send();
        Assert.True(m_Host.StepUntil(() => r.IsDone, 2000, realWaitMsPerFrame: 5));
        return r;
    }

    /// <summary>
    /// The escaped blank is decoded before the lookup, and a doubled slash counts as one.
    /// </summary>
    [Theory]
    [InlineData("LauncherConfig.json", "{'CDN_URL':'http://x/kv.json'}")]
    [InlineData("BundleDB/with%20blank.txt", "blank")]
    [InlineData("BundleDB//with%20blank.txt", "blank")]
    public void AJarUrlReadsAnEntryOfThePackedArchive(string relative, string text)
    {
        using var r = Fetch(Jar(relative));
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal(text, r.Text);
        Assert.Equal(1f, r.Progress);
    }

    /// <summary>
    /// BundleDB/../../x goes down one level and up two, so it ends above the assets folder.
    /// </summary>
    [Theory]
    [InlineData("BundleDB/missing.txt", "Cannot find entry assets/BundleDB/missing.txt")]
    [InlineData("../LauncherConfig.json", "Path is outside the package's assets")]
    [InlineData("BundleDB/../../x", "Path is outside the package's assets")]
    public void AJarUrlToNoEntryFails(string relative, string error)
    {
        using var r = Fetch(Jar(relative));
        Assert.False(r.Succeeded);
        Assert.StartsWith(error, r.Error);
    }

    [Fact]
    public void AJarUrlOutsideTheAssetsFolderOrIntoAMissingArchiveFails()
    {
        using var outside = Fetch("jar:file://" + App.DataPath.Replace(" ", "%20") + "!/META-INF/x");
        Assert.StartsWith("Path is outside the package's assets", outside.Error);
        using var missing = Fetch("jar:file://" + m_Tmp.Combine("none.apk").Replace(" ", "%20") + "!/assets/a");
        Assert.StartsWith("Unable to open archive file", missing.Error);
        // A file that exists but is no archive must give the same error as a missing one.
        var notZip = m_Tmp.Write("plain.apk", "not a zip");
        using var corrupt = Fetch("jar:file://" + notZip.Replace(" ", "%20") + "!/assets/a");
        Assert.StartsWith("Unable to open archive file", corrupt.Error);
    }

    [Fact]
    public void AFileUrlReadsAnAbsolutePath()
    {
        var path = m_Tmp.Write("persistent/BundleDB/files.ini", "{\"VerNum\":3}");
        // The path brings its own slash, so the URL below has four after the colon.
        Assert.StartsWith("/", path);
        using var r = Fetch("file:///" + path.Replace(" ", "%20"));
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal("{\"VerNum\":3}", r.Text);
        // No HTTP exchange takes place, so the response code stays 0.
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void AFileUrlToAMissingFileFails()
    {
        var path = m_Tmp.Combine("persistent", "BundleDB", "files.ini");
        using var r = Fetch("file:///" + path.Replace(" ", "%20"));
        Assert.False(r.Succeeded);
        // The error shows the decoded path, with a real blank.
        Assert.Equal("Cannot read file " + path + ": file not found", r.Error);
    }
}
