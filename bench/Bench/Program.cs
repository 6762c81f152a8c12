namespace Bench;

public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> s_Benches = new(StringComparer.Ordinal)
    {
        ["filemgr"] = FileMgrBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !s_Benches.TryGetValue(args[0], out var run))
        {
            Console.WriteLine("usage: bench <name> [args]\n\nbenches: " + string.Join(", ", s_Benches.Keys));
            return args.Length == 0 ? 0 : 2;
        }
        return run(args[1..]);
    }
}
