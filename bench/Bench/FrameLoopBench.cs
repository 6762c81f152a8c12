using System.Globalization;
using Engine;

namespace Bench;

/// <summary>
/// The frame loop's own cost: whole frames of a headless host with 10,000 behaviours that each run a small
/// delegate in their per-frame callback, against a plain loop that calls the same 10,000 delegates.
/// The ratio is frame time over loop time; the difference per behaviour is the engine's overhead.
/// Then 100 behaviours with late and GUI callbacks join, with a waiting task, delayed call and delayed destruction,
/// and the bytes allocated across idle frames are counted.
/// </summary>
public static class FrameLoopBench
{
    private sealed class Ticker : Behaviour
    {
        public Action Work = () => { };

        protected override void OnFrame() => Work();
    }

    private sealed class LateAndGui : Behaviour
    {
        public int Calls;

        public System.Collections.IEnumerator WaitLong()
        {
            yield return new WaitSeconds(1e6f);
        }

        private void Never() => Calls = -1_000_000;

        protected override void OnLateFrame() => Calls++;
        protected override void OnGuiPass() => Calls++;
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

            int frames = 0;
            var (roundMs, plainRoundMs) = PairedTiming.MedianMs(rounds, () =>
            {
                for (int f = 0; f < framesPerRound; f++)
                    host.Step(1f / 60f);
                frames += framesPerRound;
            }, () =>
            {
                for (int f = 0; f < framesPerRound; f++)
                {
                    var w = work;
                    for (int i = 0; i < w.Length; i++)
                        w[i]();
                }
            });
            double frameMs = roundMs / framesPerRound;
            double loopMs = plainRoundMs / framesPerRound;

            long expected = 1 + 2L * frames;
            if (counters[0] != expected || counters[^1] != expected)
            {
                Console.Error.WriteLine($"a behaviour missed frames: {counters[0]} calls, expected {expected}");
                return 1;
            }

            double idleBytes = IdleAllocationPerFrame(host);

            Console.WriteLine($"behaviours with a per-frame callback: {count:N0}");
            Console.WriteLine($"engine frame:          {frameMs * 1000,9:F1} us per frame ({frameMs * 1e6 / count:F1} ns per behaviour)");
            Console.WriteLine($"plain delegate loop:   {loopMs * 1000,9:F1} us per frame ({loopMs * 1e6 / count:F1} ns per delegate)");
            Console.WriteLine($"ratio engine/plain:    {frameMs / loopMs,9:F2}   (goal <= 1.5)");
            Console.WriteLine($"idle frame allocation: {idleBytes,9:F1} B a frame, with 100 late and GUI behaviours and waiting work too   (goal 0 B)");
            return 0;
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    private static double IdleAllocationPerFrame(HeadlessHost host)
    {
        const int frames = 1000;
        var extra = new LateAndGui[100];
        for (int i = 0; i < extra.Length; i++)
            extra[i] = new SceneObject("late-and-gui" + i).AddComponent<LateAndGui>();
        // Work that waits, as an idle scene has: a task, a delayed call, a delayed destruction.
        extra[0].StartTask(extra[0].WaitLong());
        extra[0].CallLater("Never", 1e6f);
        HostObject.Destroy(new SceneObject("doomed"), 1e6f);
        host.StepFrames(10); // the first frame of the newcomers, and warm-up
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(frames);
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (extra[^1].Calls != 2 * (frames + 10))
            Console.Error.WriteLine($"a late or GUI callback was missed: {extra[^1].Calls} calls");
        return (after - before) / (double)frames;
    }
}
