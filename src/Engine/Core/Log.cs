using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Receives every line of the log stream: message, stack trace and type.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);

/// <summary>
/// The engine's log stream. Lines are delivered to subscribers on the main thread, in order, never recursively:
/// a line logged from another thread waits for the next frame; a line logged by a subscriber inside its handler
/// is delivered once that handler returns.
/// </summary>
public static class Log
{
    private readonly record struct Line(string Message, string Stack, LogType Type, int Generation);

    private static readonly ConcurrentQueue<Line> s_Pending = new();
    private static readonly object s_HandlersLock = new();
    private static LogHandler? s_Handlers;
    private static Func<bool>[] s_PlainStackDemands = [];
    private static int s_MainThreadId = -1;
    private static bool s_Delivering;
    private static int s_DeliveringGeneration;

    /// <summary>Raised on the main thread for every line.</summary>
    public static event LogHandler MessageReceived
    {
        add { lock (s_HandlersLock) s_Handlers += value; }
        remove { lock (s_HandlersLock) s_Handlers -= value; }
    }

    /// <summary>Also writes every line to the console (the desktop player turns this on).</summary>
    public static bool EchoToConsole { get; set; }

    /// <summary>Binds the stream to the thread that runs the frame loop.</summary>
    internal static void BindMainThread() => s_MainThreadId = Environment.CurrentManagedThreadId;

    internal static void ResetForNewHost()
    {
        lock (s_HandlersLock)
            s_Handlers = null;
        while (s_Pending.TryDequeue(out _)) { }
        s_Delivering = false;
        Volatile.Write(ref s_PlainStackDemands, []);
    }

    /// <summary>
    /// Asks for the callers' stack traces of plain lines while the condition holds. Warnings, errors and
    /// asserts always carry theirs; a plain line carries an empty one unless a sink that prints it asks,
    /// because capturing a trace costs far more than the line itself.
    /// </summary>
    public static void AddPlainStackDemand(Func<bool> wanted)
    {
        lock (s_HandlersLock)
            Volatile.Write(ref s_PlainStackDemands, [.. s_PlainStackDemands, wanted]);
    }

    /// <summary>Withdraws a demand made by <see cref="AddPlainStackDemand"/>.</summary>
    public static void RemovePlainStackDemand(Func<bool> wanted)
    {
        lock (s_HandlersLock)
        {
            var current = s_PlainStackDemands;
            int at = Array.IndexOf(current, wanted);
            if (at < 0)
                return;
            var rest = new Func<bool>[current.Length - 1];
            Array.Copy(current, 0, rest, 0, at);
            Array.Copy(current, at + 1, rest, at, rest.Length - at);
            Volatile.Write(ref s_PlainStackDemands, rest);
        }
    }

    /// <summary>Whether a sink currently prints the stack traces of plain lines.</summary>
    public static bool PlainStacksWanted
    {
        get
        {
            foreach (var wanted in Volatile.Read(ref s_PlainStackDemands))
            {
                if (wanted())
                    return true;
            }
            return false;
        }
    }

    /// <summary>Logs a plain line.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(object? message) => Write(LogType.Log, Text(message), CapturePlainStack());

    /// <summary>Logs a warning.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message) => Write(LogType.Warning, Text(message), CaptureStack());

    /// <summary>Logs an error.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message) => Write(LogType.Error, Text(message), CaptureStack());

    /// <summary>Logs a failed assertion.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(object? message) => Write(LogType.Assert, Text(message), CaptureStack());

    /// <summary>Logs a formatted plain line.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(string format, params object?[] args) =>
        Write(LogType.Log, string.Format(CultureInfo.InvariantCulture, format, args), CapturePlainStack());

    /// <summary>Logs a formatted warning.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(string format, params object?[] args) =>
        Write(LogType.Warning, string.Format(CultureInfo.InvariantCulture, format, args), CaptureStack());

    /// <summary>Logs a failed assertion when the condition does not hold.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(bool condition, object? message)
    {
        if (!condition)
            Write(LogType.Assert, Text(message), CaptureStack());
    }

    /// <summary>Logs a formatted error line.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(string format, params object?[] args) =>
        Write(LogType.Error, string.Format(CultureInfo.InvariantCulture, format, args), CaptureStack());

    /// <summary>Logs an exception with its own stack trace.</summary>
    public static void Exception(Exception e) =>
        Write(LogType.Exception, e.GetType().FullName + ": " + e.Message, e.StackTrace ?? string.Empty);

    /// <summary>Writes one line of the given type with a given stack trace.</summary>
    public static void Write(LogType type, string message, string stackTrace)
    {
        if (EchoToConsole)
            Console.Error.WriteLine($"[{type}] {message}");
        bool onMainThread = s_MainThreadId == -1 || Environment.CurrentManagedThreadId == s_MainThreadId;
        int generation = 0;
        if (onMainThread && s_Delivering)
        {
            // Logged by a subscriber while it handles a line. One such generation is delivered; a line logged
            // while handling that one is not, so a sink that fails on every line (and says so) cannot loop.
            generation = s_DeliveringGeneration + 1;
            if (generation > 1)
                return;
        }
        s_Pending.Enqueue(new Line(message, stackTrace, type, generation));
        if (onMainThread)
            Deliver();
    }

    /// <summary>Delivers queued lines; the frame loop calls it for lines from other threads.</summary>
    internal static void Deliver()
    {
        if (s_Delivering)
            return; // a subscriber logging inside its own handler: delivered after it returns
        s_Delivering = true;
        try
        {
            while (s_Pending.TryDequeue(out var line))
            {
                LogHandler? handlers;
                lock (s_HandlersLock)
                    handlers = s_Handlers;
                if (handlers == null)
                    continue;
                s_DeliveringGeneration = line.Generation;
                foreach (LogHandler h in handlers.GetInvocationList())
                {
                    try { h(line.Message, line.Stack, line.Type); }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        // A failing subscriber must not silence the others, and must not log into itself.
                        if (EchoToConsole)
                            Console.Error.WriteLine("log subscriber failed: " + e.Message);
                    }
                }
            }
        }
        finally
        {
            s_Delivering = false;
            s_DeliveringGeneration = 0;
        }
    }

    private static string Text(object? message) => message switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? string.Empty,
    };

    // The trace starts two frames up, at the caller of the entry point. An optimising compiler would fold these
    // helpers and the entry points into their callers and so cut the caller's own frames off the trace: every
    // method on the way is kept out of line.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string CaptureStack() => new StackTrace(2, false).ToString();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string CapturePlainStack() => PlainStacksWanted ? new StackTrace(2, false).ToString() : string.Empty;
}
