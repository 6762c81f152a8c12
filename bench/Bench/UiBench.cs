using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// The UI pass on a canvas of 1,000 texts (a grid of 20-character labels): whole headless frames in which every
/// text changes (layout, mesh rebuilds and the draw list), and frames in which nothing changes (walk and draw list
/// only). Baselines in the same run: a plain loop that writes the same glyph quads from the same glyph source,
/// and a plain loop that transforms the same vertices into one array. Last, the garbage of idle frames.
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
            using var host = new HeadlessHost(new AppSettings { PersistentDataPath = dir, RandomSeed = 1, ScreenWidth = 1920, ScreenHeight = 1080 });
            Font.Source = new FixedMetricGlyphSource();
            var canvas = new SceneObject("MainCanvas", true).AddComponent<Canvas>();
            var texts = new Text[count];
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject("t" + i, true);
                var rt = (RectTransform)o.Transform;
                rt.SetParent(canvas.Transform, false);
                rt.SizeDelta = new Vector2(190, 24);
                rt.AnchoredPosition = new Vector2(-860 + i % 10 * 192, 500 - i / 10 * 10);
                texts[i] = o.AddComponent<Text>();
                texts[i].FontSize = 18;
                texts[i].Content = Label(i, 0);
            }
            host.Step();
            int vertices = Canvas.CurrentDrawList.Batches.Sum(b => b.VertexCount);
            int batches = Canvas.CurrentDrawList.Batches.Count;
            Timing.Settle();

            // The labels of a cycle of frames are made beforehand: formatting strings is not the UI's work, and the
            // plain loop below does not pay for it either. Consecutive frames differ in every text.
            const int cycle = 40;
            var frameLabels = new string[cycle][];
            for (int c = 0; c < cycle; c++)
            {
                frameLabels[c] = new string[count];
                for (int i = 0; i < count; i++)
                    frameLabels[c][i] = Label(i, c + 1);
            }
            Timing.Settle();
            int frame = 0;
            double rebuildMs = Timing.MedianMs(rounds, () =>
            {
                for (int f = 0; f < framesPerRound; f++)
                {
                    var labelsNow = frameLabels[frame++ % cycle];
                    for (int i = 0; i < texts.Length; i++)
                        texts[i].Content = labelsNow[i];
                    host.Step();
                }
            }) / framesPerRound;

            double steadyMs = Timing.MedianMs(rounds, () =>
            {
                for (int f = 0; f < framesPerRound; f++)
                    host.Step();
            }) / framesPerRound;

            if (Canvas.CurrentDrawList.Batches.Sum(b => b.VertexCount) != vertices)
            {
                Console.Error.WriteLine("the draw list changed size between frames");
                return 1;
            }

            var source = Font.Source;
            var quads = new UIVertex[vertices];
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
                            for (int j = 0; j < 6 && k < quads.Length; j++)
                            {
                                v.Position = new Vector3(x + (j is 1 or 2 or 3 ? g.Width : 0), j is 2 or 3 or 4 ? -g.Height : 0, 0);
                                quads[k++] = v;
                            }
                            x += g.Advance;
                        }
                    }
                }
            }) / framesPerRound;

            var world = Matrix4x4.CreateTranslation(960, 540, 0);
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

            // Garbage of idle frames: the UI pass alone, and whole headless frames (frame loop included), first on
            // the canvas of texts, then with a second canvas of the other kinds of UI added.
            long passBytes = AllocatedPerCall(Canvas.LayoutAllNow);
            long frameBytes = AllocatedPerCall(() => host.Step());
            AddMixedCanvas();
            for (int f = 0; f < 3; f++)
                host.Step();
            long mixedPassBytes = AllocatedPerCall(Canvas.LayoutAllNow);
            long mixedFrameBytes = AllocatedPerCall(() => host.Step());

            Console.WriteLine($"texts: {count:N0}, vertices drawn: {vertices:N0}, batches: {batches}");
            Console.WriteLine($"frame, every text changed:   {rebuildMs * 1000,9:F1} us  ({rebuildMs * 1e6 / count:F0} ns per text)");
            Console.WriteLine($"frame, nothing changed:      {steadyMs * 1000,9:F1} us  ({steadyMs * 1e6 / count:F0} ns per text)");
            Console.WriteLine($"plain quad writing loop:     {plainBuildMs * 1000,9:F1} us");
            Console.WriteLine($"plain vertex transform loop: {plainEmitMs * 1000,9:F1} us");
            Console.WriteLine($"ratio rebuild frame / (plain quads + plain transform): {rebuildMs / (plainBuildMs + plainEmitMs),6:F2}");
            Console.WriteLine($"ratio steady frame / plain transform:                  {steadyMs / plainEmitMs,6:F2}");
            Console.WriteLine($"idle allocation, UI pass:                 {passBytes,6} B a frame ({mixedPassBytes} B with a mixed canvas added)");
            Console.WriteLine($"idle allocation, whole headless frame:    {frameBytes,6} B a frame ({mixedFrameBytes} B with a mixed canvas added)");
            return 0;
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    /// <summary>Bytes one call allocates on this thread, over 200 calls after warm-up calls.</summary>
    private static long AllocatedPerCall(Action work)
    {
        const int calls = 200;
        for (int i = 0; i < 10; i++)
            work();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++)
            work();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / calls;
    }

    /// <summary>A second canvas with a panel faded by a canvas group, a masked scroll area laid out by a column, sized labels, images and an outlined text.</summary>
    private static void AddMixedCanvas()
    {
        var canvas = new SceneObject("MixedCanvas", true).AddComponent<Canvas>();
        canvas.SortOrder = 1;
        canvas.Owner.AddComponent<CanvasReferenceSize>().UiScaleMode = ScaleMode.ScaleWithScreenSize;
        var panel = Child("panel", canvas.Transform, new Vector2(400, 300));
        panel.Owner.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.3f, 0.9f);
        panel.Owner.AddComponent<CanvasGroup>().Alpha = 0.8f;
        var viewport = Child("viewport", panel, new Vector2(380, 260));
        viewport.Owner.AddComponent<RectMask>();
        var column = Child("column", viewport, new Vector2(380, 600));
        var layout = column.Owner.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlHeight = true;
        layout.ChildControlWidth = true;
        layout.Spacing = 4;
        column.Owner.AddComponent<SizeToContent>().VerticalFit = FitMode.PreferredSize;
        var texture = new Texture(16, 16, null, "mixed");
        for (int i = 0; i < 12; i++)
        {
            var row = Child("row" + i, column, new Vector2(380, 30));
            if (i % 3 == 0)
            {
                var image = row.Owner.AddComponent<Image>();
                image.Sprite = new Sprite(texture, new System.Drawing.RectangleF(0, 0, 16, 16), "s", new Vector4(4, 4, 4, 4));
                image.Type = ImageType.Sliced;
                continue;
            }
            var text = row.Owner.AddComponent<Text>();
            text.Content = "<color=#ffcc00>row</color> " + i;
            if (i % 3 == 1)
                row.Owner.AddComponent<GrowEffect>();
        }
    }

    private static RectTransform Child(string name, Transform parent, Vector2 size)
    {
        var rt = (RectTransform)new SceneObject(name, true).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A mesh effect with plain settings, as outline effects have.</summary>
    private sealed class GrowEffect : MeshEffect
    {
        public float Size = 1.5f;
        public Color Glow = new(0, 0, 0, 1);

        public override void RewriteMesh(VertexBuilder builder)
        {
            for (int i = 0; i < builder.VertexCount; i++)
            {
                var v = builder.GetVertex(i);
                v.Normal = new Vector3(Glow.R, Glow.G, Glow.B);
                v.Uv3 = new Vector4(Size, Size, 0, 0);
                builder.SetVertex(i, v);
            }
        }
    }

    /// <summary>
    /// Padding keeps the length steady: item 7 in frame 12 gives 21 characters, as does any index
    /// up to 99999.
    /// </summary>
    private static string Label(int i, int frame) => string.Create(CultureInfo.InvariantCulture, $"item {i,5} frame {frame % 1000,4}");
}
