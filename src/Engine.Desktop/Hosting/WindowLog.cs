using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sends the window library's own log lines into the engine's log, so they reach the log files and the
/// console like every other line, with the library's levels mapped to the engine's log types.
/// </summary>
public static unsafe class WindowLog
{
    /// <summary>Starts every routed line, so a reader knows it comes from the window layer.</summary>
    public const string Prefix = "Window: ";

    /// <summary>Routes the library's lines of <paramref name="least"/> and above into the engine's log.</summary>
    public static void Install(TraceLogLevel least)
    {
        Raylib.SetTraceLogLevel(least);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    /// <summary>The engine's log type for a level of the library: errors (fatal ones too) and warnings as such, the rest as plain lines.</summary>
    public static LogType TypeOf(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogType.Error,
        TraceLogLevel.Warning => LogType.Warning,
        _ => LogType.Log,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        // Nothing may unwind into the native caller.
        try
        {
            var text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            Log.Write(TypeOf((TraceLogLevel)level), Prefix + text.TrimEnd(), "");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("window log line lost: " + e.Message);
        }
    }
}
