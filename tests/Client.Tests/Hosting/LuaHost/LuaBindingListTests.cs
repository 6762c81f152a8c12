/*
 * Checks what Lua scripts can and cannot reach in the host program. Three of the tests create a
 * host, then a bare LuaEnvironment, register the bindings and only then evaluate Lua text. The
 * last two go through LuaRig instead, so their script runs as the packaged main source in the
 * environment the loader builds for itself.
 */
using Engine;
using Engine.Lua;
using GamePlugin;
using TestSupport;

namespace Client.Tests.Hosting.LuaHost;

public class LuaBindingListTests
{
    public static TheoryData<string> ListedTypes()
    {
        // Names carry their assembly so that Type.GetType can find the type again from this test.
        // Distinct keeps a type that stands in more than one list from giving two equal cases.
        var data = new TheoryData<string>();
        foreach (var t in GameDllGenConfig.ScriptCallableTypes.Concat(ExampleGenConfig.ScriptCallableTypes).Concat(UiGenConfig.ScriptCallableTypes).Distinct())
            data.Add(t.AssemblyQualifiedName!);
        return data;
    }

    [Theory]
    [MemberData(nameof(ListedTypes))]
    public void EveryListedTypeIsReachableFromLua(string typeName)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        using var env = new LuaEnvironment();
        env.Bindings.Register(LuaBindingConfig.Create());
        // The `true` makes a name that cannot be resolved throw here, so a false result from Lua
        // can only mean that the path is missing.
        var path = LuaBindingLists.DefaultLuaPath(Type.GetType(typeName, true)!);
        Assert.Equal([true], env.DoString("return " + path + " ~= nil"));
    }

    [Fact]
    public void TheBlackListedMemberOfTheGameCodeIsMissingFromLua()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        using var env = new LuaEnvironment();
        env.Bindings.Register(LuaBindingConfig.Create().AddScriptType(typeof(GameDll.Util)));
        // Stop must still answer, which proves that the type itself is bound and only
        // PlayAnimation is left out. Calling the nil member raises an error inside pcall, hence
        // the false in second place.
        var results = env.DoString("""
            local ok = pcall(function() return GameDll.Util.PlayAnimation('idle') end)
            return GameDll.Util.PlayAnimation == nil, ok, GameDll.Util.Stop()
            """);
        Assert.Equal([true, false, "stopped"], results);
    }

    [Fact]
    public void ALuaFunctionStandsForAClickOnAnEngineObject()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        using var env = new LuaEnvironment();
        env.Bindings.Register(LuaBindingConfig.Create());
        // Calling the delegate type by name in Lua wraps the function in a real delegate of that
        // type; DoString returns an array of results, so the delegate is element 0.
        var handler = Assert.IsType<OnClickHandlerParameter>(env.DoString(
            "return GamePlugin.OnClickHandlerParameter(function(go) clicked = go.Name end)")[0]);
        handler(new SceneObject("PlayButton"));
        Assert.Equal("PlayButton", env.GetGlobal("clicked"));
    }

    [Fact]
    public void AScriptCannotReachAnUnlistedTypeNorTheFileSystem()
    {
        // Each check runs under pcall, so a refused call is recorded as false and the script goes
        // on to the next. Reading M11 needs no pcall because it yields nil, while writing it
        // raises an error. The final 'listed' entry is the control: it must be true, or the false
        // results would prove nothing.
        using var rig = new LuaRig().Packaged("main", """
            local results = {}
            local function check(name, fn) local ok = pcall(fn); results[#results + 1] = name .. '=' .. tostring(ok) end
            check('io', function() return io.open('/etc/hostname') end)
            check('os.remove', function() return os.remove('/tmp/x') end)
            check('os.execute', function() return os.execute('true') end)
            check('dofile', function() return dofile('/etc/hostname') end)
            check('loadlib', function() return package.loadlib('libc.so.6', 'exit') end)
            check('System.IO.File', function() return System.IO.File.ReadAllText('/etc/hostname') end)
            check('Engine.App', function() return Engine.App.Quit() end)
            -- a matrix is of no listed type: only the root object's members show through
            local matrix = Engine.SceneObject('probe').Transform.LocalToWorld
            results[#results + 1] = 'M11=' .. tostring(matrix.M11)
            check('write', function() matrix.M11 = 2 end)
            check('listed', function() return Engine.SceneObject('probe').Transform.ChildCount end)
            print(table.concat(results, ' '))
            """).Start();
        rig.StartLua();
        Assert.Equal("io=false os.remove=false os.execute=false dofile=false loadlib=false System.IO.File=false Engine.App=false M11=nil write=false listed=true", rig.Printed.Single(p => p.StartsWith("io=", StringComparison.Ordinal)));
    }

    [Fact]
    public void ScriptsDecodeSourcesThroughTheLuaHostsStaticDecode()
    {
        using var rig = new LuaRig().Packaged("main", "function Show(s) print('decoded: ' .. LuaLoader.Decode(s)) end").Start();
        rig.StartLua();
        // The encoded text is Base64, which has no quotes or backslashes, so it can be put between
        // single quotes without escaping.
        rig.Launcher.SendMessage("OnCallLuaFunWithArg", "{'fun':'Show','arg':'" + LuaLoader.Encode("secret text") + "'}");
        Assert.Contains("decoded: secret text", rig.Printed);
    }
}
