/*
 * Builds the test canvas in a headless host and checks it without rendering. One test compares the
 * screen rectangles of its objects with the layout computed for the same size; the other clicks
 * the button and lets time pass for the slider. Both create the host first, build the canvas, and
 * step once before reading positions. World corners have y growing upwards while the layout counts
 * from the top, so ScreenRect converts between the two.
 */
using System.Drawing;
using System.Numerics;
using Engine;
using Engine.UI;
using TestSupport;

namespace Player.Tests;

/// <summary>The player's test canvas headless: its objects stand where the rendered test looks, and it reacts.</summary>
public sealed class TestCanvasTests
{
    /// <summary>
    /// Two screen sizes show that the objects follow the layout calculation and not one fixed set
    /// of positions.
    /// </summary>
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    public void The_canvas_objects_stand_where_the_layout_says(int width, int height)
    {
        using var temp = new TempFolder("canvas");
        // The size is set through the configure callback, before the host is constructed from the
        // settings.
        using var host = TestHosts.Create(temp, configure: s => { s.ScreenWidth = width; s.ScreenHeight = height; });
        var root = TestCanvas.Build();
        host.Step();
        var layout = TestCanvas.LayoutFor(width, height);
        var expected = new Dictionary<string, RectangleF>
        {
            ["Panel"] = layout.Panel,
            ["Panel/ChineseLine"] = layout.ChineseLine,
            ["Panel/EnglishLine"] = layout.EnglishLine,
            ["Panel/Slider"] = layout.Track,
            ["Panel/Button"] = layout.Button,
            ["Panel/Mask"] = layout.Mask,
        };
        foreach (var (path, rect) in expected)
        {
            var actual = ScreenRect((RectTransform)root.Transform.Find(path)!, height);
            Assert.True(Near(rect, actual), $"{path}: expected {rect}, found {actual}");
        }
        var text = root.Transform.Find("Panel/ChineseLine")!.Owner.GetComponent<Text>()!;
        // Each UTF-16 unit of the string yields one quad of two triangles, hence six vertices.
        Assert.Equal(TestCanvas.ChineseText.Length * 6, text.Mesh.Count);
    }

    [Fact]
    public void The_button_counts_clicks_and_the_slider_moves()
    {
        using var temp = new TempFolder("canvas");
        using var host = TestHosts.Create(temp);
        var root = TestCanvas.Build();
        // The event system must not poll real input, so the click below is the only pointer event.
        EventSystem.Current.ReadsInput = false;
        host.Step();
        var button = root.Transform.Find("Panel/Button")!.Owner;
        var center = ScreenRect((RectTransform)button.Transform, Screen.Height);
        // Click takes y from the bottom, so the centre is flipped back: on a screen 540 high, a
        // rectangle at y 100 with height 40 has its centre at 540 - 120 = 420.
        var point = new Vector2(center.X + center.Width / 2, Screen.Height - (center.Y + center.Height / 2));
        EventSystem.Current.Click(point);
        host.Step();
        Assert.Equal(1, button.GetComponent<TestButton>()!.Clicks);
        Assert.Equal("点击 Click ×1", button.Transform.Find("Label")!.Owner.GetComponent<Text>()!.Content);
        Assert.Contains("Test button clicked (1)", host.Messages());

        var slider = root.Transform.Find("Panel/Slider")!.Owner.GetComponent<Slider>()!;
        var fill = (RectTransform)root.Transform.Find("Panel/Slider/Fill")!;
        float before = slider.Value;
        host.StepSeconds(0.5f);
        Assert.NotEqual(before, slider.Value);
        // The slider's value depends on the clock alone, so it can be computed again here and
        // compared to three decimals.
        Assert.Equal(TestSliderMotion.ValueAt(Clock.Time), slider.Value, 3);
        // The fill shows the value through its right anchor.
        Assert.Equal(slider.Value, fill.AnchorMax.X, 3);
    }

    /// <summary>
    /// The highest corner becomes the top edge: with a screen height of 540 and a largest y of 440,
    /// the result starts at y 100.
    /// </summary>
    private static RectangleF ScreenRect(RectTransform rt, int screenHeight)
    {
        var c = rt.WorldCorners;
        float minX = c.Min(p => p.X), maxX = c.Max(p => p.X), minY = c.Min(p => p.Y), maxY = c.Max(p => p.Y);
        return new RectangleF(minX, screenHeight - maxY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// Position and size may each differ by less than half a pixel, which absorbs float rounding.
    /// </summary>
    private static bool Near(RectangleF a, RectangleF b) =>
        Math.Abs(a.X - b.X) < 0.5f && Math.Abs(a.Y - b.Y) < 0.5f && Math.Abs(a.Width - b.Width) < 0.5f && Math.Abs(a.Height - b.Height) < 0.5f;
}
