using Engine;
using Engine.Desktop;

namespace Player;

public static class Program
{
    public static int Main(string[] args)
    {
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }
        Log.EchoToConsole = true;
        var settings = new AppSettings
        {
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            ProductName = "Desktop Player",
            CommandLineArgs = ["player", .. args],
        };
        if (options.FontPath != null)
            settings.Extra[FontLocator.SettingKey] = options.FontPath;
        DesktopHost host;
        try
        {
            host = new DesktopHost(settings);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using var running = host;
        host.MaxFrames = options.Frames;
        host.ScreenshotPath = options.ScreenshotPath;
        host.ScreenshotFrame = options.ScreenshotFrame;
        TestCanvas.Build();
        host.Run();
        return 0;
    }
}
