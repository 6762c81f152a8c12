/*
 * Exercises a LuaEnvironment from the host's side: running chunks, loading modules through host
 * loaders, calling Lua functions, passing values both ways, collecting garbage and closing down.
 * Most tests create an environment of their own, run a short script with DoString and compare its
 * results or the message of the LuaScriptException. Lua integers come back as long and floats as
 * double, which is why the expected values are written as 2L or 2.5. Chunk names such as "defs"
 * and "chunk" are chosen so that a message shows which piece of code it blames.
 */
using System.Text;
using Engine;
using Engine.Lua;
using TestSupport;

namespace Engine.Tests.Lua;

public class LuaEnvironmentTests
{
    /// <summary>
    /// The second argument becomes the chunk name, so it appears in error messages and as the
    /// second value passed to the module.
    /// </summary>
    private static LuaModuleSource Source(string name, string text) => new(Encoding.UTF8.GetBytes(text), "LuaSrc/" + name + ".lua");

    [Theory]
    [InlineData("local x = 1\nerror('boom')", "chunk:2: boom")]
    [InlineData("local t = nil\n\nlocal y = t.field", "chunk:3: attempt to index a nil value (local 't')")]
    [InlineData("x = = 1", "chunk:1: unexpected symbol near '='")]
    public void ChunkErrorsCarryChunkNameAndLine(string script, string expected)
    {
        using var env = new LuaEnvironment();
        var e = Assert.Throws<LuaScriptException>(() => env.DoString(script, "chunk"));
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void RuntimeErrorCarriesLuaTraceback()
    {
        using var env = new LuaEnvironment();
        env.DoString("function deep() error('down here') end", "defs");
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("deep()", "chunk"));
        // The function was defined in "defs" and called from "chunk"; the message must name the
        // place where error ran, not the caller.
        Assert.Equal("defs:1: down here", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("defs:1: in function 'deep'", e.LuaTraceback);
    }

    [Fact]
    public void RequireAsksHostLoaderOncePerModuleAndKeepsTheName()
    {
        using var env = new LuaEnvironment();
        var asked = new List<string>();
        // main returns the name only if both require calls gave the same table. The inner module
        // builds that name from its two arguments, the module name and the chunk name, so a lost
        // argument shows in the text.
        var sources = new Dictionary<string, string>
        {
            ["main"] = "local a = require('ui.login')\nlocal b = require('ui.login')\nreturn a == b and a.name",
            ["ui.login"] = "return { name = 'login:' .. select(1, ...) .. ':' .. select(2, ...) }",
        };
        env.AddModuleLoader(name =>
        {
            asked.Add(name);
            return sources.TryGetValue(name, out var text) ? Source(name, text) : null;
        });
        var results = env.DoString("return require('main')", "chunk");
        Assert.Equal("login:ui.login:LuaSrc/ui.login.lua", results[0]);
        Assert.Equal(new[] { "main", "ui.login" }, asked);
        env.DoString("require('main')", "chunk");
        // The second request for main comes from a new chunk, yet the count stays at 2, because
        // loaded modules are remembered for the whole environment.
        Assert.Equal(2, asked.Count);
    }

    [Fact]
    public void LoadersAreConsultedInOrderAndAMissingModuleFailsInTheScript()
    {
        using var env = new LuaEnvironment();
        int first = 0, second = 0;
        // Returning null means "not mine" and passes the question to the next loader.
        env.AddModuleLoader(name => { first++; return null; });
        env.AddModuleLoader(name => { second++; return name == "b" ? Source("b", "return 2") : null; });
        Assert.Equal(2L, env.DoString("return require('b')")[0]);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("\nrequire('nowhere')", "chunk"));
        Assert.StartsWith("chunk:2: module 'nowhere' not found:", e.Message);
        Assert.Contains("no host source for module 'nowhere'", e.Message);
        // Both loaders are asked for "b", as the first declines it, and both again for "nowhere",
        // which gives two calls each.
        Assert.Equal((2, 2), (first, second));
    }

    /// <summary>
    /// The first two modules fail while running and keep their own message. The third fails to
    /// compile, so require wraps the message with the module and chunk names.
    /// </summary>
    [Theory]
    [InlineData("local x = 1\nlocal y = nil + x", "LuaSrc/bad.lua:2: attempt to perform arithmetic on a nil value")]
    [InlineData("\n\nerror('module failed')", "LuaSrc/bad.lua:3: module failed")]
    [InlineData("local = 1", "error loading module 'bad' from 'LuaSrc/bad.lua':\n\tLuaSrc/bad.lua:1: <name> expected near '='")]
    public void ErrorInsideARequiredModuleNamesItsChunkAndLine(string module, string expected)
    {
        using var env = new LuaEnvironment();
        env.AddModuleLoader(name => name == "bad" ? Source(name, module) : null);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("require('bad')", "chunk"));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void LoaderExceptionBecomesALuaErrorInRequire()
    {
        using var env = new LuaEnvironment();
        env.AddModuleLoader(name => throw new IOException("disk on fire"));
        // The host exception has to cross the native require call as an ordinary Lua error, which
        // pcall can catch and which keeps the exception's type and message.
        var r = env.DoString("local ok, err = pcall(require, 'x') return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains("IOException: disk on fire", (string)r[1]!);
    }

    /// <summary>
    /// The calls are refused in different ways, but each must end as a script error. load reports a
    /// refused chunk by returning nil and a message, so those cases need assert to raise it; the
    /// last one asks for binary mode explicitly and must fail as well.
    /// </summary>
    [Theory]
    [InlineData("io.open('/etc/passwd')")]
    [InlineData("os.execute('true')")]
    [InlineData("os.remove('/tmp/x')")]
    [InlineData("os.rename('/tmp/x', '/tmp/y')")]
    [InlineData("os.exit(1)")]
    [InlineData("os.getenv('HOME')")]
    [InlineData("package.loadlib('liblua54.so', 'luaopen_io')")]
    [InlineData("dofile('/etc/passwd')")]
    [InlineData("loadfile('/etc/passwd')")]
    [InlineData("debug.getinfo(1)")]
    [InlineData("string.dump(function() end)")]
    [InlineData("require('io')")]
    [InlineData("require('debug')")]
    [InlineData("package.searchpath('x', '/tmp/?.lua')")]
    [InlineData("assert(load('\\27Lua\\84\\0\\25\\147\\13\\10\\26\\10'))")]
    [InlineData("assert(load('\\27Lua\\84', 'c', 'b', _G))")]
    public void ScriptsCannotReachFilesProcessesOrNativeCode(string script)
    {
        using var env = new LuaEnvironment();
        Assert.Throws<LuaScriptException>(() => env.DoString(script, "chunk"));
    }

    [Fact]
    public void SafeLibrariesWork()
    {
        using var env = new LuaEnvironment();
        // co() returns 5 because the first resume runs up to the yield. The last load compiles
        // text with an empty table as its globals and returns its argument, 9.
        var r = env.DoString("""
            local t = {}
            for i = 1, 10 do t[#t + 1] = i end
            local co = coroutine.wrap(function() coroutine.yield(5) end)
            local f = load("return 40 + 2")
            return table.concat(t, ","), string.format("%d", 7), math.floor(2.5), utf8.char(72), co(), f(),
              type(os.time()), type(os.clock()), type(os.date("%Y")), load("return ...", "c", "t", {})(9)
            """);
        Assert.Equal(new object?[] { "1,2,3,4,5,6,7,8,9,10", "7", 2L, "H", 5L, 42L, "number", "number", "string", 9L }, r);
    }

    [Fact]
    public void GlobalFunctionsAreFoundByNameAndCalledWithHostArguments()
    {
        using var env = new LuaEnvironment();
        // greet notes how many arguments it received before it answers. The extra parentheses in
        // tostring((...)) cut the list to one value, which becomes nil when there is none.
        env.DoString("""
            calls = {}
            function greet(...) calls[#calls + 1] = select('#', ...) return 'hi ' .. tostring((...)) end
            function echo(a, b, c, d) return a, b, c, d end
            notAFunction = 3
            """, "defs");
        Assert.Null(env.GetGlobalFunction("missing"));
        Assert.Null(env.GetGlobalFunction("notAFunction"));
        using var greet = env.GetGlobalFunction("greet")!;
        Assert.Equal("hi nil", greet.Call());
        Assert.Equal("hi you", greet.Call("you"));
        var token = new object();
        using var echo = env.GetGlobalFunction("echo")!;
        // The plain object must come back as the same instance, so it is checked by identity; the
        // int 7 returns as a long.
        var back = echo.CallAll(token, 2.5, 7, true);
        Assert.Same(token, back[0]);
        Assert.Equal(new object?[] { 2.5, 7L, true }, back[1..]);
        // Call() must pass no argument at all. A nil passed in its place would give the same "hi
        // nil" but a count of 1, not 0.
        Assert.Equal(new object?[] { 0L, 1L }, new[] { env.DoString("return calls[1]")[0], env.DoString("return calls[2]")[0] });
    }

    [Fact]
    public void TextsKeepTheirValuesThroughEveryRoundTrip()
    {
        using var env = new LuaEnvironment();
        env.DoString("function echo(s) return s end function make(i) return 'v' .. i end");
        using var echo = env.GetGlobalFunction("echo")!;
        using var make = env.GetGlobalFunction("make")!;
        // Gives 304 texts: every third numbered one starts with a non-ASCII letter, and the extras
        // cover the empty string, two longer ones and zero characters inside a text, which must
        // not end it.
        var texts = Enumerable.Range(0, 300).Select(i => i % 3 == 0 ? "é" + i : "t" + i)
            .Append("").Append(new string('x', 32)).Append(new string('y', 33)).Append("\0 inside \0").ToList();
        for (int round = 0; round < 3; round++)
        {
            foreach (string t in texts)
            {
                Assert.Equal(t, echo.Call(t));
                Assert.Equal(t, echo.Call(new string(t.AsSpan()))); // the same text in another instance
            }
            for (int i = 0; i < 300; i++)
                Assert.Equal("v" + i, make.Call(i));
            // A full collection between rounds makes the later ones show that texts still match
            // after Lua has freed strings.
            env.FullCollect();
        }
    }

    [Fact]
    public void ErrorInACalledFunctionSurfacesAsScriptException()
    {
        using var env = new LuaEnvironment();
        env.DoString("function fail(msg)\n  error('failed: ' .. msg)\nend", "defs");
        using var fail = env.GetGlobalFunction("fail")!;
        var e = Assert.Throws<LuaScriptException>(() => fail.Call("why"));
        Assert.Equal("defs:2: failed: why", e.Message);
        Assert.Equal(1L, env.DoString("return 1")[0]); // the environment goes on working
    }

    [Fact]
    public void PrintAndWarnGoToTheLog()
    {
        // The log lines are read from a host, so one has to exist before the script prints.
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        using var env = new LuaEnvironment();
        // print puts tabs between its values and writes nil as a word, while warn joins its pieces
        // with nothing between them.
        env.DoString("print('a', 1, nil, true) warn('careful', ' now')");
        Assert.Contains("a\t1\tnil\ttrue", host.Messages(LogType.Log));
        Assert.Contains("Lua warning: careful now", host.Messages(LogType.Warning));
    }

    [Fact]
    public void TickCollectsGarbageStepByStep()
    {
        using var env = new LuaEnvironment();
        env.SetGlobal("held", new object());
        Assert.Equal(1, env.Bindings.HeldObjectCount);
        // Clearing the global leaves the host object without a Lua reference, and the 2000 tables
        // add garbage for the collector to work through.
        env.DoString("held = nil for i = 1, 2000 do local t = { i } end");
        // The count drops only once Lua has collected the userdata, which may take many steps. The
        // upper bound turns a collector that never gets there into a failed assertion, not an
        // endless loop.
        for (int i = 0; i < 10_000 && env.Bindings.HeldObjectCount > 0; i++)
            env.Tick();
        Assert.Equal(0, env.Bindings.HeldObjectCount);
    }

    [Fact]
    public void DisposeEndsTheEnvironmentButFailsWhileLuaRuns()
    {
        var env = new LuaEnvironment();
        // Registering the environment's own type lets the script call Dispose on the environment
        // that is running it.
        env.Bindings.Register(new LuaBindingLists().AddScriptType(typeof(LuaEnvironment), "Env"));
        env.SetGlobal("self", env);
        var r = env.DoString("return pcall(function() self:Dispose() end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("cannot be closed while Lua code is running", (string)r[1]!);
        // Fetched before closing, to show that a function reference outlives its environment only
        // as an object that refuses calls.
        using var f = env.DoString("return function() end")[0] as LuaFunctionRef;
        env.Dispose();
        Assert.True(env.IsDisposed);
        // A second Dispose must pass without an exception.
        env.Dispose();
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => f!.Call());
        Assert.Throws<ObjectDisposedException>(() => env.Tick());
    }
}
