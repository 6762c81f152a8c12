using ContentTools;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>
/// The files a launcher rig works on: a temporary folder with a package folder holding "BundleDB/" (packed
/// into "package.apk", the data path) and the downloaded-data root, and the headless host started on them.
/// </summary>
internal abstract class PackagedLauncherRig : IDisposable
{
    public const float FrameSeconds = 0.02f;

    private HeadlessHost? m_Host;

    protected PackagedLauncherRig(string folderName)
    {
        Folder = new TempFolder(folderName);
        Directory.CreateDirectory(Path.Combine(PackageFolder, "BundleDB"));
    }

    public TempFolder Folder { get; }
    public string PackageFolder => Folder.Combine("package");
    public string Archive => Folder.Combine("package.apk");
    public string Root => Folder.Combine("persistent") + "/BundleDB";
    public HeadlessHost Host => m_Host ?? throw new InvalidOperationException("not started");

    /// <summary>A file inside the package, under "BundleDB/".</summary>
    public void PackageFile(string fileName, byte[] bytes) => File.WriteAllBytes(Path.Combine(PackageFolder, "BundleDB", fileName), bytes);

    /// <summary>A downloaded copy under the downloaded-data root; returns its path.</summary>
    public string DownloadedFile(string fileName, byte[] bytes)
    {
        Directory.CreateDirectory(Root);
        var path = Root + "/" + fileName;
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public IEnumerable<string> Lines(LogType? type = null) => Host.Messages(type);

    public bool Logged(string text, LogType? type = null) => Lines(type).Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Packs the archive and starts the headless host with the archive as its data path.</summary>
    protected HeadlessHost StartHost(PlatformKind platform, Action<AppSettings>? configure = null)
    {
        PackCommand.Pack(PackageFolder, Archive);
        m_Host = TestHosts.Create(Folder, platform, s =>
        {
            s.DataPath = Archive;
            configure?.Invoke(s);
        });
        return m_Host;
    }

    /// <summary>Resets what the rig's launcher left in static state; runs after the host is gone, before the folder goes.</summary>
    protected abstract void ResetStatics();

    public void Dispose()
    {
        m_Host?.Dispose();
        ResetStatics();
        Folder.Dispose();
    }
}
