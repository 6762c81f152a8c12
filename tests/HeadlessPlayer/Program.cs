using System.Reflection;
using Engine;
using Launcher;

namespace HeadlessPlayer;

/// <summary>
/// The player's launcher scene on a headless host whose clock runs as fast as the frames come, for tests that
/// must treat the player as a process (kill it, start it again on the same data folder). Every log line goes
/// to standard output. When the game code has started it prints "GAME STARTED v" + the loaded module's
/// version and exits with 0; 3 when it has not started within the frame limit.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 4)
        {
            Console.Error.WriteLine("usage: HeadlessPlayer <package archive> <data folder> <scene template> <own loading UI template>");
            return 2;
        }
        Log.EchoToConsole = true;
        var settings = new AppSettings
        {
            Platform = PlatformKind.Android,
            DataPath = args[0],
            PersistentDataPath = args[1],
            CommandLineArgs = ["player"],
        };
        using var host = new HeadlessHost(settings);
        Player.LauncherScene.Build(args[2], args[3]);
        Component? game = null;
        bool started = host.StepUntil(() => (game = LauncherMain.s_MainMonoBhvObj?.GetComponent("GameDll.MainMonoBehaviour")) != null,
            20_000, 0.05f, realWaitMsPerFrame: 1);
        if (!started)
            return 3;
        var version = game!.GetType().Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "?";
        Console.WriteLine("GAME STARTED v" + version);
        return 0;
    }
}
