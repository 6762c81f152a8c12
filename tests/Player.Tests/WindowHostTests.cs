/*
 * Checks how the host's window reports to the engine. One test maps each listed Raylib log level
 * to an engine log type. The other runs a real window for four frames, writes Raylib log lines and
 * switches full screen from inside the draw callback, then examines the recorded messages and
 * screen states once the host is gone.
 */
using Engine;
using Engine.Desktop;
using Raylib_cs;
using TestSupport;

namespace Player.Tests;

/// <summary>The desktop host's window as the engine sees it: its log lines and its full-screen state.</summary>
public sealed class WindowHostTests
{
    /// <summary>
    /// The engine has fewer types than Raylib has levels: Trace, Debug and Info all become Log, and
    /// Fatal becomes Error.
    /// </summary>
    public static TheoryData<TraceLogLevel, LogType> Levels => new()
    {
        { TraceLogLevel.Trace, LogType.Log },
        { TraceLogLevel.Debug, LogType.Log },
        { TraceLogLevel.Info, LogType.Log },
        { TraceLogLevel.Warning, LogType.Warning },
        { TraceLogLevel.Error, LogType.Error },
        { TraceLogLevel.Fatal, LogType.Error },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachLevelOfTheWindowLibraryHasALogType(TraceLogLevel level, LogType type) =>
        Assert.Equal(type, WindowLog.TypeOf(level));

    [XvfbFact]
    public async Task The_window_librarys_own_lines_reach_the_engine_log_and_the_screen_follows_full_screen_switching()
    {
        using var temp = new TempFolder("window host");
        using var display = await RendererTests.OpenDisplayAsync();
        var lines = new List<(LogType Type, string Message)>();
        void Record(string message, string stack, LogType type) => lines.Add((type, message));
        var states = new List<bool>();
        using (var host = RendererTests.NewHost(temp))
        {
            // A new host starts the log afresh.
            Log.MessageReceived += Record;
            host.MaxFrames = 4;
            host.BuildDrawList = list =>
            {
                // Read before this frame's switch, so each request shows up in the next frame's
                // entry.
                states.Add(Screen.FullScreen);
                if (Clock.FrameCount == 1)
                {
                    // Info lies under the level the host lets through, so this line must not reach
                    // the engine log.
                    Raylib.TraceLog(TraceLogLevel.Info, "below the level");
                    Raylib.TraceLog(TraceLogLevel.Warning, "a warning of 5 pixels");
                    Raylib.TraceLog(TraceLogLevel.Error, "an error");
                    Screen.FullScreen = true;
                }
                if (Clock.FrameCount == 3)
                    Screen.FullScreen = false;
            };
            host.Run();
            // Ends the recording before the host is disposed, and keeps the handler from
            // collecting messages of later tests.
            Log.MessageReceived -= Record;
        }

        Assert.Contains((LogType.Warning, WindowLog.Prefix + "a warning of 5 pixels"), lines);
        Assert.Contains((LogType.Error, WindowLog.Prefix + "an error"), lines);
        Assert.DoesNotContain(lines, l => l.Message.Contains("below the level"));
        // Frame 1 reads false and asks for full screen, frames 2 and 3 read true, and frame 3 asks
        // to leave, which frame 4 sees. Fewer than four frames would miss the last state.
        Assert.Equal([false, true, true, false], states);
        Assert.Contains(lines, l => l.Type == LogType.Log && l.Message.StartsWith("Window switched to full screen at "));
        Assert.Contains(lines, l => l.Type == LogType.Log && l.Message.StartsWith("Window left full screen at "));
    }
}
