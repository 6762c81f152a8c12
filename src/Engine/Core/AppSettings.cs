namespace Engine;

/// <summary>The kind of player the game runs in.</summary>
public enum PlatformKind
{
    Android,
    IOS,
    WindowsPlayer,
    Editor,
}

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalNetwork,
}

/// <summary>The kind of device, as the system-information header reports it.</summary>
public enum DeviceKind
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

/// <summary>Facts about the device for diagnostics.</summary>
public sealed record SystemInfoFacts
{
    public string OperatingSystem { get; init; } = Environment.OSVersion.VersionString;
    public DeviceKind DeviceType { get; init; } = DeviceKind.Handheld;
    public string DeviceName { get; init; } = "desktop-player";
    public string DeviceModel { get; init; } = "desktop";
    public string ProcessorType { get; init; } = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
    public int ProcessorCount { get; init; } = Environment.ProcessorCount;
    public int SystemMemoryMb { get; init; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public string GraphicsDeviceName { get; init; } = "software";
    public int GraphicsMemoryMb { get; init; } = 256;
    public string GraphicsDeviceVersion { get; init; } = "OpenGL 3.3";
    public string GraphicsDeviceType { get; init; } = "OpenGLCore";
    public string DeviceUniqueIdentifier { get; init; } = "0000000000000000";
}

/// <summary>The application facts a host plays: platform, folders, version, network, screen.</summary>
public sealed class AppSettings
{
    public PlatformKind Platform { get; set; } = PlatformKind.Android;
    /// <summary>The package archive: the installed application package.</summary>
    public string DataPath { get; set; } = "";
    public string PersistentDataPath { get; set; } = "";
    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "com.example.game";
    public string ProductName { get; set; } = "game";
    public string[] CommandLineArgs { get; set; } = ["player"];
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalNetwork;
    public SystemInfoFacts SystemInfo { get; set; } = new();
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public int RefreshRate { get; set; } = 60;
    public bool FullScreen { get; set; }
    public int? RandomSeed { get; set; }
    /// <summary>Packages the Android side reports as installed.</summary>
    public HashSet<string> InstalledPackages { get; } = new(StringComparer.Ordinal);
    /// <summary>Free-form settings of the stand-ins and the desktop host.</summary>
    public Dictionary<string, string> Extra { get; } = new(StringComparer.Ordinal);
}
