/*
 * Tests messages that are sent by method name to the components of an object, and by object name
 * from another thread. The receivers write each call, with the overload taken, into their own
 * Calls list, and a table pairs messages and arguments with the calls and errors expected. A
 * direct send runs its receivers before it returns; a send from another thread waits for the next
 * frame. Receiver methods are matched by name, so they look uncalled.
 */
using TestSupport;

namespace Engine.Tests.Core;

public class MessagingTests
{
    public abstract class ReceiverBase : Behaviour
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// .NET reflection does not list a base type's private methods for the derived type, so
        /// this one shows that base types are searched as well. GetType gives the concrete class,
        /// hence "SecondReceiver.FromBase()".
        /// </summary>
        private void FromBase() => Calls.Add(GetType().Name + ".FromBase()");
    }

    public class FirstReceiver : ReceiverBase
    {
        /// <summary>
        /// The argument picks the overload: null takes this one, while a string, even an empty one,
        /// takes the next. No row in the table expects the one with two parameters.
        /// </summary>
        private void Ping() => Calls.Add("First.Ping()");
        private void Ping(string s) => Calls.Add($"First.Ping('{s}')");
        private void Ping(string a, string b) => Calls.Add($"First.Ping({a},{b})");
        /// <summary>
        /// The receivers mix public, protected, internal and private methods because access must
        /// not matter for a message.
        /// </summary>
        public void NoArgOnly() => Calls.Add("First.NoArgOnly()");
        protected void TextOnly(string s) => Calls.Add($"First.TextOnly('{s}')");
        internal void Shared() => Calls.Add("First.Shared()");
        private void TakesObject(object o) => Calls.Add($"First.TakesObject({o})");
        private void Throws() => throw new InvalidOperationException("receiver failed");
    }

    public sealed class SecondReceiver : ReceiverBase
    {
        private void Shared() => Calls.Add("Second.Shared()");
        private void Throws() => Calls.Add("Second.Throws()");
    }

    /// <summary>
    /// An argument is dropped when only a method without parameters exists, as with NoArgOnly. The
    /// reverse does not hold: TextOnly without an argument calls nothing and logs one error, just
    /// as a missing method does.
    /// </summary>
    public static TheoryData<string, object?, string[], int> Messages => new()
    {
        // message, argument, calls in component order, errors logged
        { "Ping", null, new[] { "First.Ping()" }, 0 },
        { "Ping", "x", new[] { "First.Ping('x')" }, 0 },
        { "Ping", "", new[] { "First.Ping('')" }, 0 },
        { "NoArgOnly", "dropped", new[] { "First.NoArgOnly()" }, 0 },
        { "TextOnly", "t", new[] { "First.TextOnly('t')" }, 0 },
        { "TextOnly", null, Array.Empty<string>(), 1 },
        { "TakesObject", 42, new[] { "First.TakesObject(42)" }, 0 },
        { "Shared", null, new[] { "First.Shared()", "Second.Shared()" }, 0 },
        { "FromBase", null, new[] { "FirstReceiver.FromBase()", "SecondReceiver.FromBase()" }, 0 },
        { "Missing", null, Array.Empty<string>(), 1 },
        { "Missing", "x", Array.Empty<string>(), 1 },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void AMessageReachesEveryComponentWithAMethodOfThatName(string message, object? arg, string[] expected, int errors)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var o = new SceneObject("target");
        var first = o.AddComponent<FirstReceiver>();
        var second = o.AddComponent<SecondReceiver>();

        bool received = o.SendMessage(message, arg);

        Assert.Equal(expected, first.Calls.Concat(second.Calls));
        // The result is true exactly when some method was called, so a method that exists but does
        // not fit the argument counts as not received.
        Assert.Equal(expected.Length > 0, received);
        var logged = host.Messages(LogType.Error).ToList();
        Assert.Equal(errors, logged.Count);
        if (errors > 0)
            Assert.Contains(message, logged[0]);
        // A message that finds no fitting method must end as a logged error, not as an exception.
        Assert.Empty(host.Messages(LogType.Exception));
    }

    [Fact]
    public void AMessageThatNeedsNoReceiverLogsNothingWhenNoneExists()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var o = new SceneObject("target");
        o.AddComponent<FirstReceiver>();

        // Dropping the requirement silences the error only; the result still says that nobody
        // received the message.
        Assert.False(o.SendMessage("Missing", "x", requireReceiver: false));
        Assert.Empty(host.LogLines);
    }

    [Fact]
    public void AReceiverThatThrowsIsLoggedAndTheOthersStillReceive()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var o = new SceneObject("target");
        // Added before the second receiver so that the throw comes first, and the second one's
        // call proves that delivery went on.
        o.AddComponent<FirstReceiver>();
        var second = o.AddComponent<SecondReceiver>();

        var received = o.SendMessage("Throws"); // does not throw into the sender

        // A receiver that throws does not turn the result into false.
        Assert.True(received);
        Assert.Equal(new[] { "Second.Throws()" }, second.Calls);
        var line = Assert.Single(host.LogLines, l => l.Type == LogType.Exception);
        Assert.Contains("receiver failed", line.Message);
        Assert.Contains(nameof(FirstReceiver), line.Stack);
    }

    [Fact]
    public void ThePlatformSideSendsByObjectNameFromAnyThreadAndTheMessageArrivesOnTheMainThread()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var o = new SceneObject("SDK");
        var first = o.AddComponent<FirstReceiver>();
        int mainThread = Environment.CurrentManagedThreadId;

        var sender = new Thread(() =>
        {
            Runtime.World.SendToObjectNamed("SDK", "Ping", "from-java");
            Runtime.World.SendToObjectNamed("NoSuchObject", "Ping", "lost");
        });
        sender.Start();
        // Both sends have returned once the thread has ended, so the empty list below cannot be a
        // matter of timing.
        sender.Join();
        Assert.Empty(first.Calls); // queued, not delivered on the sending thread

        int receivedOn = -1;
        // The receiver does not note its thread, so this posted call shows which thread runs the
        // work queued for the step.
        host.World.Post(() => receivedOn = Environment.CurrentManagedThreadId);
        host.Step();

        Assert.Equal(new[] { "First.Ping('from-java')" }, first.Calls);
        Assert.Equal(mainThread, receivedOn);
        // The unknown name did not throw on the sending thread; it shows up as an error line after
        // the step.
        Assert.Contains(host.Messages(LogType.Error), m => m.Contains("NoSuchObject"));
    }
}
