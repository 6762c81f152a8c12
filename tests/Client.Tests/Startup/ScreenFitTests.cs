/*
 * Covers how PlatformUtil fits camera views and window sizes to the screen, and when LauncherMain
 * triggers that. Tests create a headless host with a chosen screen size, add cameras or a launcher
 * as scene objects, then call the fit directly or let frames run. A camera's unfitted view is
 * stored under "Fov" in a DataComponent beside it, and later fits start from that value.
 */
using Engine;
using GamePlugin;
using Launcher;
using TestSupport;

namespace Client.Tests.Startup;

public sealed class ScreenFitTests : IDisposable
{
    private readonly TempFolder m_Folder = new("screen");
    private HeadlessHost? m_Host;

    public void Dispose()
    {
        // The host is null when a test ends before creating one. It goes before the folder it was
        // created on.
        m_Host?.Dispose();
        LauncherMain.ResetStatics();
        m_Folder.Dispose();
    }

    /// <summary>
    /// Call once per test: the field holds a single host, and Dispose releases just that one.
    /// </summary>
    private HeadlessHost Host(int width, int height, PlatformKind platform = PlatformKind.Android)
    {
        m_Host = TestHosts.Create(m_Folder, platform, s =>
        {
            s.ScreenWidth = width;
            s.ScreenHeight = height;
        });
        return m_Host;
    }

    private static Camera NewCamera(string name, float fov)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    /// <summary>
    /// The fitted angle is 2 * atan(tan(fov / 2) * (16/9) / (width / height)). For 1024 x 768 and
    /// 60 degrees: 0.5774 * 1.3333 = 0.7698, whose arctangent is 37.59, doubled 75.18. Wider
    /// screens, and sizes with a zero, keep the base.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 60f, 60f)]
    [InlineData(1280, 720, 60f, 60f)]
    [InlineData(1024, 768, 60f, 75.18f)]
    [InlineData(1024, 768, 45f, 57.82f)]
    [InlineData(1080, 1920, 60f, 122.55f)]
    [InlineData(2340, 1080, 60f, 60f)]
    [InlineData(1280, 0, 60f, 60f)]
    [InlineData(0, 0, 60f, 60f)]
    public void BelowSixteenByNineTheVerticalViewWidensToKeepTheHorizontalOne(int width, int height, float baseFov, float fitted)
    {
        Host(width, height);
        var camera = NewCamera("Main Camera", baseFov);

        // Fitting twice must give the same angle as once. Starting from the widened 75.18 instead
        // of the stored base would give about 91.5.
        PlatformUtil.AutoFitMobileScreenResolution();
        PlatformUtil.AutoFitMobileScreenResolution();

        Assert.Equal(fitted, camera.FieldOfView, 2);
        Assert.Equal(baseFov, camera.Owner.GetComponent<DataComponent>()!.GetObject("Fov"));
    }

    [Fact]
    public void TheBaseIsKeptOnceSoAFieldOfViewChangedLaterIsReplaced()
    {
        Host(1024, 768);
        var camera = NewCamera("Main Camera", 60f);
        PlatformUtil.AutoFitHorizontalFOV();

        // A base of 60 is already stored, so this 30 is ignored by the next fit. Code that wants
        // another view has to change the stored value.
        camera.FieldOfView = 30f;
        PlatformUtil.AutoFitHorizontalFOV();

        Assert.Equal(75.18f, camera.FieldOfView, 2);
    }

    [Fact]
    public void TheFullCameraKeepsItsViewButGetsABase()
    {
        // The camera named "fullCamera" is exempt from widening, though its base is still
        // recorded.
        Host(1024, 768);
        var full = NewCamera("fullCamera", 50f);

        PlatformUtil.AutoFitHorizontalFOV();

        Assert.Equal(50f, full.FieldOfView);
        Assert.Equal(50f, full.Owner.GetComponent<DataComponent>()!.GetObject("Fov"));
    }

    [Fact]
    public void ABaseThatIsNotAFloatStopsTheFitAtThatCamera()
    {
        // Creation order matters here: the cast of "sixty" to a float throws at the second camera,
        // after the first was fitted and before the last is reached.
        Host(1024, 768);
        var first = NewCamera("first", 60f);
        var odd = NewCamera("odd", 60f);
        odd.Owner.AddComponent<DataComponent>().AddObject("Fov", "sixty");
        var last = NewCamera("last", 60f);

        Assert.Throws<InvalidCastException>(PlatformUtil.AutoFitHorizontalFOV);

        Assert.Equal(75.18f, first.FieldOfView, 2);
        Assert.Equal(60f, last.FieldOfView);
    }

    [Fact]
    public void TheLauncherFitsOnItsFirstFrameAndEveryTwoSecondsAfter()
    {
        var host = Host(1024, 768);
        var early = NewCamera("early", 60f);
        new SceneObject("Launcher").AddComponent<LauncherMain>();
        host.Step(0.02f);
        Assert.Equal(75.18f, early.FieldOfView, 2);

        // Added after the first fit, so it waits for the next one: still 45 about 1.5 seconds
        // later, fitted by 2.5 seconds.
        var late = NewCamera("late", 45f);
        host.StepSeconds(1.5f, 0.02f);
        Assert.Equal(45f, late.FieldOfView);
        host.StepSeconds(1f, 0.02f);
        Assert.Equal(57.82f, late.FieldOfView, 2);
    }

    /// <summary>
    /// One side is kept and the other derived, with fractions cut: 1000 / 1.7777778 = 562.5 gives
    /// 562, and 1000 * 1.7777778 = 1777.8 gives 1777. A width one pixel over, 1921 x 1080, comes
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 1000, 562)]
    [InlineData(2000, 1000, 1777, 1000)]
    [InlineData(2560, 1080, 1920, 1080)]
    [InlineData(1921, 1080, 1921, 1080)]
    [InlineData(1920, 1081, 1920, 1080)]
    public void GetFixfitResolutionFitsTheAspectInside(int w, int h, int fitW, int fitH) =>
        Assert.Equal(new Resolution(fitW, fitH, 0), PlatformUtil.GetFixfitResolution(w, h, 1.7777778f));

    [Fact]
    public void TheWindowSizeWatchLogsTheNeverRecordedOldSizeOutsideFullScreen()
    {
        var host = Host(1280, 720, PlatformKind.WindowsPlayer);
        PlatformUtil.AutoFitWinScreenResolution();
        PlatformUtil.AutoFitWinScreenResolution();
        Screen.FullScreen = true;
        PlatformUtil.AutoFitWinScreenResolution();
        host.Step();

        // Two windowed calls write the line and the full-screen call does not, hence two.
        Assert.Equal(2, host.Messages().Count(l => l == "PlatformUtil.AutoFitWinScreenResolution WindowsSize Change: 0 X 0"));
    }

    [Theory]
    [InlineData(PlatformKind.WindowsPlayer, true)]
    [InlineData(PlatformKind.Editor, false)]
    public void FixScreenResolutionLogsAndOutsideTheEditorGuardsTheWindowForTwoSeconds(PlatformKind platform, bool guarded)
    {
        var host = Host(1280, 720, platform);
        var launcher = new SceneObject("Launcher").AddComponent<LauncherMain>();
        host.Step(0.02f);

        // WinAutoSetWinSize is false while the window is guarded and true again after two seconds;
        // in the editor it stays true throughout.
        launcher.FixScreenResolution(new Resolution(1600, 900, 60));

        Assert.Contains("LauncherMain.FixScreenResolution Set 1600 X 900 60", host.Messages());
        Assert.Equal(!guarded, launcher.WinAutoSetWinSize);
        host.StepSeconds(2.1f, 0.02f);
        Assert.True(launcher.WinAutoSetWinSize);
        // The parameter accepts any object, so a wrong type compiles and is rejected at run time.
        Assert.Throws<ArgumentException>(() => launcher.FixScreenResolution("1600x900"));
    }
}
