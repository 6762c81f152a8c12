using Engine;

namespace TestSupport;

/// <summary>Headless hosts on a temporary persistent folder.</summary>
public static class TestHosts
{
    /// <summary>A headless host playing the given platform, with its persistent data in a folder of its own.</summary>
    public static HeadlessHost Create(TempFolder folder, PlatformKind platform = PlatformKind.Android, Action<AppSettings>? configure = null)
    {
        var s = new AppSettings
        {
            Platform = platform,
            PersistentDataPath = folder.Combine("persistent"),
            DataPath = folder.Combine("package.apk"),
            RandomSeed = 1234,
        };
        configure?.Invoke(s);
        return new HeadlessHost(s);
    }
}
