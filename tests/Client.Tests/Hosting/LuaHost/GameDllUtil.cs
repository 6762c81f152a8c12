// Stands for the game code module's class whose member the binding lists leave out.
namespace GameDll;

public static class Util
{
    public static string PlayAnimation(string name) => "playing " + name;

    public static string Stop() => "stopped";
}
