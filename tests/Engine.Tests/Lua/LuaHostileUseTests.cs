/*
 * Pushes the Lua binding to its limits: calls from foreign threads, userdata used after
 * collection, huge string lengths, numbers at the edge of a type and references dropped in the
 * middle of a chunk. Bound prepares an environment with the sample types, and scripts reach the
 * two main ones through the globals C and N. Expected messages are mostly compared in full, so
 * rewording an error in the binding means changing it here too.
 */
using System.Numerics;
using Engine.Lua;
using Engine.Tests.Lua.Samples;
using TestSupport;

namespace Engine.Tests.Lua;

/// <summary>The binding used the way a careless or hostile script or host would: each case fails clearly or gives the right result.</summary>
public class LuaHostileUseTests
{
    /// <summary>
    /// Registers two lists: the types scripts may use, and the delegate types a Lua function may be
    /// turned into. Action&lt;string&gt; is in both, as a script also constructs it by name. The
    /// caller owns the environment and must dispose it.
    /// </summary>
    private static LuaEnvironment Bound()
    {
        var env = new LuaEnvironment();
        env.Bindings.Register(new LuaBindingLists()
            .AddScriptTypes(new[] { typeof(Counter), typeof(Mode), typeof(Sides), typeof(Numbers), typeof(RefHolder), typeof(OtherThread), typeof(Vector3), typeof(Action<string>) })
            .AddCallbackTypes(new[] { typeof(Notify), typeof(Describe), typeof(Action<string>) }));
        env.DoString("C = Engine.Tests.Lua.Samples.Counter N = Engine.Tests.Lua.Samples.Numbers");
        return env;
    }

    /// <summary>
    /// Runs the work on a new thread and waits for it. An exception that escaped there would end
    /// the process, so it is carried over and thrown on the test's own thread, where a failed
    /// assertion is reported normally.
    /// </summary>
    private static void OnOtherThread(Action work)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure != null)
            throw failure;
    }

    [Fact]
    public void OtherThreadsCannotRunLuaButCallbacksWithoutAResultWaitForTheTick()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        using var env = Bound();
        var c = new Counter();
        env.SetGlobal("c", c);
        env.DoString("""
            told = {}
            tell = System.Action_String(function(text) told[#told + 1] = text end)
            c.Describer = function(text, n) return text .. n end
            function f() return 1 end
            """);
        var tell = (Action<string>)env.GetGlobal("tell")!;
        using var f = env.GetGlobalFunction("f")!;

        var refused = new List<string>();
        OnOtherThread(() =>
        {
            // A callback without a result returns at once and is queued; nobody waits for an
            // answer.
            tell("posted");
            // Covers each way in that needs an answer or touches the Lua state: a callback with a
            // result, a function call, a chunk, a tick and closing. Assert.Throws wants the exact
            // type, so a derived ObjectDisposedException would not count.
            foreach (var entry in new Action[] { () => c.Describer!("x", 1), () => f.Call(), () => env.DoString("return 1"), () => env.Tick(), env.Dispose })
                refused.Add(Assert.Throws<InvalidOperationException>(entry).Message);
        });
        Assert.Equal(5, refused.Count);
        Assert.Contains("cannot be called from a thread other than the Lua environment's", refused[0]);
        Assert.All(refused.Skip(1), m => Assert.Contains("cannot be entered from thread", m));
        Assert.False(env.IsDisposed);

        // Running a chunk doesn't deliver the queued call; that takes the Tick below.
        Assert.Equal(0L, env.DoString("return #told")[0]);
        env.Tick();
        Assert.Equal("posted", env.DoString("return told[1]")[0]);

        // While Lua runs on the main thread: the result-less callback waits, the other is refused.
        var r = env.DoString("return Engine.Tests.Lua.Samples.OtherThread.Raise(tell, c.Describer), #told");
        Assert.Contains("cannot be called from a thread other than the Lua environment's", (string)r[0]!);
        // The count of 1 is "posted" alone: the new text stays queued while the chunk runs and
        // arrives with the next Tick.
        Assert.Equal(1L, r[1]);
        env.Tick();
        Assert.Equal("from another thread", env.DoString("return told[2]")[0]);
        Assert.Equal(1L, f.Call());
    }

    [Fact]
    public void AUserdataResurrectedByAFinaliserReadsAsReleased()
    {
        using var env = Bound();
        // The table and the counter become unreachable together, and the table's finaliser then
        // stores the counter's userdata in the global keep. By that time the host object has been
        // released, so each use must fail. C(2) is made afterwards, so a stale handle that led to
        // a newer object would read 2 instead. Storing v before returning it avoids a tail call,
        // which would lose the line number from the message.
        var r = env.DoString("""
            local c = C(7)
            setmetatable({ obj = c }, { __gc = function(t) keep = t.obj end })
            c = nil
            collectgarbage() collectgarbage()
            local other = C(2)
            local okRead, readError = pcall(function() return keep.Value end)
            local okCall, callError = pcall(function() local v = keep:Add(1) return v end)
            local okArg, argError = pcall(N.ValueOf, keep)
            return keep ~= nil, okRead, readError, okCall, callError, okArg, argError, IsNull(keep), other.Value
            """, "chunk");
        Assert.Equal(true, r[0]);
        Assert.Equal(new object?[] { false, false, false }, new[] { r[1], r[3], r[5] });
        const string released = "the host object was released when Lua collected it and cannot be used again";
        Assert.Equal("chunk:6: bad self for 'Value': " + released, r[2]);
        Assert.Equal("chunk:7: bad self for 'Add': " + released, r[4]);
        // Has no chunk and line in front because pcall calls ValueOf directly, with no Lua code
        // between them.
        Assert.Equal("bad argument #1 to 'ValueOf': " + released, r[6]);
        // Lua itself still sees a value that is not nil, so IsNull is how a script can tell that
        // the object is gone.
        Assert.Equal(true, r[7]);
        Assert.Equal(2L, r[8]);
        // The one object left is the counter with value 2; the resurrected userdata no longer
        // holds its own.
        Assert.Equal(1, env.Bindings.HeldObjectCount);
    }

    [Theory]
    [InlineData(4UL * 1024 * 1024 * 1024 + 5)] // was cut to 5 bytes
    [InlineData(3UL * 1024 * 1024 * 1024)] // failed inside the decoder
    [InlineData((ulong)int.MaxValue + 1)]
    public unsafe void AStringLongerThanTheHostCanHoldFailsWhole(ulong length)
    {
        // Only the length is looked at: the check comes before any byte is read.
        byte[] few = "abc"u8.ToArray();
        // Pins the array, so the collector can't move it while the raw pointer is in use.
        fixed (byte* p = few)
        {
            // C# doesn't let a lambda capture a fixed local, hence the copy.
            byte* start = p;
            var e = Assert.Throws<LuaBindingException>(() => LuaNative.HostString(start, (nuint)length));
            Assert.Equal("a Lua string of " + length + " bytes is longer than the host can hold (1073741791 characters at most)", e.Message);
        }
        fixed (byte* p = few)
            Assert.Equal("abc", LuaNative.HostString(p, 3));
    }

    /// <summary>
    /// The narrowest fitting overload wins: 1 &lt;&lt; 40 is too big for int and goes to long, and
    /// 300 is too big for byte and goes to double. A float with a whole value counts as an integer,
    /// so 2.0 ^ 63 reaches ulong although long can't hold it. 9007199254740993 is 2^53 + 1, which
    /// would change if it passed through a double. In the last case an enum read back by Lua is its
    /// number, not its name.
    /// </summary>
    [Theory]
    [InlineData("return N.Over(1 << 40)", "long")]
    [InlineData("return N.Over(2.0 ^ 40)", "long")]
    [InlineData("return N.Over(-(1 << 40))", "long")]
    [InlineData("return N.Fits(200)", "byte")]
    [InlineData("return N.Fits(300)", "double")]
    [InlineData("return N.Fits(-1)", "double")]
    [InlineData("return N.Unsigned(0)", "0")]
    [InlineData("return N.Unsigned(math.maxinteger)", "9223372036854775807")]
    [InlineData("return N.Unsigned(2.0 ^ 63)", "9223372036854775808")]
    [InlineData("return N.Exact(9007199254740993)", "9007199254740993")]
    [InlineData("return N.Exact(math.mininteger)", "-9223372036854775808")]
    [InlineData("return N.Exact(0.5)", "0.5")]
    [InlineData("return N.Choose(5)", "Busy")]
    [InlineData("return N.Mark(3)", "Left, Right")]
    [InlineData("local c = C() c.Mode = 5 return tostring(c.Mode)", "5")]
    public void NumbersGoToTheTypesThatHoldThem(string script, string expected)
    {
        using var env = Bound();
        Assert.Equal(expected, env.DoString(script)[0]);
    }

    /// <summary>
    /// 2.0 ^ 64 fits no 64-bit integer and so gets another message than -1, which is an integer but
    /// out of range. Setting a property reports the value as argument #1 under the property's name.
    /// </summary>
    [Theory]
    [InlineData("N.Unsigned(-1)", "bad argument #1 to 'Unsigned': -1 is out of range for UInt64")]
    [InlineData("N.Unsigned(-1.0)", "bad argument #1 to 'Unsigned': -1 is out of range for UInt64")]
    [InlineData("N.Unsigned(2.0 ^ 64)", "bad argument #1 to 'Unsigned': number has no integer representation")]
    [InlineData("N.Choose(3)", "bad argument #1 to 'Choose': 3 is out of range for Mode")]
    [InlineData("N.Choose(-1)", "bad argument #1 to 'Choose': -1 is out of range for Mode")]
    [InlineData("N.Mark(4)", "bad argument #1 to 'Mark': 4 is out of range for Sides")]
    [InlineData("C().Mode = 2", "bad argument #1 to 'Mode': 2 is out of range for Mode")]
    [InlineData("C.Make(1 << 40)", "bad argument #1 to 'Make': 1099511627776 is out of range for Int32")]
    [InlineData("N.Over('x')", "no overload of 'Over' fits the arguments (string)")]
    public void NumbersOutsideTheTypeFailClearly(string script, string message)
    {
        using var env = Bound();
        var e = Assert.Throws<LuaScriptException>(() => env.DoString(script, "chunk"));
        Assert.Equal("chunk:1: " + message, e.Message);
    }

    [Fact]
    public void ReferencesDroppedDuringAChunkAreReleasedAtTheNextHostCall()
    {
        using var env = Bound();
        env.SetGlobal("holder", new RefHolder());
        // The weak table lets the script see whether the function is still alive without keeping
        // it alive. Drop disposes the host's reference while Lua is running, so the release is
        // only noted and the first collections still find the function. holder:Ping() is the next
        // host call, where the release is carried out, and the collections after it clear the
        // entry.
        var r = env.DoString("""
            local weak = setmetatable({}, { __mode = 'k' })
            local f = function() end
            weak[f] = true
            holder:Hold(f)
            f = nil
            holder:Drop()
            collectgarbage() collectgarbage()
            local heldByHost = next(weak) ~= nil
            holder:Ping()
            collectgarbage() collectgarbage()
            return heldByHost, next(weak) == nil
            """);
        Assert.Equal(new object?[] { true, true }, r);
    }
}
