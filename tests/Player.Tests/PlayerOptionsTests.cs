/*
 * Pins down how the player reads its command line and how window input is translated for the
 * engine. The parsing tests compare given options with the defaults of an empty command line, and
 * expect an ArgumentException for bad input. The last two tests cover key codes and pointer
 * coordinates.
 */
using Engine;
using Engine.Desktop;

namespace Player.Tests;

public sealed class PlayerOptionsTests
{
    [Fact]
    public void Options_set_size_frames_screenshot_and_font()
    {
        var o = PlayerOptions.Parse(["--width", "800", "--height", "600", "--frames", "5", "--screenshot", "out/a.png", "--font", "/f.ttc#2"]);
        // No screenshot frame is given, yet 5 is expected: it follows --frames. Without --frames
        // the default frame applies.
        Assert.Equal((800, 600, 5, "out/a.png", "/f.ttc#2", 5), (o.Width, o.Height, o.Frames, o.ScreenshotPath, o.FontPath, o.ScreenshotFrame));
        var defaults = PlayerOptions.Parse([]);
        // Zero frames stands for an option not given, since an explicit "--frames 0" is refused.
        Assert.Equal((1280, 720, 0, PlayerOptions.DefaultScreenshotFrame), (defaults.Width, defaults.Height, defaults.Frames, defaults.ScreenshotFrame));
    }

    [Fact]
    public void The_gallery_option_opens_the_gallery_on_a_chosen_page()
    {
        var o = PlayerOptions.Parse(["--gallery", "--page", "8", "--gallery-bundle", "g.unity3d"]);
        Assert.Equal((true, 8, "g.unity3d"), (o.Gallery, o.GalleryPage, o.GalleryBundle));
        var defaults = PlayerOptions.Parse([]);
        Assert.Equal((false, 1, (string?)null), (defaults.Gallery, defaults.GalleryPage, defaults.GalleryBundle));
        // Pages count from 1, so 0 is out of range.
        Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(["--gallery", "--page", "0"]));
    }

    [Theory]
    [InlineData("luadebug")]
    [InlineData("LuaDebug")]
    public void The_luadebug_switch_is_taken_in_any_letter_case(string arg)
    {
        Assert.True(PlayerOptions.Parse(["--platform", "windows", arg]).LuaDebug);
        // The same arguments without the switch show that the platform option alone does not turn
        // it on.
        Assert.False(PlayerOptions.Parse(["--platform", "windows"]).LuaDebug);
    }

    /// <summary>
    /// The rows cover a missing value, zero, text in place of a number, a negative size and a
    /// switch that is not accepted.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--width", "wide")]
    [InlineData("--height", "-3")]
    [InlineData("--headless")]
    public void Wrong_options_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(args));

    /// <summary>
    /// Letters and digits are expected as character codes, letters in lower case: A gives 'a' (97),
    /// Five gives '5' (53).
    /// </summary>
    [Theory]
    [InlineData(Raylib_cs.KeyboardKey.Escape, GameKeys.Back)]
    [InlineData(Raylib_cs.KeyboardKey.Up, GameKeys.UpArrow)]
    [InlineData(Raylib_cs.KeyboardKey.Down, GameKeys.DownArrow)]
    [InlineData(Raylib_cs.KeyboardKey.Q, GameKeys.Q)]
    [InlineData(Raylib_cs.KeyboardKey.A, 'a')]
    [InlineData(Raylib_cs.KeyboardKey.Z, 'z')]
    [InlineData(Raylib_cs.KeyboardKey.Five, '5')]
    [InlineData(Raylib_cs.KeyboardKey.Enter, GameKeys.Return)]
    public void Window_keys_arrive_as_the_engines_key_codes(Raylib_cs.KeyboardKey key, int code) =>
        Assert.Equal(code, KeyMap.CodeOf(key));

    /// <summary>
    /// Only y is flipped, against the window height: 720 - 20 = 700, while x stays 10.
    /// </summary>
    [Fact]
    public void The_pointer_is_reported_with_y_up() =>
        Assert.Equal(new System.Numerics.Vector2(10, 700), WindowInput.ToEngine(new(10, 20), 720));
}
