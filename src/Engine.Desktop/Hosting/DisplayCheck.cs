namespace Engine.Desktop;

/// <summary>
/// Tells whether a window can be opened at all. The renderer does not survive a failed start of its window
/// system (it goes on to use a GL context it does not have), so the host asks first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>True when a display looks reachable; otherwise the reason.</summary>
    public static bool IsAvailable(out string reason) =>
        IsAvailable(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out reason);

    public static bool IsAvailable(string? display, string? waylandDisplay, out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return true;
        if (!string.IsNullOrEmpty(waylandDisplay))
            return true;
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display: DISPLAY is not set (run under Xvfb, e.g. xvfb-run)";
            return false;
        }
        // A local display ":N" or ":N.S" listens on a socket of that number; a remote one cannot be checked here.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (number.Length > 0 && number.All(char.IsAsciiDigit) && !File.Exists("/tmp/.X11-unix/X" + number))
            {
                reason = $"no display: nothing listens on DISPLAY={display}";
                return false;
            }
        }
        return true;
    }
}
