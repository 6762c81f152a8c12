using System.Globalization;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// The collider stage's cost: frames of a headless host with a main camera, 1,000 box colliders of which 20
/// are trigger volumes, and the pointer sweeping over them, against a plain loop that runs the same ray tests
/// and trigger-pair tests on precomputed axis-aligned boxes. The ratio is engine frame over plain loop; the
/// bytes the engine allocates a frame are counted too.
/// </summary>
public static class ColliderBench
{
    private sealed class Counter : Behaviour, IColliderPointerHandler
    {
        public static int Overs;
        public void OnColliderPointerOver() => Overs++;
    }

    public static int Run(string[] args)
    {
        int count = 1000;
        if (args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n) && n > 0)
            count = n;
        int triggers = Math.Max(1, count / 50);
        const int framesPerRound = 100;
        const int rounds = 15;

        var dir = Path.Combine(Path.GetTempPath(), "collider-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = new HeadlessHost(new AppSettings { PersistentDataPath = dir, RandomSeed = 1 });
            new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            int side = (int)MathF.Ceiling(MathF.Sqrt(count));
            var boxes = new Bounds[count];
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject("box" + i);
                o.Transform.Position = new Vector3((i % side - side / 2) * 1.5f, (i / side - side / 2) * 1.5f, 40f);
                var box = o.AddComponent<BoxCollider>();
                box.IsTrigger = i % (count / triggers) == 0;
                o.AddComponent<Counter>();
                boxes[i] = box.Bounds;
            }
            var camera = Camera.Main!;
            int frame = 0;
            Vector2 Pointer(int f) => new(Screen.Width * (f % 97) / 97f, Screen.Height * (f % 89) / 89f);
            host.Step();
            Timing.Settle();

            int sink = 0;
            var (roundMs, plainRoundMs) = PairedTiming.MedianMs(rounds, () =>
            {
                for (int f = 0; f < framesPerRound; f++)
                {
                    host.InputState.MousePosition = Pointer(frame++);
                    host.Step(1f / 60f);
                }
            }, () =>
            {
                for (int f = 0; f < framesPerRound; f++)
                {
                    var ray = camera.RayThroughScreenPoint(Pointer(frame++));
                    float best = float.PositiveInfinity;
                    for (int i = 0; i < boxes.Length; i++)
                        if (boxes[i].IntersectRay(ray, out float d) && d < best)
                            best = d;
                    for (int t = 0; t < boxes.Length; t += count / triggers)
                        for (int j = 0; j < boxes.Length; j++)
                            if (j != t && boxes[t].Intersects(boxes[j]))
                                sink++;
                    if (best < float.PositiveInfinity)
                        sink++;
                }
            });
            double frameMs = roundMs / framesPerRound;
            double loopMs = plainRoundMs / framesPerRound;

            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < framesPerRound; f++)
            {
                host.InputState.MousePosition = Pointer(frame++);
                host.Step(1f / 60f);
            }
            double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)framesPerRound;

            if (Counter.Overs == 0)
            {
                Console.Error.WriteLine("the pointer never met a collider");
                return 1;
            }
            Console.WriteLine($"box colliders: {count:N0}, of them trigger volumes: {triggers}");
            Console.WriteLine($"engine frame:        {frameMs * 1000,9:F1} us per frame ({Counter.Overs} pointer-over events, {sink} plain hits)");
            Console.WriteLine($"plain box loop:      {loopMs * 1000,9:F1} us per frame");
            Console.WriteLine($"ratio engine/plain:  {frameMs / loopMs,9:F2}   (goal <= 2)");
            Console.WriteLine($"engine allocation:   {bytesPerFrame,9:F1} B a frame   (goal 0 B)");
            return 0;
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }
}
