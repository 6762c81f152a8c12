using Engine;

namespace Launcher;

/// <summary>The channel command router's log lines: one fixed tag in front, credentials hidden.</summary>
internal static class ChannelLog
{
    /// <summary>The tag that begins every line of the router.</summary>
    public const string Tag = "[ChannelBridge]";

    /// <summary>
    /// Logs a line of the router. Payloads come in formats the Android side chooses, so every credential value in
    /// the line is hidden (by length only) before the line reaches the log stream.
    /// </summary>
    public static void Info(string text) => Log.Info(Tag + LogRedaction.Hide(text));

    public static void Warning(string text) => Log.Warning(Tag + LogRedaction.Hide(text));
}
