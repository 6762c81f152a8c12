using System.Globalization;

namespace Player;

/// <summary>The player's command line: window size, a frame limit, a screenshot, a font.</summary>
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

    public bool ShowHelp { get; private set; }

    public const int DefaultScreenshotFrame = 60;

    /// <summary>The frame the screenshot is taken at.</summary>
    public int ScreenshotFrame => Frames > 0 ? Frames : DefaultScreenshotFrame;

    public const string Usage =
        "usage: Player [--width N] [--height N] [--frames N] [--screenshot PATH.png] [--font PATH[#FACE]]";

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
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"unknown option {name}");
            }
        }
        return o;
    }

    private static int Positive(string name, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new ArgumentException($"{name} needs a positive whole number, not \"{value}\"");
        return n;
    }
}
