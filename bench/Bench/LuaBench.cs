using System.Diagnostics;
using System.Globalization;
using Engine.Lua;

namespace Bench;

/// <summary>
/// The Lua environment: pure-Lua work (a recursive function, table appends) against the system's lua5.4
/// interpreter on the same script, and the cost of a call from Lua into a host method and from the host
/// into a Lua function.
/// </summary>
public static class LuaBench
{
    /// <summary>
    /// fib(27) makes 635,621 calls, so the script is dominated by calls, comparisons and small
    /// additions.
    /// </summary>
    private const string Fib = "local function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end local r = fib(27)";
    /// <summary>
    /// The length operator runs once per append, so its cost is measured together with the store.
    /// </summary>
    private const string Appends = "local t = {} for i = 1, 1000000 do t[#t + 1] = i end";

    /// <summary>The object whose methods the script calls.</summary>
    public sealed class Target
    {
        public int Value { get; set; }

        public Action? Handler;

        public int Add(int a, int b) => a + b;

        public static int Twice(int a) => a * 2;
    }

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int r) ? r : 5;
        Console.WriteLine($"Lua bench, median of {rounds} rounds");
        bool external = HasLua();
        if (!external)
            Console.WriteLine("lua5.4 not found (apt-get install -y lua5.4): external comparison skipped");
        double startup = external ? Median(rounds, () => RunExternal("")) : 0;
        if (external)
            Console.WriteLine($"  lua5.4 process start-up: {startup:F1} ms (subtracted below)");
        foreach (var (name, script) in new[] { ("fib(27)", Fib), ("1e6 appends t[#t+1]", Appends) })
        {
            using var env = new LuaEnvironment();
            double ours = Timing.MedianMs(rounds, () => env.DoString(script, "bench"));
            if (!external)
            {
                Console.WriteLine($"  {name,-22} ours {ours,8:F1} ms");
                continue;
            }
            double theirs = Math.Max(0.01, Median(rounds, () => RunExternal(script)) - startup);
            Console.WriteLine($"  {name,-22} ours {ours,8:F1} ms   lua5.4 {theirs,8:F1} ms   ratio ours/lua5.4 {ours / theirs,5:F2}");
        }
        HostCalls(rounds);
        DroppedDelegates();
        return 0;
    }

    /// <summary>Lua's memory after one chunk makes and drops a million delegates (their references go back as they are collected).</summary>
    private static void DroppedDelegates()
    {
        using var env = new LuaEnvironment();
        env.Bindings.Register(new LuaBindingLists().AddScriptType(typeof(Target), "Target").AddCallbackTypes(new[] { typeof(Action) }));
        env.SetGlobal("target", new Target());
        env.FullCollect();
        double before = env.MemoryBytes / 1048576.0;
        env.DoString("local t = target for i = 1, 1000000 do t.Handler = function() end end t.Handler = nil", "bench");
        double after = env.MemoryBytes / 1048576.0;
        Console.WriteLine($"  1e6 delegates made and dropped in one chunk: Lua memory {after,6:F1} MB after, {before:F1} MB before");
    }

    private static void HostCalls(int rounds)
    {
        const int n = 1_000_000;
        using var env = new LuaEnvironment();
        env.Bindings.Register(new LuaBindingLists().AddScriptType(typeof(Target), "Target"));
        env.SetGlobal("target", new Target());
        env.DoString("""
            function emptyLoop(n) for i = 1, n do end end
            function methodLoop(n) local t = target for i = 1, n do t:Add(i, 1) end end
            function staticLoop(n) local f = Target.Twice for i = 1, n do f(i) end end
            function propertyLoop(n) local t = target for i = 1, n do local v = t.Value end end
            function luaLoop(n) local function add(a, b) return a + b end for i = 1, n do add(i, 1) end end
            function identity(x) return x end
            function nothing() end
            """, "bench");
        using var empty = env.GetGlobalFunction("emptyLoop")!;
        double baseline = Timing.MedianMs(rounds, () => empty.Call(n));
        using var plain = env.GetGlobalFunction("luaLoop")!;
        double plainNs = (Timing.MedianMs(rounds, () => plain.Call(n)) - baseline) * 1e6 / n;
        Console.WriteLine("  Lua -> host, per call (empty loop subtracted), beside a plain Lua call in the same run (goal <= 100 ns):");
        Console.WriteLine($"    {"plain Lua add(i, 1)",-22} {plainNs,7:F0} ns");
        foreach (var (label, fn) in new[] { ("obj:Add(i, 1)", "methodLoop"), ("Type.Twice(i)", "staticLoop"), ("obj.Value", "propertyLoop") })
        {
            using var loop = env.GetGlobalFunction(fn)!;
            double ns = (Timing.MedianMs(rounds, () => loop.Call(n)) - baseline) * 1e6 / n;
            double bytes = AllocatedPerCall(() => loop.Call(n), n);
            Console.WriteLine($"    {label,-22} {ns,7:F0} ns   {ns / plainNs,5:F1}x the plain Lua call   {bytes,5:F1} B/call");
        }
        using var identity = env.GetGlobalFunction("identity")!;
        using var nothing = env.GetGlobalFunction("nothing")!;
        var del = new Func<object?, object?>(x => x);
        const int calls = 200_000;
        double delegateNs = Timing.MedianMs(rounds, () => { for (int i = 0; i < calls; i++) del("text"); }) * 1e6 / calls;
        Console.WriteLine($"  host -> Lua, per call, beside a plain .NET delegate call in the same run (goal <= 100 ns):");
        Console.WriteLine($"    {"delegate(x) -> x",-22} {delegateNs,7:F0} ns");
        double noArgs = Timing.MedianMs(rounds, () => { for (int i = 0; i < calls; i++) nothing.Call(); }) * 1e6 / calls;
        double oneText = Timing.MedianMs(rounds, () => { for (int i = 0; i < calls; i++) identity.Call("text"); }) * 1e6 / calls;
        double oneNumber = Timing.MedianMs(rounds, () => { for (int i = 0; i < calls; i++) identity.Call(i); }) * 1e6 / calls;
        double noArgsBytes = AllocatedPerCall(() => { for (int i = 0; i < calls; i++) nothing.Call(); }, calls);
        double oneTextBytes = AllocatedPerCall(() => { for (int i = 0; i < calls; i++) identity.Call("text"); }, calls);
        double oneNumberBytes = AllocatedPerCall(() => { for (int i = 0; i < calls; i++) identity.Call(i); }, calls);
        Console.WriteLine($"    {"f()",-22} {noArgs,7:F0} ns   {noArgsBytes,5:F1} B/call");
        Console.WriteLine($"    {"f('text') -> text",-22} {oneText,7:F0} ns   {oneTextBytes,5:F1} B/call");
        Console.WriteLine($"    {"f(i) -> number",-22} {oneNumber,7:F0} ns   {oneNumberBytes,5:F1} B/call (the argument and the result are boxed by the caller's API)");
    }

    private static double AllocatedPerCall(Action work, int calls)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }

    /// <summary>
    /// A missing executable and a non-zero exit code both surface as exceptions from the trial run,
    /// and either one turns the external comparison off.
    /// </summary>
    private static bool HasLua()
    {
        try
        {
            RunExternal("");
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Times one whole process, from before its start until its exit, so launch cost is included
    /// and the caller has to subtract it. The argument list passes the script as a single argument
    /// without manual quoting. A failing script throws with the interpreter's error text instead of
    /// returning a time.
    /// </summary>
    private static double RunExternal(string script)
    {
        var psi = new ProcessStartInfo("lua5.4") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-e");
        psi.ArgumentList.Add(script);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("lua5.4 failed: " + p.StandardError.ReadToEnd());
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// One unrecorded run comes first, then the middle of the sorted results is returned: index 2
    /// for 5 rounds. At least one round is needed for that index to exist.
    /// </summary>
    private static double Median(int rounds, Func<double> measure)
    {
        measure(); // warm-up
        var xs = Enumerable.Range(0, rounds).Select(_ => measure()).OrderBy(x => x).ToArray();
        return xs[xs.Length / 2];
    }
}
