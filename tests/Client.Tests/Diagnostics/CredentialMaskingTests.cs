/*
 * Checks that credentials are masked wherever a log line ends up. Each case starts a channel rig
 * with the log components attached, sends one leak form through the log directly and once through
 * the login callback, steps a frame, then reads back the router lines, two log files, the
 * on-screen text and the console rows. Exact masked text is compared first, then the raw value is
 * searched for. The log queue is static, so it is cleared at both ends of a case.
 */
using Client.Tests.Channel;
using Engine;
using Engine.UI;
using Launcher;

namespace Client.Tests.Diagnostics;

/// <summary>
/// Every leak form reaches the three log sinks twice, as an error line of its own and inside the channel
/// bridge's relay line, on the channels that relay through the aggregator SDK and through the activity.
/// </summary>
public class CredentialMaskingTests
{
    /// <summary>
    /// Pairs each channel with each row index, so a new row in LeakForms.Rows adds two cases, one
    /// per channel.
    /// </summary>
    public static TheoryData<string, int> ChannelsAndForms()
    {
        var data = new TheoryData<string, int>();
        foreach (var channel in new[] { "quick", "holv" })
            for (int i = 0; i < LeakForms.Rows.Length; i++)
                data.Add(channel, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(ChannelsAndForms))]
    public void NoSinkKeepsACredentialInAnyForm(string channel, int row)
    {
        var form = LeakForms.Rows[row];
        OutLog.ClearQueue();
        using var rig = new ChannelRig(channel);
        // Nothing below hands this Text to a log component, so the object names and nesting built
        // in ScreenText matter.
        var screen = ScreenText();
        LogManager perRun = null!;
        DebuggerConsolePanel console = null!;
        var table = new SceneObject("Content", true).Transform;
        var template = new SceneObject("LogItem", true);
        template.AddComponent<Text>();
        template.SetActive(false);
        Runtime.World.Build(() =>
        {
            var diagnostics = new SceneObject("Diagnostics");
            perRun = diagnostics.AddComponent<LogManager>();
            diagnostics.AddComponent<OutLog>();
            console = new SceneObject("DebuggerConsole").AddComponent<DebuggerConsolePanel>();
            console.TempLogButton = template.Transform;
            console.LogTable = table;
        });
        rig.Start();
        rig.Host.Step();

        // The direct error goes first and the relay second; the row checks at the end count on
        // this order.
        Log.Write(LogType.Error, form.Line, "at Somewhere()");
        rig.Port.OnLoginResult(form.Line);
        rig.Host.Step();

        Assert.Equal(" OnLoginResult " + LeakForms.Hidden(form), rig.RouterLines()[^1]);
        var perRunText = DiagnosticsRig.ReadWithBom(perRun.LogFilePath);
        Assert.Contains("[Error]:\t" + form.Masked + "\n[ErrorStackTrace]:\tat Somewhere()", perRunText, StringComparison.Ordinal);
        var running = DiagnosticsRig.ReadWithBom(FileMgr.GetLocalSavePath() + "/mv_demo.log");
        Assert.Contains(Environment.NewLine + form.Masked + Environment.NewLine, running, StringComparison.Ordinal);
        // The relay was logged after the error, yet the screen must still end with the error line,
        // so this also shows that the relay line is not appended there.
        Assert.EndsWith("\n <color=red>" + form.Masked + "</color>", screen.Content, StringComparison.Ordinal);
        var entries = table.Children.Select(c => c.Owner.GetComponent<Text>()!.Content).ToArray();
        // Counted from the end, so earlier start-up rows do not matter: ^2 is the direct error and
        // ^1 the relay. Another line logged after these two would shift both.
        Assert.Equal("<color=red> [Error]:\t\t" + form.Masked + "</color>", entries[^2]);
        Assert.StartsWith("<color=#ffffff> [Log]:\t\t" + ChannelLog.Tag + " OnLoginResult ", entries[^1], StringComparison.Ordinal);

        // Null values and those under six characters skip the raw search, as a short string can
        // turn up in unrelated text; the exact comparisons above still cover them.
        if (form.Value is { Length: >= 6 } value)
        {
            Assert.DoesNotContain(value, perRunText, StringComparison.Ordinal);
            Assert.DoesNotContain(value, running, StringComparison.Ordinal);
            Assert.DoesNotContain(value, screen.Content, StringComparison.Ordinal);
            Assert.All(entries, e => Assert.DoesNotContain(value, e, StringComparison.Ordinal));
        }
        OutLog.ClearQueue();
    }

    private static Text ScreenText()
    {
        var canvas = new SceneObject("MainCanvas", true);
        var debug = new SceneObject("debug", true);
        debug.Transform.SetParent(canvas.Transform, false);
        var log = new SceneObject("Log", true);
        log.Transform.SetParent(debug.Transform, false);
        return log.AddComponent<Text>();
    }
}
