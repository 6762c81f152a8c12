/*
 * Runs the repository's run.sh twice on a virtual display and judges the screenshot each run
 * saves. Both runs share one data folder and one cache: the first resets the data and stops after
 * 90 frames on the loading screen, the second goes on without a reset for 720 frames to reach the
 * game. RunAsync starts the script and collects its output, which becomes the failure text.
 * Fraction and Near turn picture regions into shares of matching pixels, so small rendering
 * differences do not fail the test.
 */
using System.Diagnostics;
using System.Text;
using TestSupport;

namespace Player.Tests.EndToEnd;

/// <summary>
/// The README's run command in a real window on a virtual display: first the loading screen, then, on a start
/// that patches from the local content server, the sample game's screen.
/// </summary>
public sealed class RunCommandWindowTests
{
    private const int Width = 960, Height = 540;
    /// <summary>
    /// 960 / 1280 = 0.75, which turns offsets given for a 1280-wide layout into window pixels.
    /// </summary>
    private const float Scale = Width / 1280f;

    private static readonly (byte R, byte G, byte B) GameBackground = (18, 70, 52);
    private static readonly (byte R, byte G, byte B) GameBanner = (240, 200, 60);
    private static readonly (byte R, byte G, byte B) LuaStrip = (31, 41, 107);
    private static readonly (byte R, byte G, byte B) TotalBarFill = (240, 170, 40);
    private static readonly (byte R, byte G, byte B)[] PackageLogos = [(60, 130, 230), (40, 180, 160)];

    [XvfbFact]
    public async Task The_run_command_shows_the_loading_screen_and_then_the_sample_games_screen()
    {
        var repo = ContentTools.SampleBuilder.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("outside the repository");
        using var temp = new TempFolder("run-command");
        using var display = await XvfbDisplay.StartAsync(1280, 720);
        string data = temp.Combine("data"), loading = temp.Combine("loading.png"), game = temp.Combine("game.png");
        string[] window = ["--width", $"{Width}", "--height", $"{Height}", "--data", data];

        var (exit, output) = await RunAsync(repo, display.Display, temp.Combine("cache"), [.. window, "--reset", "--frames", "90", "--screenshot", loading]);
        Assert.True(exit == 0, output);
        Assert.Contains("content server http://127.0.0.1:", output);
        var shot = PngImage.Load(loading);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        Assert.True(Fraction(shot, 0.3, 0.02, 0.4, 0.08, p => p.B > 80 && p.B > p.R + 40) > 0.9, "the sky above the logo");
        // Rows count from the top: 270 - 110 x 0.75 = 187.5, cut to row 187.
        var logoCentre = shot[Width / 2, (int)(Height / 2 - 110 * Scale)];
        Assert.True(PackageLogos.Any(c => Near(logoCentre, c)), $"one of the package's logos at the centre, not {logoCentre}");
        // 540 - 86 x 0.75 = 475.5, cut to row 475; the check below samples a strip about two rows
        // high from there.
        int barY = (int)(Height - 86 * Scale);
        Assert.True(Fraction(shot, 0.2, barY / (double)Height, 0.6, 2.0 / Height, p => Near(p, TotalBarFill)) > 0.7, "the full total bar before any size is known");
        Assert.True(Fraction(shot, 0, 0, 1, 1, p => Near(p, GameBackground)) < 0.05, "no game screen yet");

        (exit, output) = await RunAsync(repo, display.Display, temp.Combine("cache"), [.. window, "--frames", "720", "--screenshot", game]);
        Assert.True(exit == 0, output);
        Assert.Contains("Sample game started: GameDll v2", output);
        shot = PngImage.Load(game);
        // The sample's Lua screen draws a strip along the top; the game's own screen lies around it.
        Assert.True(Fraction(shot, 0, 0.2, 1, 0.06, p => Near(p, GameBackground)) > 0.95, "the game's background above its banner");
        Assert.True(Fraction(shot, 0, 0.85, 1, 0.15, p => Near(p, GameBackground)) > 0.95, "the game's background below its texts");
        Assert.True(Fraction(shot, 0, 0.3, 0.15, 0.1, p => Near(p, GameBanner)) > 0.95, "the banner across the middle");
        // Glyphs cover little of their box, so a small share of dark pixels is enough to prove
        // that text was drawn.
        Assert.True(Fraction(shot, 0.3, 0.3, 0.4, 0.15, p => p.R < 100 && p.G < 100 && p.B < 100) > 0.02, "the title's dark glyphs on the banner");
        Assert.True(Fraction(shot, 0, 0.01, 0.2, 0.12, p => Near(p, LuaStrip)) > 0.95, "the Lua screen's strip along the top");
        Assert.True(Fraction(shot, 0.3, 0.03, 0.4, 0.07, p => p.R > 200 && p.G > 200 && p.B > 200) > 0.02, "the Lua screen's white title on its strip");
    }

    /// <summary>
    /// Each channel may differ by up to 12, so a red of 18 accepts 6 to 30. Alpha is ignored.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B) c) =>
        Math.Abs(p.R - c.R) <= 12 && Math.Abs(p.G - c.G) <= 12 && Math.Abs(p.B - c.B) <= 12;

    private static bool Near((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B, byte A) c) => Near(p, (c.R, c.G, c.B));

    // The share of pixels in a rectangle (given as fractions of the picture) that pass the test.
    private static double Fraction(PngImage png, double x, double y, double w, double h, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int x0 = (int)(x * png.Width), y0 = (int)(y * png.Height);
        // At least one column and one row are covered, however small the fractions. A y of 0.2
        // with a height of 0.06 covers rows 108 to 139 of 540.
        int x1 = Math.Max(x0 + 1, (int)((x + w) * png.Width)), y1 = Math.Max(y0 + 1, (int)((y + h) * png.Height));
        int hits = 0, total = 0;
        for (int yy = y0; yy < Math.Min(y1, png.Height); yy++)
            for (int xx = x0; xx < Math.Min(x1, png.Width); xx++, total++)
                if (test(png[xx, yy]))
                    hits++;
        // A rectangle beyond the picture has no pixels and counts as 0, which avoids a division by
        // zero.
        return total == 0 ? 0 : hits / (double)total;
    }

    private static async Task<(int ExitCode, string Output)> RunAsync(string repo, string display, string cache, string[] args)
    {
        var info = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = repo,
        };
        info.ArgumentList.Add(Path.Combine(repo, "run.sh"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        // A cache folder inside the test's temp folder, the same for both runs, keeps the user's
        // own cache out of the result.
        info.Environment["XDG_CACHE_HOME"] = cache;
        info.Environment.Remove("PLAYER_FONT");
        // MSBuild variables inherited from the test process would reach any build the script
        // starts. The keys are copied to a list first because the loop removes entries from the
        // same collection.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            info.Environment.Remove(key);
        var output = new StringBuilder();
        using var process = new Process { StartInfo = info };
        // Output and error lines can arrive on different threads at once, and StringBuilder is not
        // thread-safe, hence the lock.
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(8));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Kills the whole process tree, since bash may have children that would outlive it.
            process.Kill(true);
            throw new TimeoutException("the run command did not end: " + output);
        }
        // This overload also waits until both redirected streams are read to their end, so the
        // returned text is complete.
        process.WaitForExit();
        lock (output)
            return (process.ExitCode, output.ToString());
    }
}
