using System.Globalization;
using Engine;

namespace Bench;

/// <summary>
/// The frame loop's own cost: whole frames of a headless host with 10,000 behaviours that each run a small
/// delegate in their per-frame callback, against a plain loop that calls the same 10,000 delegates.
/// The ratio is frame time over loop time; the difference per behaviour is the engine's overhead.
/// </summary>
public static class FrameLoopBench
{
    private sealed class Ticker : Behaviour
    {
        public Action Work = () => { };

        protected override void OnFrame() => Work();
    }

    public static int Run(string[] args)
    {
        int count = 10_000;
        if (args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n) && n > 0)
            count = n;
        const int framesPerRound = 200;
        const int rounds = 15;

        var dir = Path.Combine(Path.GetTempPath(), "frameloop-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = new HeadlessHost(new AppSettings { PersistentDataPath = dir, RandomSeed = 1 });
            var counters = new int[count];
            var work = new Action[count];
            host.World.Build(() =>
            {
                for (int i = 0; i < count; i++)
                {
                    int slot = i;
                    work[i] = () => counters[slot]++;
                    new SceneObject("ticker" + i).AddComponent<Ticker>().Work = work[i];
                }
            });
            host.Step(); // first-frame callbacks are not part of the steady state
            Timing.Settle();

            double frameMs = Timing.MedianMs(rounds, () =>
            {
                for (int f = 0; f < framesPerRound; f++)
                    host.Step(1f / 60f);
            }) / framesPerRound;

            double loopMs = Timing.MedianMs(rounds, () =>
            {
                for (int f = 0; f < framesPerRound; f++)
                {
                    var w = work;
                    for (int i = 0; i < w.Length; i++)
                        w[i]();
                }
            }) / framesPerRound;

            long expected = (long)(1 + (rounds + 2) * framesPerRound) + (rounds + 2) * framesPerRound;
            if (counters[0] != expected || counters[^1] != expected)
            {
                Console.Error.WriteLine($"a behaviour missed frames: {counters[0]} calls, expected {expected}");
                return 1;
            }

            Console.WriteLine($"behaviours with a per-frame callback: {count:N0}");
            Console.WriteLine($"engine frame:          {frameMs * 1000,9:F1} us per frame ({frameMs * 1e6 / count:F1} ns per behaviour)");
            Console.WriteLine($"plain delegate loop:   {loopMs * 1000,9:F1} us per frame ({loopMs * 1e6 / count:F1} ns per delegate)");
            Console.WriteLine($"ratio engine/plain:    {frameMs / loopMs,9:F2}");
            return 0;
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }
}
