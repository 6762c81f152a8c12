using Engine;

namespace Launcher;

// The desktop window entries, open to the game code and to by-name messages.
public partial class LauncherMain
{
    private const float WindowSizeGuardSeconds = 2f;

    /// <summary>Sets the window to a resolution (a <see cref="Resolution"/>); anything else is a failure.</summary>
    public void FixScreenResolution(object vo)
    {
        var resolution = vo is Resolution r ? r : throw new ArgumentException("not a resolution: " + (vo?.ToString() ?? "null"), nameof(vo));
        Log.Info("LauncherMain.FixScreenResolution Set " + resolution.Width + " X " + resolution.Height + " " + resolution.RefreshRate);
        if (App.IsEditor)
            return;
        m_WinAutoSetWinSize = false;
        PlatformUtil.FixScreenResolution(resolution);
        StartTask(DelayCoroutine(WindowSizeGuardSeconds, () => m_WinAutoSetWinSize = true));
    }

    /// <summary>Flashes the window outside the editor.</summary>
    public void FlashWindowEx()
    {
        if (!App.IsEditor)
            PlatformUtil.FlashWindowEx();
    }
}
