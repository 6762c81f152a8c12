/*
 * Builds a temporary folder of small random files and times the manifest and pack commands on it,
 * with and without a terminal for the progress line. Run makes the files, then hands each job in
 * turn to Time, which switches the line on or off through the static ProgressLine.Terminal before
 * it starts the clock. Spread turns the three results of a series into the printed figures. The
 * folder is deleted and the terminal cleared however the run ends.
 */
using System.Diagnostics;
using System.Globalization;
using ContentTools;

namespace Bench;

/// <summary>
/// The content tools' progress line on a folder of 20,000 small files: `manifest` and `pack` with the line
/// drawn to a terminal stand-in against the same commands with no terminal (the baseline), in one run.
/// </summary>
public static class ToolProgressBench
{
    public static int Run(string[] args)
    {
        int files = 20_000;
        if (args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n))
            files = n;
        var dir = Path.Combine(Path.GetTempPath(), "progress-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var content = Path.Combine(dir, "content");
        try
        {
            // The fixed seed gives the same file sizes and bytes on each run with the same count,
            // so results can be compared.
            var random = new Random(7);
            for (int i = 0; i < files; i++)
            {
                // Spreads the files over 100 folders: file 12345 becomes d45/f12345.bin, and
                // 20,000 files make 200 per folder.
                var path = Path.Combine(content, "d" + (i % 100).ToString(CultureInfo.InvariantCulture), "f" + i.ToString(CultureInfo.InvariantCulture) + ".bin");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var bytes = new byte[random.Next(200, 4000)];
                random.NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
            }
            // A terminal stand-in that takes every write, as a terminal would.
            var terminal = new StreamWriter(Stream.Null) { AutoFlush = true };
            var jobs = new (string Name, Action Work)[]
            {
                ("manifest", () => ManifestCommand.Build(content, 1, null)),
                ("pack", () => PackCommand.Pack(content, Path.Combine(dir, "package.zip"))),
            };
            Console.WriteLine($"{files} files; seconds per command, three runs each, alternating (min / median / max)");
            foreach (var (name, work) in jobs)
            {
                // For pack this also creates package.zip, so the timed runs replace an existing
                // archive. The archive lies beside the content folder, not in it, and so is not
                // packed itself.
                work(); // warm-up
                var plain = new List<double>();
                var shown = new List<double>();
                for (int run = 0; run < 3; run++)
                {
                    // Alternating the two modes spreads a slow drift of the machine over both
                    // series.
                    plain.Add(Time(null, work));
                    shown.Add(Time(terminal, work));
                }
                // Pairs neighbouring runs: 2.00 s plain and 2.10 s shown give 1.050. The printed
                // median is that of the pairs, not the ratio of the two medians.
                var ratios = plain.Zip(shown, (p, s) => s / p).ToList();
                Console.WriteLine($"  {name,-9} no terminal {Spread(plain, "F2")} s   progress line {Spread(shown, "F2")} s   ratio {Spread(ratios, "F3")}");
            }
            return 0;
        }
        finally
        {
            ProgressLine.Terminal = null;
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    private static double Time(TextWriter? terminal, Action work)
    {
        // The switch and the collection come before the timestamp, so neither is measured.
        ProgressLine.Terminal = terminal;
        Timing.Settle();
        long start = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static string Spread(List<double> values, string format)
    {
        // Needs at least one value. With three, the indexes are 0, 1 and 2; an even count would
        // take the upper of the two middle values.
        var sorted = values.OrderBy(v => v).ToList();
        return string.Join(" / ", new[] { sorted[0], sorted[sorted.Count / 2], sorted[^1] }.Select(v => v.ToString(format, CultureInfo.InvariantCulture)));
    }
}
