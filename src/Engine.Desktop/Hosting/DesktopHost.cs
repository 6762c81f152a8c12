using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The host with a window: runs frames on real time, reads the keyboard and mouse into the engine, and draws
/// each frame's <see cref="DrawList"/>. The window's size and title come from the settings; the screen size
/// follows the window when it is resized, and <see cref="Screen.FullScreen"/> switches the window to full
/// screen and back and then follows what the window did. The window library's own log lines go to the
/// engine's log.
/// </summary>
public sealed class DesktopHost : EngineHost
{
    /// <summary>The setting (App.Settings.Extra) holding the window title; the product name otherwise.</summary>
    public const string TitleSettingKey = "windowTitle";

    private readonly DrawListRenderer m_Renderer = new();
    private readonly DrawList m_DrawList = new();
    private readonly IGlyphSource m_PreviousGlyphSource;
    private int m_FramesRun;
    private bool m_WindowOpen;
    private bool m_FullScreen;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> where no display can be reached.</summary>
    public DesktopHost(AppSettings settings) : base(settings, new SystemTimeSource())
    {
        m_PreviousGlyphSource = Font.Source;
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            base.Dispose();
            throw new InvalidOperationException("cannot open a window: " + reason);
        }
        WindowLog.Install(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var title = settings.Extra.TryGetValue(TitleSettingKey, out var t) && t.Length > 0 ? t : settings.ProductName;
        Raylib.InitWindow(Math.Max(1, settings.ScreenWidth), Math.Max(1, settings.ScreenHeight), title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("cannot open a window (is a display available?)");
        m_WindowOpen = true;
        // Escape is the game's Back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(1, settings.RefreshRate));
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        GlyphSource = CreateGlyphSource(settings);
        Font.Source = GlyphSource;
        App.UrlOpened += url => Log.Info("Desktop player does not open URLs: " + url);
        Log.Info($"Window {Screen.Width}x{Screen.Height} \"{title}\"");
    }

    /// <summary>The glyph source the texts draw with: the CJK font found, else the built-in font.</summary>
    public IGlyphSource GlyphSource { get; }

    /// <summary>Fills the frame's draw list: by default with what the UI's canvases drew in this frame's UI pass.</summary>
    public Action<DrawList> BuildDrawList { get; set; } = Canvas.BuildDrawList;

    /// <summary>Quits after this many frames; 0 runs until the window closes or the game quits.</summary>
    public int MaxFrames { get; set; }

    /// <summary>Where to save a PNG screenshot, taken at frame <see cref="ScreenshotFrame"/>.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The frame (counted from 1) whose picture the screenshot keeps.</summary>
    public int ScreenshotFrame { get; set; } = 1;

    /// <summary>Called with the frame count once a frame is drawn and before it is shown (a screenshot may be saved then).</summary>
    public Action<int>? FrameDrawn { get; set; }

    /// <summary>The renderer and its texture cache.</summary>
    public DrawListRenderer Renderer => m_Renderer;

    private static IGlyphSource CreateGlyphSource(AppSettings settings)
    {
        if (DesktopFonts.Load(settings) is { } raster)
            return raster;
        Log.Warning("Drawing text with the built-in default font: Chinese text will not show");
        return new BuiltInGlyphSource();
    }

    /// <summary>Runs frames on real time until the game quits, the window closes or <see cref="MaxFrames"/> is reached.</summary>
    public void Run()
    {
        double last = TimeSource.RealSeconds;
        while (!HasQuit)
        {
            double now = TimeSource.RealSeconds;
            RunFrame((float)(now - last));
            last = now;
            m_FramesRun++;
            if (Raylib.WindowShouldClose() || (MaxFrames > 0 && m_FramesRun >= MaxFrames))
                Quit();
        }
    }

    protected override void PollInput()
    {
        FollowFullScreen();
        if (Raylib.IsWindowResized())
        {
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Log.Info($"Window resized to {Screen.Width}x{Screen.Height}");
        }
        WindowInput.Poll(InputState, Screen.Height);
    }

    private void FollowFullScreen()
    {
        if (Screen.FullScreen != m_FullScreen)
            Raylib.ToggleFullscreen();
        bool fullScreen = Raylib.IsWindowFullscreen();
        // Also when a switch did not take: the screen tells what the window is.
        Screen.FullScreen = fullScreen;
        if (fullScreen == m_FullScreen)
            return;
        m_FullScreen = fullScreen;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Log.Info(fullScreen ? $"Window switched to full screen at {Screen.Width}x{Screen.Height}" : $"Window left full screen at {Screen.Width}x{Screen.Height}");
    }

    protected override void Draw()
    {
        m_DrawList.Clear();
        BuildDrawList(m_DrawList);
        Raylib.BeginDrawing();
        try
        {
            m_Renderer.Draw(m_DrawList, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (ScreenshotPath != null && Clock.FrameCount == ScreenshotFrame)
                SaveScreenshot(ScreenshotPath);
            FrameDrawn?.Invoke(Clock.FrameCount);
        }
        finally
        {
            // Ending the frame also polls the window's events for the next one.
            Raylib.EndDrawing();
            m_Renderer.Textures.EndFrame();
        }
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG.</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
            Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (saved)
            Log.Info("Screenshot saved: " + full);
        else
            Log.Error("Screenshot could not be saved (a .png path is needed): " + full);
    }

    public override void Dispose()
    {
        base.Dispose();
        Font.Source = m_PreviousGlyphSource;
        if (!m_WindowOpen)
            return;
        m_Renderer.Dispose();
        Raylib.CloseWindow();
        m_WindowOpen = false;
    }
}
