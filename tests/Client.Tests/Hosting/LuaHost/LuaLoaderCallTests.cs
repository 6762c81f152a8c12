/*
 * Checks how messages sent to the launcher object reach global Lua functions, and how the loader's
 * timed tick and its teardown behave. A test packages a small main script, builds the launcher
 * with Start and, where an environment is needed, calls StartLua before sending anything. LinesOf
 * returns just the log lines an action caused, so the expected lists fix text, level and order
 * together.
 */
using System.Reflection;
using Engine;

namespace Client.Tests.Hosting.LuaHost;

public class LuaLoaderCallTests
{
    /// <summary>
    /// Boom must stay on the third line, because a test below expects its error to be reported at
    /// main.lua:3.
    /// </summary>
    private const string Main = """
        function Hello() print('hello called') end
        function Echo(s) print('echo ' .. tostring(s)) end
        function Boom() error('boom from Lua') end
        """;

    [Fact]
    public void CallsBeforeTheStartLogAndCallNothing()
    {
        using var rig = new LuaRig().Packaged("main", Main).Start();

        var plain = rig.LinesOf(() => rig.Launcher.SendMessage("OnCallLuaFun", "Hello"));
        // The form without an argument logs the call before it looks for the environment, so two
        // lines appear; the form with an argument logs only the error.
        Assert.Equal([("[LUA] OnCallLuaFun Hello", LogType.Log), ("[LUA] HAS NOT STARTLOAD", LogType.Error)], plain);

        var withArg = rig.LinesOf(() => rig.Launcher.SendMessage("OnCallLuaFunWithArg", "{'fun':'Echo','arg':'x'}"));
        Assert.Equal([("[LUA] HAS NOT STARTLOAD", LogType.Error)], withArg);

        rig.Host.StepSeconds(3f, 0.5f); // and no tick without an environment
        Assert.Null(rig.Loader.luaenv);
    }

    [Fact]
    public void CallsAfterTheStartReachTheGlobalFunctions()
    {
        using var rig = new LuaRig().Packaged("main", Main).Start();
        rig.StartLua();

        var plain = rig.LinesOf(() => rig.Launcher.SendMessage("OnCallLuaFun", "Hello"));
        Assert.Equal([("[LUA] OnCallLuaFun Hello", LogType.Log), ("hello called", LogType.Log)], plain);

        // The call text need not be strict JSON: single quotes and a comment between members are
        // accepted.
        var withArg = rig.LinesOf(() => rig.Launcher.SendMessage("OnCallLuaFunWithArg", "{'fun':'Echo', /* a comment */ 'arg':'single quoted'}"));
        Assert.Equal([("echo single quoted", LogType.Log)], withArg);

        // the two-argument form is reached by a direct call only
        var twoArgs = typeof(LuaLoader).GetMethod("OnCallLuaFun", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(string), typeof(string)])!;
        // The method is not public and shares its name with the one-argument form, so the lookup
        // above picks it by its exact parameter types.
        var direct = rig.LinesOf(() => twoArgs.Invoke(rig.Loader, ["Echo", "direct"]));
        Assert.Equal([("[LUA] OnCallLuaFun Echo WIth Arg direct", LogType.Log), ("echo direct", LogType.Log)], direct);
    }

    [Fact]
    public void AMissingGlobalIsOnlyWarnedAbout()
    {
        // NotAFunction exists but holds a number, and it must give the same warning as a name that
        // is not there at all.
        using var rig = new LuaRig().Packaged("main", Main + "\nNotAFunction = 3").Start();
        rig.StartLua();

        var withArg = rig.LinesOf(() => rig.Launcher.SendMessage("OnCallLuaFunWithArg", "{'fun':'Nowhere','arg':'a'}"));
        Assert.Equal([("[LUA] Fun Is Not Found Nowhere", LogType.Warning)], withArg);

        var notAFunction = rig.LinesOf(() => rig.Launcher.SendMessage("OnCallLuaFun", "NotAFunction"));
        Assert.Equal([("[LUA] OnCallLuaFun NotAFunction", LogType.Log), ("[LUA] Fun Is Not Found NotAFunction", LogType.Warning)], notAFunction);
    }

    /// <summary>
    /// The first text is no JSON, and the other two each lack one member, so both 'fun' and 'arg'
    /// are required.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{'fun':'Echo'}")]
    [InlineData("{'arg':'x'}")]
    public void ABadCallTextFailsInTheReaderBeforeAnythingElse(string js)
    {
        using var rig = new LuaRig().Packaged("main", Main).Start();
        // not started: the reader fails before the check of the environment
        var lines = rig.LinesOf(() => rig.Launcher.SendMessage("OnCallLuaFunWithArg", js));
        var failure = Assert.Single(lines);
        Assert.Equal(LogType.Exception, failure.Type);
    }

    [Fact]
    public void AnErrorInTheCalledFunctionIsNotCaughtByTheHost()
    {
        using var rig = new LuaRig().Packaged("main", Main).Start();
        rig.StartLua();
        var lines = rig.LinesOf(() => rig.Launcher.SendMessage("OnCallLuaFun", "Boom"));
        Assert.Equal(2, lines.Count);
        Assert.Equal(LogType.Exception, lines[1].Type);
        Assert.Contains("LuaSrc/main.lua:3: boom from Lua", lines[1].Message);
    }

    [Fact]
    public void TheTickComesOnlyWhenMoreThanTheIntervalHasPassed()
    {
        using var rig = new LuaRig().Packaged("main", Main).Start();
        // Start has already stepped 0.25 s, so 0.25 + 4 × 0.5 = 2.25. These steps are binary
        // fractions, which lets the floats below be compared exactly.
        rig.Host.StepFrames(4, 0.5f);              // game time 2.25
        rig.StartLua();
        // The field is static and may hold a time left by another test, so it is reset to make the
        // next step due.
        LuaLoader.lastGCTime = 0f;
        rig.Host.Step(0.5f);                        // 2.75: the first tick, long after 0
        Assert.Equal(2.75f, LuaLoader.lastGCTime);

        rig.Host.Step(0.5f);
        rig.Host.Step(0.5f);                        // 3.75: exactly 1.0 s after the tick
        Assert.Equal(3.75f, Clock.Time);
        // 3.75 - 2.75 is exactly 1.0, and the comparison is strict, so no tick has happened and
        // the old time stands.
        Assert.Equal(2.75f, LuaLoader.lastGCTime);

        rig.Host.Step(1f / 1024f);                  // just above
        Assert.Equal(3.75f + 1f / 1024f, LuaLoader.lastGCTime);
    }

    [Fact]
    public void DestroyingTheComponentDisposesTheEnvironment()
    {
        using var rig = new LuaRig().Packaged("main", Main).Start();
        rig.StartLua();
        var env = rig.Loader.luaenv!;
        HostObject.Destroy(rig.Loader);
        rig.Host.Step();
        Assert.True(env.IsDisposed);
        // The field keeps the disposed environment, so a luaenv that is not null may still be
        // unusable.
        Assert.Same(env, rig.Loader.luaenv);
    }

    [Fact]
    public void AnEnvironmentThatRefusesDisposalIsLoggedAndTheComponentStillGoes()
    {
        // Lua destroys the launcher object at once, from inside a call: the environment is busy then.
        using var rig = new LuaRig().Packaged("main", "function Quit() Engine.HostObject.DestroyNow(Engine.SceneObject.Find('Launcher')) end").Start();
        rig.StartLua();
        var lines = rig.LinesOf(() => rig.Launcher.SendMessage("OnCallLuaFun", "Quit"));
        // The refusal is written at level Log, not as an error, and teardown goes on: the
        // component is destroyed while its environment stays undisposed.
        Assert.Contains(lines, l => l.Type == LogType.Log && l.Message.StartsWith("[LUA] Dispose ", StringComparison.Ordinal));
        Assert.True(rig.Loader.IsDestroyed);
        Assert.False(rig.Loader.luaenv!.IsDisposed);
    }
}
