/*
 * Checks what a Lua script sees of host types registered with a LuaEnvironment: constructors,
 * members, overloads, delegates, events, and how long objects stay held. All tests but the one for
 * library and engine types take their environment from Bound, which registers one fixed set of
 * lists before a script runs. Scripts go through DoString, whose result array is compared from the
 * host side. Globals are the shared state: they last from one DoString call to the next within an
 * environment. Tests that read the log or use scene objects create a host first, so the
 * environment is disposed before it.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.Tests.Lua.Samples;
using TestSupport;

namespace Engine.Tests.Lua;

public class LuaBindingTests
{
    /// <summary>
    /// Builds a new environment that the caller must dispose. Counter is listed twice on purpose of
    /// the checks here: registration has to accept a duplicate. A black list entry of two strings
    /// removes a member by name, while a third string names a parameter type and removes just that
    /// overload, so Overloaded still accepts an integer. Notify gets a short global name instead of
    /// its namespace path.
    /// </summary>
    private static LuaEnvironment Bound()
    {
        var env = new LuaEnvironment();
        env.Bindings.Register(new LuaBindingLists()
            .AddScriptTypes(new[] { typeof(Counter), typeof(Mode), typeof(Vector3), typeof(Counter), typeof(SceneObject) })
            .AddScriptType(typeof(Notify), "Notify")
            .AddCallbackTypes(new[] { typeof(Notify), typeof(Describe), typeof(Action<string>) })
            .AddBlackList(new[]
            {
                new[] { typeof(Counter).FullName!, "Secret" },
                new[] { typeof(Counter).FullName!, "Overloaded", "System.String" },
            }));
        return env;
    }

    /// <summary>
    /// Only the first returned value is compared, and Lua integers arrive as long while floats
    /// arrive as double. Starting from C(1), Add(2) gives 3 and Add(3, 4) gives 10, whereas
    /// Add('x') picks the string overload and leaves the number alone. In the mixed case 3 + 2^40 +
    /// 0.5 gives 1099511627779.5, which also shows that Big holds more than 32 bits.
    /// </summary>
    [Theory]
    [InlineData("return Engine.Tests.Lua.Samples.Counter(4).Value", 4L)]
    [InlineData("return Engine.Tests.Lua.Samples.Counter.New(6).Value", 6L)]
    [InlineData("local c = C() c.Value = 3 c.Name = 'n' return c.Value .. c.Name .. c.Tag", "3ntag")]
    [InlineData("local c = C(1) return c:Add(2), c:Add(3, 4), c:Add('x')", 3L)]
    [InlineData("local c = C(1) c:Add(2) c:Add(3, 4) return c:Add('x')", "x")]
    [InlineData("local c = C(1) c:Add(2) c:Add(3, 4) return c.Value", 10L)]
    [InlineData("return C():Pick(1.5) .. C():Pick(C())", "doublecounter")]
    [InlineData("return C():Optional(1) .. ',' .. C():Optional(1, 2)", "1:7,1:2")]
    [InlineData("return C.Make(9).Value", 9L)]
    [InlineData("return C.Join('a', 'b')", "ab")]
    [InlineData("C.Count = 5 return C.Count", 5L)]
    [InlineData("return C.Limit", 10L)]
    [InlineData("return Engine.Tests.Lua.Samples.Mode.Busy", 5L)]
    [InlineData("local c = C() c.Mode = Engine.Tests.Lua.Samples.Mode.Busy return c.Mode", 5L)]
    [InlineData("local c = C() c.Value = 3.0 c.Big = 2^40 c.Ratio = 0.5 return c.Value + c.Big + c.Ratio", 1099511627779.5)]
    [InlineData("return (C(2) + C(3)).Value", 5L)]
    [InlineData("return tostring(C(1)):match('Counter') ~= nil", true)]
    [InlineData("local v = System.Numerics.Vector3(1, 2, 3) + System.Numerics.Vector3(1, 1, 1) return v.X + v.Y + v.Z", 9.0)]
    [InlineData("local c = C() c.Position = System.Numerics.Vector3(1, 2, 3) return c.Position.Z", 3.0)]
    [InlineData("local v = System.Numerics.Vector3() v.X = 4 return v.X, System.Numerics.Vector3.One.Y", 4.0)]
    [InlineData("return System.Numerics.Vector3(1, 2, 3) == System.Numerics.Vector3(1, 2, 3)", true)]
    [InlineData("local c = C() return rawequal(C.Make(1), C.Make(1)), rawequal(c, c.Handler == nil and c)", false)]
    public void ListedTypesExposeTheirMembers(string script, object expected)
    {
        using var env = Bound();
        // C has to be a global, because a local would end with this chunk and the next DoString
        // could not see it.
        env.DoString("C = Engine.Tests.Lua.Samples.Counter");
        Assert.Equal(expected, env.DoString(script)[0]);
    }

    [Fact]
    public void TheSameObjectIsTheSameUserdata()
    {
        using var env = Bound();
        var c = new Counter();
        env.SetGlobal("a", c);
        env.SetGlobal("b", c);
        // rawequal skips any __eq metamethod, so it is true only if both globals hold one and the
        // same userdata.
        Assert.Equal(true, env.DoString("return rawequal(a, b)")[0]);
        Assert.Same(c, env.DoString("return a")[0]);
    }

    /// <summary>
    /// Reading a missing member gives nil rather than an error, hence the null results, and that
    /// includes GetType, which .NET objects inherit. Overloaded itself can still be read because
    /// its integer overload remains, so there the failure comes from the call with 'text' and pcall
    /// returns false.
    /// </summary>
    [Theory]
    [InlineData("return C().Secret", null)]
    [InlineData("return C().NoSuchMember", null)]
    [InlineData("return C().GetType", null)]
    [InlineData("return pcall(C().Overloaded, C(), 'text')", false)]
    [InlineData("C():Overloaded(1) return 'int overload kept'", "int overload kept")]
    public void BlackListedMembersAreMissing(string script, object? expected)
    {
        using var env = Bound();
        env.DoString("C = Engine.Tests.Lua.Samples.Counter");
        Assert.Equal(expected, env.DoString(script)[0]);
    }

    /// <summary>
    /// An empty message marks the case that must yield nil instead of an error: an unlisted type in
    /// a known namespace. A member with several overloads reports that none fits, while one with a
    /// single signature names the bad argument. C().Add(5) uses a dot, so 5 lands in the place of
    /// self. getmetatable returns a string here, so a script has no metatable to change.
    /// </summary>
    [Theory]
    [InlineData("return C().Inner.Secret", "cannot reach member 'Secret' of an opaque host object")]
    [InlineData("local h = C().Inner h.Secret = 'x'", "cannot reach member 'Secret' of an opaque host object")]
    [InlineData("return System.IO.File.ReadAllText('/etc/passwd')", "attempt to index a nil value (field 'IO')")]
    [InlineData("return Engine.Tests.Lua.Samples.Hidden", "")]
    [InlineData("local mt = getmetatable(C()) mt.__index = nil", "attempt to index a string value (local 'mt')")]
    [InlineData("setmetatable(C(), {})", "bad argument #1 to 'setmetatable' (table expected")]
    [InlineData("C().Value = 'text'", "bad argument #1 to 'Value': Int32 expected, got string")]
    [InlineData("local b = C().Broken", "InvalidOperationException: broken")]
    [InlineData("C.Count = 'x'", "bad argument #1 to 'Count': Int32 expected, got string")]
    [InlineData("C.Nothing = 1", "cannot set member 'Nothing' of Engine.Tests.Lua.Samples.Counter")]
    [InlineData("C.Make('x')", "bad argument #1 to 'Make': Int32 expected, got string")]
    [InlineData("C().Missing = 1", "cannot set member 'Missing' of Engine.Tests.Lua.Samples.Counter")]
    [InlineData("C():Add(1.5)", "no overload of 'Add' fits the arguments (number)")]
    [InlineData("C():Optional(1.5)", "bad argument #1 to 'Optional': number has no integer representation")]
    [InlineData("C():Add(1, 2, 3)", "no overload of 'Add' takes 3 arguments")]
    [InlineData("C().Add(5)", "bad self for 'Add'")]
    [InlineData("C():CallNotListed(function() end)", "not a listed callback type")]
    public void UnlistedTypesAndBadCallsFailInTheScript(string script, string message)
    {
        using var env = Bound();
        env.DoString("C = Engine.Tests.Lua.Samples.Counter");
        if (message == "")
        {
            Assert.Null(env.DoString(script)[0]);
            return;
        }
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("\n" + script, "chunk"));
        Assert.StartsWith("chunk:2:", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void OpaqueObjectsGoBackToTheHostUnchanged()
    {
        using var env = Bound();
        var c = new Counter();
        env.SetGlobal("c", c);
        // The type of Inner is not listed, so a script cannot look inside the object, but it can
        // hold it and pass it on. Assert.Same requires the very same reference after the trip
        // through Lua.
        Assert.Same(c.Inner, env.DoString("return c:Take(c.Inner)")[0]);
    }

    [Fact]
    public void HostExceptionIsALuaErrorThatPcallCatches()
    {
        using var env = Bound();
        env.SetGlobal("c", new Counter());
        // The call to Throw stands on the second line of the chunk, which is why the caught
        // message starts with chunk:2: before the exception's type name and text.
        var r = env.DoString("local ok, err = pcall(function()\n  c:Throw()\nend)\nreturn ok, err", "chunk");
        Assert.Equal(false, r[0]);
        Assert.Equal("chunk:2: InvalidOperationException: host says no", r[1]);
    }

    [Fact]
    public void LuaFunctionsStandForListedCallbackTypes()
    {
        using var env = Bound();
        var c = new Counter(3);
        env.SetGlobal("c", c);
        // A Lua function becomes a delegate in three ways in this test: by assignment to a
        // property, as a method argument, and by calling the delegate type like a constructor.
        env.DoString("""
            seen = nil
            c.Handler = function(counter) seen = counter end
            """);
        c.RaiseNotify();
        Assert.Same(c, env.DoString("return seen")[0]);
        Assert.Equal("abc/3", env.DoString("return c:Call(function(text, n) return text .. '/' .. n end, 'abc')")[0]);
        var made = env.DoString("return Notify(function(counter) counter.Value = 11 end)")[0];
        // The script returns a real Notify, so the host can invoke it directly, and its change to
        // Value shows on the host object.
        Assert.IsType<Notify>(made);
        ((Notify)made!)(c);
        Assert.Equal(11, c.Value);
    }

    [Fact]
    public void ErrorInACallbackIsLoggedAndTheHostGoesOn()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        using var env = Bound();
        var c = new Counter();
        env.SetGlobal("c", c);
        env.DoString("c.Handler = function()\n  error('callback broke')\nend\nc.Describer = function() error('no text') end", "handlers");
        c.RaiseNotify();
        // The failing callback has no result to give, so the host receives null and no exception
        // reaches the caller.
        Assert.Null(c.Describer!("x", 1));
        Assert.Contains(host.LogLines, l => l.Type == LogType.Exception && l.Message == "LuaScriptException: handlers:2: callback broke");
    }

    [Fact]
    public void EventsTakeAndDropLuaHandlers()
    {
        using var env = Bound();
        var c = new Counter();
        env.SetGlobal("c", c);
        // onChanged is a global so that a later chunk can name the same function. Remove has to
        // find the handler that Add made from it, or the second Fire would make got two entries
        // long.
        env.DoString("""
            got = {}
            function onChanged(what) got[#got + 1] = what end
            c.Changed:Add(onChanged)
            """);
        c.Fire("one");
        env.DoString("c.Changed:Remove(onChanged)");
        c.Fire("two");
        Assert.Equal(1L, env.DoString("return #got")[0]);
        Assert.Equal("one", env.DoString("return got[1]")[0]);
    }

    [Fact]
    public void DerivedObjectsUseTheNearestListedType()
    {
        using var env = Bound();
        env.SetGlobal("s", new SpecialCounter());
        // SpecialCounter is not in the lists, so the object is bound as a Counter: Add(2) on a new
        // counter gives 2, and Extra reads as nil because the Counter binding has no such name.
        var r = env.DoString("return s:Add(2), s.Extra");
        Assert.Equal(2L, r[0]);
        Assert.Null(r[1]);
    }

    [Fact]
    public void DestroyedEngineObjectsAreNull()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        using var env = Bound();
        var o = new SceneObject("thing");
        env.SetGlobal("o", o);
        Assert.Equal(new object?[] { false, "thing" }, env.DoString("return IsNull(o), o.Name"));
        // The script still holds its userdata from before the destruction, and IsNull must now
        // report true for it.
        HostObject.DestroyNow(o);
        Assert.Equal(true, env.DoString("return IsNull(o)")[0]);
        // Handing over an object that is already destroyed stores plain nil. Lua does not call
        // __eq when one side is nil, so again == nil could not be true for a userdata.
        env.SetGlobal("again", o);
        Assert.Equal(true, env.DoString("return again == nil and IsNull(nil)")[0]);
    }

    [Fact]
    public void HostCallsAndCallbacksWorkInsideCoroutines()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        using var env = Bound();
        var c = new Counter();
        env.SetGlobal("c", c);
        var r = env.DoString("""
            local co = coroutine.create(function(n)
              c:Add(n)
              c.Handler = function(counter) counter:Add(100) end
              c:RaiseNotify()
              local more = coroutine.yield(c.Value)
              c:Add(more)
              c.Handler = function() error('inside the coroutine') end
              c:RaiseNotify()
              local ok, err = pcall(c.Throw, c)
              return c.Value, ok, err
            end)
            local _, first = coroutine.resume(co, 1)
            local _, value, ok, err = coroutine.resume(co, 10)
            return first, value, ok, err
            """, "chunk");
        Assert.Equal(new object?[] { 101L, 111L, false, "InvalidOperationException: host says no" }, r);
        Assert.Contains(host.LogLines, l => l.Type == LogType.Exception && l.Message.Contains("chunk:7: inside the coroutine"));
    }

    [Fact]
    public void DelegateTypesOfferOnlyInvoke()
    {
        using var env = Bound();
        // The generated members of a delegate, both instance ones such as Target and static ones
        // such as Combine, read as nil, which leaves Invoke.
        var r = env.DoString("local n = Notify(function() end) return n.Method, n.Target, n.DynamicInvoke, Notify.CreateDelegate, Notify.Combine, n.Invoke ~= nil");
        Assert.Equal(new object?[] { null, null, null, null, null, true }, r);
    }

    [Fact]
    public void LibraryAndEngineTypesBindAndRunTasksFromLuaGenerators()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        using var env = new LuaEnvironment();
        // Generic types get script names joined by an underscore, such as List_Int32 and
        // Action_String. IEnumerator stands among the callback types so that StartTask can accept
        // a Lua function as its task.
        env.Bindings.Register(new LuaBindingLists()
            .AddScriptTypes(new[]
            {
                typeof(object), typeof(List<int>), typeof(Action<string>), typeof(HostObject), typeof(SceneObject),
                typeof(Component), typeof(Behaviour), typeof(Transform), typeof(Vector2), typeof(Vector3), typeof(Vector4),
                typeof(Quaternion), typeof(Engine.Log),
            })
            .AddCallbackTypes(new[]
            {
                typeof(Action), typeof(Action<string>), typeof(Action<double>), typeof(Action<float>), typeof(Action<int>),
                typeof(Action<bool>), typeof(Func<double, double, double>), typeof(System.Collections.IEnumerator),
            }));
        // Probe is not listed itself, so the script reaches StartTask and Owner through a listed
        // base type.
        var probe = new SceneObject("probe").AddComponent<Probe>();
        env.SetGlobal("probe", probe);
        var r = env.DoString("""
            local list = System.Collections.Generic.List_Int32()
            list:Add(4) list:Add(5)
            local go = Engine.SceneObject("made in Lua")
            go.Transform.LocalPosition = System.Numerics.Vector3(1, 2, 3)
            local say = System.Action_String(function(text) Engine.Log.Info("said " .. text) end)
            say("hello")
            steps = 0
            probe:StartTask(coroutine.wrap(function()
              for i = 1, 3 do steps = steps + 1 coroutine.yield(0) end
            end))
            return list.Count, list:get_Item(1), go.Transform.LocalPosition.Y, Engine.SceneObject.Find("made in Lua").Name,
              System.Object.ReferenceEquals(go, go), probe.Owner.Name
            """, "chunk");
        Assert.Equal(new object?[] { 2L, 5L, 2.0, "made in Lua", true, "probe" }, r);
        Assert.Contains("said hello", host.Messages(LogType.Log));
        // The generator yields three times and then ends. Five frames are more than it needs, so a
        // count of 3 also shows that it stops.
        host.StepFrames(5);
        Assert.Equal(3L, env.GetGlobal("steps"));
    }

    [Fact]
    public void DroppedObjectsAndCallbacksAreReleasedOnBothSides()
    {
        using var env = Bound();
        var c = new Counter();
        env.SetGlobal("c", c);
        // Each pass overwrites tmp, so the previous counter loses its only reference from a script
        // global.
        for (int i = 0; i < 2000; i++)
            env.SetGlobal("tmp", new Counter(i));
        env.DoString("""
            tmp = nil
            for i = 1, 5000 do c.Handler = function() end end
            c.Handler = function(counter) hits = (hits or 0) + 1 end
            """);
        // The .NET collection comes first, so that finalizers of the dropped delegates have run
        // before Lua collects its own side.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.FullCollect();
        env.FullCollect();
        // The last handler is still assigned to c, so it must survive the collections and count
        // one hit.
        c.RaiseNotify();
        Assert.Equal(1L, env.GetGlobal("hits"));
        // Of the 2001 counters handed over only c is still reachable from Lua, and clearing that
        // global brings the count to 0.
        Assert.Equal(1, env.Bindings.HeldObjectCount);
        env.DoString("c = nil");
        env.FullCollect();
        Assert.Equal(0, env.Bindings.HeldObjectCount);
    }
}
