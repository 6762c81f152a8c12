using System.Diagnostics;

namespace Bench;

/// <summary>
/// Times two pieces of work in alternating rounds, so that a burst of load from elsewhere on the machine
/// lands on both alike instead of on whichever ran first; each side's median round is reported.
/// </summary>
public static class PairedTiming
{
    /// <summary>Median milliseconds of one call of each work, after warm-up that runs each for at least the given time.</summary>
    public static (double FirstMs, double SecondMs) MedianMs(int rounds, Action first, Action second, double warmUpMs = 500)
    {
        // Long enough for the runtime to recompile the hot loops with its optimising tier.
        long start = Stopwatch.GetTimestamp();
        do
        {
            first();
            second();
        }
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < warmUpMs);

        var a = new double[rounds];
        var b = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            a[r] = Time(first);
            b[r] = Time(second);
        }
        Array.Sort(a);
        Array.Sort(b);
        return (a[rounds / 2], b[rounds / 2]);
    }

    private static double Time(Action work)
    {
        long start = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
