/*
 * Drives the static Log class against a host from TestHosts and checks which lines reach the
 * handlers and the host, on which thread, in what order and with what stack. A line logged on the
 * main thread is delivered before the call returns, unless a handler is already running; a line
 * from another thread waits for the next host.Step. Handlers listen through Log.MessageReceived,
 * while host.LogLines and host.Messages show what the host kept. Tests that need a host create its
 * folder first, so the using declarations dispose the host before the folder.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using TestSupport;

namespace Engine.Tests.Core;

public class LogTests
{
    [Theory]
    [InlineData(LogType.Log)]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Error)]
    [InlineData(LogType.Assert)]
    public void EachKindOfLineCarriesItsTypeAndTheCallersStack(LogType type)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);

        switch (type)
        {
            case LogType.Log: Log.Info("line"); break;
            case LogType.Warning: Log.Warning("line"); break;
            case LogType.Error: Log.Error("line"); break;
            // An assertion that holds must log nothing: a second line here would make
            // Assert.Single fail below.
            case LogType.Assert: Log.Assert(false, "line"); Log.Assert(true, "not logged"); break;
        }

        var line = Assert.Single(host.LogLines);
        Assert.Equal(("line", type), (line.Message, line.Type));
        Assert.Contains(nameof(EachKindOfLineCarriesItsTypeAndTheCallersStack), line.Stack);
    }

    [Fact]
    public void LinesFromAnotherThreadArriveOnTheMainThreadInTheNextFrame()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // The list needs no lock as long as the rule under test holds, because then the handler
        // runs on the main thread alone.
        Log.MessageReceived += (_, _, _) => threads.Add(Environment.CurrentManagedThreadId);

        var worker = new Thread(() =>
        {
            Log.Info("from worker 1");
            Log.Warning("from worker 2");
        });
        worker.Start();
        worker.Join();
        // Join guarantees that both lines have been logged by now, so an empty list shows they are
        // waiting and were not delivered by the worker.
        Assert.Empty(host.LogLines);

        host.Step();

        Assert.Equal(new[] { "from worker 1", "from worker 2" }, host.Messages());
        Assert.Equal(new[] { mainThread, mainThread }, threads);
    }

    [Fact]
    public void ALineLoggedInsideAHandlerIsDeliveredAfterItReturnsNotInsideIt()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var order = new List<string>();
        // Counts how many handler calls are on the stack. Nested delivery would record outer@1,
        // inner@2, end inner, end outer; deferred delivery brings the depth back to 0 before
        // "inner" starts, so it too is seen at depth 1.
        int depth = 0;
        Log.MessageReceived += (m, _, _) =>
        {
            depth++;
            order.Add($"{m}@{depth}");
            if (m == "outer")
                Log.Info("inner");
            order.Add($"end {m}");
            depth--;
        };

        Log.Info("outer");

        // No frame is stepped here, so the deferred line must arrive before the outer Log.Info
        // returns.
        Assert.Equal(new[] { "outer@1", "end outer", "inner@1", "end inner" }, order);
    }

    [Fact]
    public void ASinkThatFailsOnEveryLineAndSaysSoDoesNotLoop()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        int calls = 0;
        Log.MessageReceived += (m, _, _) =>
        {
            calls++;
            // This sink logs an error for each line it gets. "first" makes call 1 and its error
            // line makes call 2; the error logged during call 2 must be dropped, or each delivery
            // would bring another one.
            Log.Error(" SaveLog Error: disk full outLog:" + m);
        };

        Log.Info("first");
        // Further frames give a line that was only postponed the chance to turn up and spoil the
        // counts.
        host.StepFrames(3);

        Assert.Equal(2, calls); // the line, then its own error line once
        Assert.Equal(new[] { "first", " SaveLog Error: disk full outLog:first" }, host.Messages());
    }

    [Fact]
    public void AnUnsubscribedHandlerGetsNoMoreLinesAndAFailingOneDoesNotSilenceTheOthers()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var got = new List<string>();
        LogHandler failing = (_, _, _) => throw new IOException("sink broke");
        LogHandler recording = (m, _, _) => got.Add(m);
        // The failing handler is attached first on purpose. A plain multicast call stops at the
        // first exception, so "a" reaches the recording handler only if each handler's failure is
        // contained separately.
        Log.MessageReceived += failing;
        Log.MessageReceived += recording;

        Log.Info("a");
        Log.MessageReceived -= recording;
        Log.Info("b");

        Assert.Equal(new[] { "a" }, got);
        // The host keeps both lines, and the exact match also shows that the sink's exception adds
        // no line of its own.
        Assert.Equal(new[] { "a", "b" }, host.Messages());
    }

    [Fact]
    public void AnExceptionIsLoggedWithItsTypeMessageAndOwnStack()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        try
        {
            // The exception has to be thrown, not just constructed, because .NET fills in its
            // stack trace only on a throw.
            throw new FormatException("bad text");
        }
        catch (FormatException e)
        {
            Log.Exception(e);
        }

        var line = Assert.Single(host.LogLines);
        Assert.Equal(LogType.Exception, line.Type);
        Assert.Contains("FormatException", line.Message);
        Assert.Contains("bad text", line.Message);
        Assert.Contains(nameof(AnExceptionIsLoggedWithItsTypeMessageAndOwnStack), line.Stack);
    }
}

public class LogStackDemandTests
{
    /// <summary>
    /// Runs the action with a temporary handler and returns the last line it heard. If nothing is
    /// logged the strings stay null, which differs from the empty stack the tests expect. The
    /// finally block detaches the handler even when the action throws, so it can't listen in on
    /// later lines.
    /// </summary>
    private static (string Message, string Stack, LogType Type) Heard(Action log)
    {
        (string, string, LogType) last = default;
        LogHandler h = (m, s, t) => last = (m, s, t);
        Log.MessageReceived += h;
        try { log(); }
        finally { Log.MessageReceived -= h; }
        return last;
    }

    [Fact]
    public void PlainLinesCarryTheirStackOnlyWhileASinkAsksWarningsAndErrorsAlways()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        // With this on, the host itself would ask for stacks and hide the effect of the demand
        // registered below.
        host.KeepLogStacks = false;
        bool asked = false;
        // The delegate reads the variable each time it is called, so changing asked takes effect
        // without registering again. It is kept in a local so that the same delegate can be passed
        // to the removal.
        Func<bool> demand = () => asked;
        Log.AddPlainStackDemand(demand);

        Assert.Equal("", Heard(() => Log.Info("plain")).Stack);
        Assert.Equal("", Heard(() => Log.InfoFormat("plain {0}", 1)).Stack);
        string me = nameof(PlainLinesCarryTheirStackOnlyWhileASinkAsksWarningsAndErrorsAlways);
        Assert.Contains(me, Heard(() => Log.Warning("w")).Stack);
        Assert.Contains(me, Heard(() => Log.Error("e")).Stack);
        Assert.Contains(me, Heard(() => Log.Assert(false, "a")).Stack);

        asked = true;
        Assert.Contains(me, Heard(() => Log.Info("plain")).Stack);
        // asked is still true here, so the empty stack that follows can only come from the
        // removal.
        Log.RemovePlainStackDemand(demand);
        Assert.Equal("", Heard(() => Log.Info("plain")).Stack);
        Assert.Equal("", host.LogLines[^1].Stack);
        Assert.Equal("", host.LogLines.First(l => l.Type == LogType.Warning).Stack); // the host keeps no stack now

        host.KeepLogStacks = true; // a host that keeps stacks is a sink that prints them
        Assert.Contains(me, Heard(() => Log.Info("plain")).Stack);
    }

    [Fact]
    public void ABoundedHostKeepsTheNewestLinesAndAHostOfNoneKeepsNothing()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        for (int i = 0; i < 100; i++)
            Log.Info("early " + i);
        // Lowering the limit trims what is already stored: of 100 lines the newest five, 95 to 99,
        // stay.
        host.MaxLogLines = 5;
        Assert.Equal(["early 95", "early 96", "early 97", "early 98", "early 99"], host.Messages());
        for (int i = 0; i < 13; i++)
            Log.Info("line " + i);
        Assert.Equal(["line 8", "line 9", "line 10", "line 11", "line 12"], host.Messages());
        Assert.Equal("line 10", host.LogLines[2].Message);
        host.MaxLogLines = 8;
        for (int i = 13; i < 20; i++)
            Log.Info("line " + i);
        // Raising the limit keeps the five stored lines, 8 to 12. Seven more make twelve, so the
        // oldest four go and 12 to 19 remain.
        Assert.Equal(Enumerable.Range(12, 8).Select(i => "line " + i), host.Messages());

        host.MaxLogLines = 0;
        Log.Info("gone");
        Assert.Empty(host.LogLines);
        Assert.Equal("", Heard(() => Log.Info("plain")).Stack); // nothing kept, so nothing asks for stacks
    }
}

/// <summary>
/// Checks the start of a trace in two ways. The theory sees only how the running build behaves,
/// while the reflection test looks at the no-inlining flag itself and so holds whatever the
/// optimiser chose to do.
/// </summary>
public class LogTraceStartTests
{
    // Each entry point, called from a method of its own whose frame must open the trace.
    public static TheoryData<string> EntryPoints => new() { "Info", "InfoFormat", "Warning", "WarningFormat", "Error", "ErrorFormat", "Assert", "AssertIf" };

    /// <summary>
    /// Without this attribute the method could be merged into the test that calls it, and the first
    /// line of the trace would then name the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogFromHere(string entry)
    {
        switch (entry)
        {
            case "Info": Log.Info("x"); break;
            case "InfoFormat": Log.InfoFormat("x{0}", 1); break;
            case "Warning": Log.Warning("x"); break;
            case "WarningFormat": Log.WarningFormat("x{0}", 1); break;
            case "Error": Log.Error("x"); break;
            case "ErrorFormat": Log.ErrorFormat("x{0}", 1); break;
            case "Assert": Log.Assert("x"); break;
            // "AssertIf" ends up here. It is a label for the overload that takes a condition, as
            // opposed to the message-only Assert above.
            default: Log.Assert(false, "x"); break;
        }
    }

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void ATraceBeginsAtTheMethodThatLogged(string entry)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        LogFromHere(entry);
        // The topmost frame is the first line of the stack, so any logging method left above the
        // caller would show up here.
        var first = host.LogLines[^1].Stack.Split('\n')[0];
        Assert.Contains(nameof(LogFromHere), first);
    }

    [Fact]
    public void NoMethodOnTheWayToTheTraceIsFoldedIntoItsCaller()
    {
        // An optimised build (the player's) would otherwise inline them, and the two frames the trace skips
        // would be the caller's and its caller's: every captured trace lost its first two lines.
        var onTheWay = typeof(Log).GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            .Where(m => m.Name is "Info" or "InfoFormat" or "Warning" or "WarningFormat" or "Error" or "ErrorFormat" or "Assert"
                or "CaptureStack" or "CapturePlainStack")
            .ToList();
        // Nine names give ten methods because Assert is overloaded. The exact count makes a
        // renamed or added method fail here instead of slipping past the check below.
        Assert.Equal(10, onTheWay.Count);
        Assert.All(onTheWay, m => Assert.True(m.MethodImplementationFlags.HasFlag(MethodImplAttributes.NoInlining), m.Name));
    }
}
