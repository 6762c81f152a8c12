namespace Launcher;

/// <summary>The launcher component: starts the game, keeps its files current and hands over to the game code.</summary>
public partial class LauncherMain : Engine.Behaviour
{
    /// <summary>The prefix that makes an absolute local path a URL: "file:///".</summary>
    public static string GetLocalFileHost() => "file:///";
}
