using System.Diagnostics;

namespace Bench;

/// <summary>Timing helpers shared by the benchmarks: warm-up rounds, then the median of the measured rounds.</summary>
public static class Timing
{
    /// <summary>Milliseconds that one call of the work takes: the median of the rounds, after warm-up rounds.</summary>
    public static double MedianMs(int rounds, Action work, int warmUp = 2)
    {
        var times = new double[rounds];
        for (int r = -warmUp; r < rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            work();
            if (r >= 0)
                times[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[rounds / 2];
    }

    /// <summary>Collects garbage left by set-up, so that it does not land in a measured round.</summary>
    public static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
