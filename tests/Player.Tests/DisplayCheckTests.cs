/*
 * Checks that DisplayCheck.IsAvailable accepts a Wayland name or a display on another host,
 * refuses absent or unreachable local displays, and leaves its reason empty exactly when it
 * accepts.
 */
using Engine.Desktop;

namespace Player.Tests;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":98765", null, false)]
    [InlineData(":98765.0", null, false)]
    [InlineData(null, "wayland-0", true)]
    [InlineData("otherhost:0", null, true)]
    public void A_window_is_only_tried_where_a_display_can_be_reached(string? display, string? wayland, bool expected)
    {
        Assert.Equal(expected, DisplayCheck.IsAvailable(display, wayland, out var reason));
        Assert.Equal(expected, reason.Length == 0);
    }
}
