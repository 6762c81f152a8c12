/*
 * Fills one canvas with a grid of texts and times host frames in two states: each label rewritten
 * before the frame, then no label touched. Two plain loops follow, one writing glyph quads and one
 * transforming them, and both are sized by the vertex count the engine drew in its first frame.
 * The order matters: that count is taken before any timing, checked again after the engine phases,
 * and the second loop reads the quads the first one wrote. If the count has moved, the run stops
 * with 1 before the plain loops start.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// The UI pass on a canvas of 1,000 texts (a grid of 20-character labels): whole headless frames in which every
/// text changes (layout, mesh rebuilds and the draw list), and frames in which nothing changes (walk and draw list
/// only). Baselines in the same run: a plain loop that writes the same glyph quads from the same glyph source,
/// and a plain loop that transforms the same vertices into one array.
/// </summary>
public static class UiBench
{
    public static int Run(string[] args)
    {
        int count = 1000;
        if (args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n) && n > 0)
            count = n;
        const int framesPerRound = 20;
        const int rounds = 15;
        var dir = Path.Combine(Path.GetTempPath(), "ui-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The screen size is fixed because the transform loop further down uses the matching
            // constants 960, 540 and 1080.
            using var host = new HeadlessHost(new AppSettings { PersistentDataPath = dir, RandomSeed = 1, ScreenWidth = 1920, ScreenHeight = 1080 });
            // Set before any text is created, and read back later so that the plain loop asks the
            // same source for its glyphs.
            Font.Source = new FixedMetricGlyphSource();
            var canvas = new SceneObject("MainCanvas", true).AddComponent<Canvas>();
            var texts = new Text[count];
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject("t" + i, true);
                var rt = (RectTransform)o.Transform;
                rt.SetParent(canvas.Transform, false);
                rt.SizeDelta = new Vector2(190, 24);
                // Ten columns 192 apart hold labels 190 wide, and rows are 10 apart. Text 37 sits
                // in column 7, row 3, at x = -860 + 1344 = 484 and y = 500 - 30 = 470.
                rt.AnchoredPosition = new Vector2(-860 + i % 10 * 192, 500 - i / 10 * 10);
                texts[i] = o.AddComponent<Text>();
                texts[i].FontSize = 18;
                texts[i].Content = Label(i, 0);
            }
            // One untimed frame has to run before the draw list can be counted, and it keeps
            // first-frame work out of the rounds.
            host.Step();
            int vertices = Canvas.CurrentDrawList.Batches.Sum(b => b.VertexCount);
            Timing.Settle();

            int frame = 0;
            double rebuildMs = Timing.MedianMs(rounds, () =>
            {
                for (int f = 0; f < framesPerRound; f++)
                {
                    // Set-up used frame 0, so raising the number first makes even the first timed
                    // label new. The 17 rounds of 20 frames end at 340, short of the wrap at 1000
                    // in Label.
                    frame++;
                    // Formatting the new strings happens inside the timed span, so the rebuild
                    // figure includes it.
                    for (int i = 0; i < texts.Length; i++)
                        texts[i].Content = Label(i, frame);
                    host.Step();
                }
            }) / framesPerRound;

            double steadyMs = Timing.MedianMs(rounds, () =>
            {
                for (int f = 0; f < framesPerRound; f++)
                    host.Step();
            }) / framesPerRound;

            // Labels keep their length, so the same number of vertices is expected; a different
            // count would mean that the phases drew different work and could not be compared.
            if (Canvas.CurrentDrawList.Batches.Sum(b => b.VertexCount) != vertices)
            {
                Console.Error.WriteLine("the draw list changed size between frames");
                return 1;
            }

            var source = Font.Source;
            var quads = new UIVertex[vertices];
            // Built ahead of the timing, so the plain loop pays for quads and not for string
            // formatting.
            var labels = Enumerable.Range(0, count).Select(i => Label(i, 1)).ToArray();
            double plainBuildMs = Timing.MedianMs(rounds, () =>
            {
                for (int f = 0; f < framesPerRound; f++)
                {
                    int k = 0;
                    foreach (var label in labels)
                    {
                        float x = 0;
                        foreach (var ch in label)
                        {
                            var g = source.GetGlyph(ch, 18);
                            var v = UIVertex.Simple;
                            // A glyph takes six vertices, two triangles. The check on k keeps the
                            // loop inside the array, whose size comes from the engine's draw list
                            // and not from the number of characters.
                            for (int j = 0; j < 6 && k < quads.Length; j++)
                            {
                                // Indices 1 to 3 lie on the right edge and 2 to 4 on the bottom,
                                // giving top left, top right, bottom right, then bottom right,
                                // bottom left, top left.
                                v.Position = new Vector3(x + (j is 1 or 2 or 3 ? g.Width : 0), j is 2 or 3 or 4 ? -g.Height : 0, 0);
                                quads[k++] = v;
                            }
                            x += g.Advance;
                        }
                    }
                }
            }) / framesPerRound;

            // Moves the origin from the screen centre to a corner; the flip below then makes y
            // grow downwards. A point at (0, 100) becomes (960, 640) and ends at (960, 440).
            var world = Matrix4x4.CreateTranslation(960, 540, 0);
            // A separate target leaves the source quads unchanged, so each round transforms the
            // same input.
            var dst = new UIVertex[vertices];
            double plainEmitMs = Timing.MedianMs(rounds, () =>
            {
                for (int f = 0; f < framesPerRound; f++)
                {
                    for (int i = 0; i < quads.Length; i++)
                    {
                        var v = quads[i];
                        var p = Vector3.Transform(v.Position, world);
                        v.Position = new Vector3(p.X, 1080 - p.Y, p.Z);
                        dst[i] = v;
                    }
                }
            }) / framesPerRound;

            Console.WriteLine($"texts: {count:N0}, vertices drawn: {vertices:N0}, batches: {Canvas.CurrentDrawList.Batches.Count}");
            Console.WriteLine($"frame, every text changed:   {rebuildMs * 1000,9:F1} us  ({rebuildMs * 1e6 / count:F0} ns per text)");
            Console.WriteLine($"frame, nothing changed:      {steadyMs * 1000,9:F1} us  ({steadyMs * 1e6 / count:F0} ns per text)");
            Console.WriteLine($"plain quad writing loop:     {plainBuildMs * 1000,9:F1} us");
            Console.WriteLine($"plain vertex transform loop: {plainEmitMs * 1000,9:F1} us");
            Console.WriteLine($"ratio rebuild frame / (plain quads + plain transform): {rebuildMs / (plainBuildMs + plainEmitMs),6:F2}");
            Console.WriteLine($"ratio steady frame / plain transform:                  {steadyMs / plainEmitMs,6:F2}");
            return 0;
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Padding keeps the length steady: item 7 in frame 12 gives 21 characters, as does any index
    /// up to 99999.
    /// </summary>
    private static string Label(int i, int frame) => string.Create(CultureInfo.InvariantCulture, $"item {i,5} frame {frame % 1000,4}");
}
