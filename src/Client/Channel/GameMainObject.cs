using Engine;

namespace Launcher;

/// <summary>
/// Delivery of the channel bridge's results to the game: a by-name message that asks for a receiver, sent to
/// the game's main object. A result that comes while that object does not exist (yet, or any more) is dropped.
/// </summary>
internal static class GameMainObject
{
    public static void Deliver(string message, string? payload)
    {
        var target = LauncherMain.s_MainMonoBhvObj;
        if (!target)
            return;
        target!.SendMessageWithArgument(message, payload);
    }
}
