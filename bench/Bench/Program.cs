namespace Bench;

/// <summary>One benchmark: a name to run it by, a line that says what it measures, and its entry.</summary>
public sealed record Benchmark(string Name, string Summary, Func<string[], int> Run);

/// <summary>
/// Runs one benchmark by name: `dotnet run -c Release --project bench/Bench -- &lt;name&gt; [args]`.
/// With no name it lists them. Benchmarks are run by hand, never by the test command.
/// </summary>
public static class Program
{
    /// <summary>Every benchmark; add new ones here.</summary>
    internal static readonly Benchmark[] Benchmarks =
    [
        new("frameloop", "per-frame cost of 10,000 behaviours with a per-frame callback, against a plain loop of the same delegates", FrameLoopBench.Run),
        new("colliders", "collider stage of 1,000 box colliders (20 trigger volumes) under a sweeping pointer, against plain ray and pair tests on boxes", ColliderBench.Run),
        new("logmask", "per-run log file: lines without credentials written with the credential masking on against off, and lines with credentials", LogMaskBench.Run),
        new("filemgr", "patch manifest: fast comparison and writer on large manifests, MD5 sign against md5sum", FileMgrBench.Run),
        new("lua", "Lua environment: fib(27) and 1e6 table appends against lua5.4 on the same script, Lua->host and host->Lua call costs", LuaBench.Run),
        new("ui", "UI pass on a canvas of 1,000 texts: frames where every text changes and frames where nothing does, against plain quad and vertex loops", UiBench.Run),
        new("toolprogress", "content tools' progress line: manifest and pack of 20,000 files with the line drawn against no terminal", ToolProgressBench.Run),
        new("updatepass", "a whole update pass of 500 files (200 MiB) from the local content server against a plain HttpClient download-and-hash loop", UpdatePassBench.Run),
    ];

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            PrintList(Console.Out);
            return 0;
        }
        var bench = Benchmarks.FirstOrDefault(b => b.Name == args[0]);
        if (bench == null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
            PrintList(Console.Error);
            return 2;
        }
#if DEBUG
        Console.Error.WriteLine("warning: a Debug build; run with -c Release for figures worth keeping");
#endif
        return bench.Run(args[1..]);
    }

    private static void PrintList(TextWriter w)
    {
        w.WriteLine("usage: bench <name> [args]\n\nbenchmarks:");
        foreach (var b in Benchmarks)
            w.WriteLine($"  {b.Name,-12} {b.Summary}");
    }
}
