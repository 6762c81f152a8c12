using System.Globalization;
using Engine;

namespace Player;

/// <summary>
/// The player's command line: the platform played, the language, the data folder and its reset, the content
/// server, the package and scene, the window, a frame limit and a screenshot, and the test canvas.
/// </summary>
public sealed class PlayerOptions
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    /// <summary>A PNG path; the picture is taken at the last frame (or frame <see cref="DefaultScreenshotFrame"/> without a limit).</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>A font file ("path" or "path#face") instead of the system's.</summary>
    public string? FontPath { get; private set; }

    /// <summary>The platform the host plays.</summary>
    public PlatformKind Platform { get; private set; } = PlatformKind.Android;

    /// <summary>The stored language preference to set before the start ("zh_cn" or "en"); null keeps what is stored.</summary>
    public string? Language { get; private set; }

    /// <summary>The persistent data folder; null for the default one.</summary>
    public string? DataFolder { get; private set; }

    /// <summary>Empty the persistent data folder before the start.</summary>
    public bool Reset { get; private set; }

    /// <summary>A content server of the user's own: its base URL (where "kv.json" lies) or the configuration's own URL.</summary>
    public string? ServerUrl { get; private set; }

    /// <summary>The package archive; null for the sample's.</summary>
    public string? PackagePath { get; private set; }

    /// <summary>The launcher scene template; null for the sample's.</summary>
    public string? ScenePath { get; private set; }

    /// <summary>The agreement site's base address, before "/#/pages/agreement/agreement?key=…".</summary>
    public string AgreementUrl { get; private set; } = DefaultAgreementUrl;

    /// <summary>The sample game's agreement site; opening a page on the desktop is only logged.</summary>
    public const string DefaultAgreementUrl = "https://agreement.example.com";

    /// <summary>Show the desktop test canvas instead of the launcher scene.</summary>
    public bool TestCanvas { get; private set; }

    /// <summary>Show the component gallery instead of the launcher scene.</summary>
    public bool Gallery { get; private set; }

    /// <summary>The gallery page shown first, counted from 1.</summary>
    public int GalleryPage { get; private set; } = 1;

    /// <summary>The gallery's bundle; null for the sample's.</summary>
    public string? GalleryBundle { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>The switch "luadebug" (any letter case) was given: the Windows player reads Lua sources as plain text.</summary>
    public bool LuaDebug { get; private set; }

    public const int DefaultScreenshotFrame = 60;

    /// <summary>The frame the screenshot is taken at.</summary>
    public int ScreenshotFrame => Frames > 0 ? Frames : DefaultScreenshotFrame;

    public const string Usage =
        "usage: Player [--platform android|ios|windows|editor] [--lang zh_cn|en] [--data DIR] [--reset] [--server URL]\n"
        + "              [--package ARCHIVE] [--scene TEMPLATE.json] [--agreement-url URL] [--frames N]\n"
        + "              [--screenshot PATH.png] [--width N] [--height N] [--font PATH[#FACE]] [--test-canvas] [luadebug]\n"
        + "              [--gallery [--page N] [--gallery-bundle FILE]]";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user when they are wrong.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string Value()
            {
                if (i + 1 >= args.Count)
                    throw new ArgumentException($"{name} needs a value");
                return args[++i];
            }
            switch (name)
            {
                case "--width": o.Width = Positive(name, Value()); break;
                case "--height": o.Height = Positive(name, Value()); break;
                case "--frames": o.Frames = Positive(name, Value()); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--font": o.FontPath = Value(); break;
                case "--platform": o.Platform = ParsePlatform(Value()); break;
                case "--lang": o.Language = ParseLanguage(Value()); break;
                case "--data": o.DataFolder = Value(); break;
                case "--reset": o.Reset = true; break;
                case "--server": o.ServerUrl = ParseServer(Value()); break;
                case "--agreement-url": o.AgreementUrl = ParseHttpUrl(name, Value()).TrimEnd('/'); break;
                case "--package": o.PackagePath = Value(); break;
                case "--scene": o.ScenePath = Value(); break;
                case "--test-canvas": o.TestCanvas = true; break;
                case "--gallery": o.Gallery = true; break;
                case "--page": o.GalleryPage = Positive(name, Value()); break;
                case "--gallery-bundle": o.GalleryBundle = Value(); break;
                case "--help" or "-h": o.ShowHelp = true; break;
                // The Windows player's switch for plain Lua sources; the Lua host reads it from the command line.
                case var _ when name.Equals("luadebug", StringComparison.OrdinalIgnoreCase): o.LuaDebug = true; break;
                default: throw new ArgumentException($"unknown option {name}");
            }
        }
        return o;
    }

    private static PlatformKind ParsePlatform(string value) => value switch
    {
        "android" => PlatformKind.Android,
        "ios" => PlatformKind.IOS,
        "windows" => PlatformKind.WindowsPlayer,
        "editor" => PlatformKind.Editor,
        _ => throw new ArgumentException($"--platform is android, ios, windows or editor, not \"{value}\""),
    };

    private static string ParseLanguage(string value) => value is "zh_cn" or "en"
        ? value
        : throw new ArgumentException($"--lang is zh_cn or en, not \"{value}\"");

    private static string ParseServer(string value) => ParseHttpUrl("--server", value);

    private static string ParseHttpUrl(string name, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"{name} needs an http(s) URL, not \"{value}\"");
        return value;
    }

    private static int Positive(string name, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new ArgumentException($"{name} needs a positive whole number, not \"{value}\"");
        return n;
    }
}
