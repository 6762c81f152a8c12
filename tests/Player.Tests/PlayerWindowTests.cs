/*
 * Runs the built player on a virtual X display and judges it by its exit code, printed lines and
 * saved screenshot. A test starts the display, then the player with its test canvas and a limited
 * number of frames; where input matters, it drives the window with xdotool between waits for
 * printed lines. The screenshot is read only after the player has quit. Expected places and
 * colours come from TestCanvas, and regions of pixels are sampled through Ink, which Fraction
 * builds on.
 */
using System.Drawing;
using Engine;
using TestSupport;

namespace Player.Tests;

/// <summary>The player in a real window on a virtual display, judged by its screenshot.</summary>
public sealed class PlayerWindowTests
{
    private const int Width = 960, Height = 540;

    [XvfbFact]
    public async Task Screenshot_shows_the_panel_and_Chinese_glyphs_where_the_text_stands()
    {
        using var temp = new TempFolder("player");
        using var display = await XvfbDisplay.StartAsync(1280, 720);
        var shot = temp.Combine("shots", "frame.png");
        var (exit, output) = await PlayerProcess.RunAsync(display.Display, temp.Combine("cache"), "--test-canvas",
            "--width", $"{Width}", "--height", $"{Height}", "--frames", "12", "--screenshot", shot);

        Assert.True(exit == 0, output);
        Assert.Contains("Screenshot saved: ", output);
        Assert.Contains("Font: ", output);
        Assert.DoesNotContain("built-in default font", output);
        var png = PngImage.Load(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));

        var layout = TestCanvas.LayoutFor(Width, Height);
        var panel = TestCanvas.PanelColor;
        // Text and other drawings cover part of the panel, so just over half is enough.
        Assert.True(Fraction(png, layout.Panel, p => Near(p, panel)) > 0.5, "the panel's colour covers the panel");
        // A strip four pixels wide and one high, halfway down the left edge, that must be border
        // colour throughout.
        var frame = new RectangleF(layout.Panel.X, layout.Panel.Y + layout.Panel.Height / 2, 4, 1);
        Assert.True(Fraction(png, frame, p => Near(p, TestCanvas.PanelBorderColor)) == 1, "the panel image's frame at its left edge");
        Assert.True(Fraction(png, new RectangleF(0, 0, Width, layout.Panel.Top), p => Near(p, TestCanvas.BackgroundColor)) > 0.95, "the background above the panel");

        var mask = layout.Mask;
        Assert.True(Fraction(png, mask, p => Near(p, TestCanvas.MaskedColor)) > 0.95, "the masked stripe fills its mask");
        // Inflating by the mask's own size on both sides makes the region three times as wide and
        // high. Stripe pixels there minus those inside the mask are the leak, and the limit allows
        // less than two rows of the mask's width.
        var around = RectangleF.Inflate(mask, mask.Width, mask.Height);
        int outside = Ink(png, around, p => Near(p, TestCanvas.MaskedColor)).Count(x => x) - Ink(png, mask, p => Near(p, TestCanvas.MaskedColor)).Count(x => x);
        Assert.True(outside < mask.Width * 2, $"the stripe is clipped to its mask ({outside} pixels outside)");

        var line = layout.ChineseLine;
        Assert.True(Fraction(png, line, p => IsInk(p, panel)) > 0.03, "text pixels on the Chinese line");
        Assert.True(Fraction(png, layout.EnglishLine, p => IsInk(p, panel)) > 0.03, "text pixels on the English line");

        // Boxes or question marks for missing glyphs look alike; two different characters do not.
        float em = TestCanvas.TextPixelSize;
        // The two areas start one em apart and have the same size, so cells are compared spot by
        // spot between two neighbouring characters. The width of 0.9 em keeps the next character
        // out.
        var first = Ink(png, new RectangleF(line.X, line.Y, em * 0.9f, line.Height), panel);
        var second = Ink(png, new RectangleF(line.X + em, line.Y, em * 0.9f, line.Height), panel);
        int union = first.Zip(second, (a, b) => a || b).Count(x => x);
        int differing = first.Zip(second, (a, b) => a != b).Count(x => x);
        // Only pixels inked in at least one glyph count: with 200 of them, more than 60 must
        // differ.
        Assert.True(union > 0 && differing > union * 0.3, $"the first two Chinese glyphs differ ({differing} of {union} pixels)");
    }

    [XvfbInputFact]
    public async Task The_button_reacts_to_a_click_and_keys_and_wheel_arrive_with_the_engines_codes()
    {
        using var temp = new TempFolder("player");
        using var display = await XvfbDisplay.StartAsync(1280, 720);
        var shot = temp.Combine("frame.png");
        // The 480 frames must outlast the input sent below, because the player quits by itself
        // after them.
        using var player = PlayerProcess.Start(display.Display, temp.Combine("cache"), "--test-canvas",
            "--width", $"{Width}", "--height", $"{Height}", "--frames", "480", "--screenshot", shot);
        await player.WaitForOutputAsync("Window ");
        // The search may print several window ids, one to a line; the first is used.
        var window = (await Xdotool.RunAsync(display.Display, "search", "--sync", "--name", "Desktop Player")).Split('\n')[0].Trim();
        var button = TestCanvas.LayoutFor(Width, Height).Button;
        int x = (int)(button.X + button.Width / 2), y = (int)(button.Y + button.Height / 2);
        // The UI sees the pointer when it moves: nudge it until the drawn button has noticed it.
        for (int i = 0; i < 100 && !player.Output.Contains("Test button: pointer over"); i++)
        {
            // Adding i % 2 moves the pointer between x and x + 1, so each repeat is a real motion.
            await Xdotool.RunAsync(display.Display, "mousemove", "--window", window, $"{x + i % 2}", $"{y}");
            await Task.Delay(50);
        }
        await player.WaitForOutputAsync("Test button: pointer over");
        // Holding the button for 0.2 seconds lets the player see it pressed before it is released.
        await Xdotool.RunAsync(display.Display, "mousedown", "1", "sleep", "0.2", "mouseup", "1");
        await player.WaitForOutputAsync("Test button clicked (1)");
        await Xdotool.RunAsync(display.Display, "key", "--window", window, "Escape", "q", "Up", "Down");
        // X11 reports the wheel as button 4 for up and 5 for down.
        await Xdotool.RunAsync(display.Display, "click", "4");
        await Xdotool.RunAsync(display.Display, "click", "5");
        foreach (var line in new[] { "Back key", "q key", "up arrow released", "down arrow released", "wheel up", "wheel down" })
            await player.WaitForOutputAsync("Test canvas: " + line);

        Assert.Equal(0, await player.WaitForExitAsync());
        // The pointer was left over the button, so the screenshot is expected to show the hover
        // colour.
        var png = PngImage.Load(shot);
        Assert.True(Fraction(png, button, p => Near(p, TestCanvas.ButtonHoverColor)) > 0.5, "the button shows the pointer over it");
    }

    [XvfbInputFact]
    public async Task The_screen_follows_the_window_when_it_is_resized()
    {
        using var temp = new TempFolder("player");
        using var display = await XvfbDisplay.StartAsync(1280, 720);
        var shot = temp.Combine("frame.png");
        using var player = PlayerProcess.Start(display.Display, temp.Combine("cache"), "--test-canvas",
            "--width", $"{Width}", "--height", $"{Height}", "--frames", "240", "--screenshot", shot);
        await player.WaitForOutputAsync("Window ");
        var window = (await Xdotool.RunAsync(display.Display, "search", "--sync", "--name", "Desktop Player")).Split('\n')[0].Trim();
        // The run starts at 960x540, so a screenshot of 800x450 can only come from this resize.
        await Xdotool.RunAsync(display.Display, "windowsize", window, "800", "450");
        await player.WaitForOutputAsync("Window resized to 800x450");

        Assert.Equal(0, await player.WaitForExitAsync());
        var png = PngImage.Load(shot);
        Assert.Equal((800, 450), (png.Width, png.Height));
        var layout = TestCanvas.LayoutFor(800, 450);
        Assert.True(Fraction(png, layout.Panel, p => Near(p, TestCanvas.PanelColor)) > 0.5, "the panel follows the new size");
        Assert.True(Fraction(png, layout.Mask, p => Near(p, TestCanvas.MaskedColor)) > 0.95, "the mask follows the new size");
    }

    /// <summary>
    /// Up to 3 levels of difference per channel pass; alpha is ignored.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, Color32 c) =>
        Math.Abs(p.R - c.R) <= 3 && Math.Abs(p.G - c.G) <= 3 && Math.Abs(p.B - c.B) <= 3;

    /// <summary>
    /// Adds up the three channel differences: 30 in each gives 90 and is still background, 31 in
    /// each gives 93 and is ink.
    /// </summary>
    private static bool IsInk((byte R, byte G, byte B, byte A) p, Color32 background) =>
        Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 90;

    /// <summary>
    /// A region without pixels gives 0, which avoids dividing by zero and fails the checks for a
    /// minimum share.
    /// </summary>
    private static double Fraction(PngImage png, RectangleF r, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var cells = Ink(png, r, p => test(p));
        return cells.Count == 0 ? 0 : cells.Count(x => x) / (double)cells.Count;
    }

    private static List<bool> Ink(PngImage png, RectangleF r, Color32 background) => Ink(png, r, p => IsInk(p, background));

    /// <summary>
    /// Lists the test's results row by row, clipped to the image. Edges are cut to whole pixels and
    /// the bottom and right ones are excluded, so 10.5 to 12.9 covers 10 and 11.
    /// </summary>
    private static List<bool> Ink(PngImage png, RectangleF r, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var cells = new List<bool>();
        for (int y = Math.Max(0, (int)r.Top); y < Math.Min(png.Height, (int)r.Bottom); y++)
            for (int x = Math.Max(0, (int)r.Left); x < Math.Min(png.Width, (int)r.Right); x++)
                cells.Add(test(png[x, y]));
        return cells;
    }
}
