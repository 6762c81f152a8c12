using System.Diagnostics;

namespace Engine;

/// <summary>A request to start a program, as the host received it.</summary>
public sealed record ProcessStartRequest(string FileName, string Arguments, string WorkingDirectory);

/// <summary>The running application: platform, folders, network, quitting, URLs.</summary>
public static class App
{
    private static AppSettings s_Settings = new();
    private static Random s_Random = new();
    private static readonly List<string> s_OpenedUrls = new();
    private static readonly List<ProcessStartRequest> s_StartedProcesses = new();

    /// <summary>The host's settings, read and changed by the host and tests.</summary>
    public static AppSettings Settings => s_Settings;

    public static PlatformKind Platform => s_Settings.Platform;
    public static bool IsEditor => s_Settings.Platform == PlatformKind.Editor;
    public static string PlatformName => s_Settings.Platform switch
    {
        PlatformKind.Android => "Android",
        PlatformKind.IOS => "iOS",
        PlatformKind.WindowsPlayer => "Windows",
        _ => "Editor",
    };
    public static string DataPath => s_Settings.DataPath;
    public static string PersistentDataPath => s_Settings.PersistentDataPath;
    public static string Version => s_Settings.Version;
    public static string Identifier => s_Settings.Identifier;
    public static string[] CommandLineArgs => s_Settings.CommandLineArgs;
    public static NetworkReachability Reachability => s_Settings.Reachability;
    public static SystemInfoFacts SystemInfo => s_Settings.SystemInfo;

    /// <summary>The sleep time-out that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>Seconds of inactivity before the screen sleeps; <see cref="NeverSleep"/> never sleeps, -2 follows the system.</summary>
    public static int SleepTimeout { get; set; } = -2;

    /// <summary>True once a quit was asked for and not cancelled; the host quits at the end of the frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>True once the host has quit.</summary>
    public static bool HasQuit { get; internal set; }

    /// <summary>URLs the game asked to open, in order.</summary>
    public static IReadOnlyList<string> OpenedUrls => s_OpenedUrls;

    /// <summary>Programs the game asked to start, in order.</summary>
    public static IReadOnlyList<ProcessStartRequest> StartedProcesses => s_StartedProcesses;

    /// <summary>Raised for each URL opened; the desktop host may hand it to the system.</summary>
    public static event Action<string>? UrlOpened;

    internal static void Reset(AppSettings settings)
    {
        s_Settings = settings;
        s_Random = settings.RandomSeed is int seed ? new Random(seed) : new Random();
        s_OpenedUrls.Clear();
        s_StartedProcesses.Clear();
        SleepTimeout = -2;
        QuitRequested = false;
        HasQuit = false;
        UrlOpened = null;
    }

    /// <summary>Asks the host to quit at the end of this frame.</summary>
    public static void Quit()
    {
        Log.Info("Application quit requested");
        QuitRequested = true;
    }

    /// <summary>Withdraws a quit asked for in this frame.</summary>
    public static void CancelQuit() => QuitRequested = false;

    /// <summary>Opens a URL in the system's browser or store (recorded; the host decides).</summary>
    public static void OpenUrl(string url)
    {
        s_OpenedUrls.Add(url);
        Log.Info("Open URL: " + url);
        UrlOpened?.Invoke(url);
    }

    /// <summary>Starts a program with arguments in a working folder; false when it cannot be started.</summary>
    public static bool StartProcess(string fileName, string arguments, string workingDirectory)
    {
        s_StartedProcesses.Add(new ProcessStartRequest(fileName, arguments, workingDirectory));
        if (!File.Exists(fileName))
        {
            Log.Error("Cannot start process, file not found: " + fileName);
            return false;
        }
        try
        {
            Process.Start(new ProcessStartInfo(fileName, arguments) { WorkingDirectory = workingDirectory, UseShellExecute = false });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("Cannot start process " + fileName + ": " + e.Message);
            return false;
        }
    }

    /// <summary>A random integer in [min, max); min when the range is empty.</summary>
    public static int RandomRange(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : s_Random.Next(minInclusive, maxExclusive);

    /// <summary>A random float in [min, max].</summary>
    public static float RandomRange(float min, float max) => min + (float)s_Random.NextDouble() * (max - min);
}

/// <summary>A display resolution.</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate);

/// <summary>The screen the game draws on.</summary>
public static class Screen
{
    public static int Width => App.Settings.ScreenWidth;
    public static int Height => App.Settings.ScreenHeight;
    public static bool FullScreen { get => App.Settings.FullScreen; set => App.Settings.FullScreen = value; }
    public static Resolution CurrentResolution => new(Width, Height, App.Settings.RefreshRate);

    /// <summary>Changes the screen size (the desktop host follows its window).</summary>
    public static void SetSize(int width, int height)
    {
        App.Settings.ScreenWidth = width;
        App.Settings.ScreenHeight = height;
    }
}
