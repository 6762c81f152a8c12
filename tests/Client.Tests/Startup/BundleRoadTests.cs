/*
 * Checks how the launcher start fetches two bundles in turn, first the background and then the
 * loading UI, each from the downloaded copy if there is one and otherwise from the package. A test
 * places its files, calls Start and steps the rig until the UI is wired, then looks at the scene,
 * the recorded states and the log. Failures in either bundle must not stop the sequence of states,
 * though a missing UI tree keeps the update from starting. The last tests follow the logo carousel
 * that runs on the loaded background.
 */
using Engine;
using Engine.UI;
using Launcher;

namespace Client.Tests.Startup;

public sealed class BundleRoadTests : IDisposable
{
    private const string Bg = "bgloading.unity3d";
    private const string Ui = "launcherui.unity3d";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two share a rig, and
    /// Dispose ends it after each.
    /// </summary>
    private readonly StartupRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// The origin becomes the name of a child object, which lets a test tell which copy was loaded.
    /// </summary>
    private static byte[] Background(string origin, int logos = 3) => LoadingTemplates.Bundle(Bg, LoadingTemplates.Background(origin, logos));

    /// <summary>
    /// The template's own name is "bgtemplate", so finding "BgLoading" also shows that the launcher
    /// renamed its copy. Single fails on none as well as on a leftover second one.
    /// </summary>
    private SceneObject SoleBackground()
    {
        var copies = m_Rig.Bg.Transform.Children.Where(c => c.Owner.Name == "BgLoading").ToList();
        return Assert.Single(copies).Owner;
    }

    [Fact]
    public void ADownloadedBackgroundWinsOverThePackagesCopy()
    {
        m_Rig.PackageFile(Bg, Background("package"));
        m_Rig.DownloadedFile(Bg, Background("downloaded"));
        m_Rig.Start();
        m_Rig.StepUntilWired();

        var bg = SoleBackground();
        Assert.True(bg.ActiveSelf);
        Assert.True(bg.Transform.Find("downloaded"));
        Assert.Equal(System.Numerics.Vector3.Zero, bg.Transform.LocalPosition);
        Assert.True(m_Rig.Logged("LLLLLLLLLLLLLoad Loading BgCameraFrom Path  file:///" + m_Rig.Root + "/" + Bg));
    }

    [Fact]
    public void WithoutADownloadedCopyThePackagesBackgroundIsRead()
    {
        m_Rig.PackageFile(Bg, Background("package"));
        m_Rig.Start();
        m_Rig.StepUntilWired();

        Assert.True(SoleBackground().Transform.Find("package"));
        Assert.True(m_Rig.Logged("LLLLLLLLLLLLLoad Loading BgCameraFrom Path  jar:file://" + m_Rig.Archive + "!/assets/BundleDB/" + Bg));
    }

    public enum BackgroundFault { MissingEverywhere, BrokenDownloadedCopy, EmptyBundle, NoMainBgSky }

    [Theory]
    [InlineData(BackgroundFault.MissingEverywhere, null)]
    [InlineData(BackgroundFault.BrokenDownloadedCopy, "is not an asset bundle")]
    [InlineData(BackgroundFault.EmptyBundle, "holds no assets")]
    [InlineData(BackgroundFault.NoMainBgSky, "the scene has no \"MainBgSky\"")]
    public void AFailedBackgroundCostsOnlyTheBackground(BackgroundFault fault, string? loggedFailure)
    {
        // MissingEverywhere has no case because it needs no files at all.
        switch (fault)
        {
            case BackgroundFault.BrokenDownloadedCopy:
                // The intact package copy is there to show that a broken download is not replaced
                // by it: the background stays empty.
                m_Rig.PackageFile(Bg, Background("package"));
                m_Rig.DownloadedFile(Bg, [1, 2, 3, 4]);
                break;
            case BackgroundFault.EmptyBundle:
                m_Rig.PackageFile(Bg, LoadingTemplates.Bundle(Bg));
                break;
            case BackgroundFault.NoMainBgSky:
                m_Rig.PackageFile(Bg, Background("package"));
                break;
        }
        m_Rig.Start(beforeLauncher: fault == BackgroundFault.NoMainBgSky ? () => SceneObject.DestroyNow(SceneObject.Find("MainBgSky")) : null);
        m_Rig.StepUntilWired();

        // The states are the same for each fault: the start goes on to the UI after the background
        // failed.
        Assert.Equal(["RefreshBgCamera", "Idle", "RefreshLauncherUi", "Idle"], m_Rig.States());
        Assert.Same(m_Rig.SceneLoadingUi, m_Rig.Launcher.LoadingUi);
        Assert.Equal("加载中", m_Rig.TextOf("Loading/Text_TotalProgress"));
        if (fault != BackgroundFault.NoMainBgSky)
            Assert.Equal(0, m_Rig.Bg.Transform.ChildCount);
        if (loggedFailure != null)
            Assert.True(m_Rig.Logged(loggedFailure, LogType.Error));
    }

    [Fact]
    public void ASecondBackgroundReplacesTheFirst()
    {
        m_Rig.PackageFile(Bg, Background("package"));
        m_Rig.Start();
        m_Rig.StepUntilWired();
        var first = SoleBackground();

        m_Rig.Launcher.SetState(LoadState.RefreshBgCamera);
        // The first start already recorded one "RefreshLauncherUi", so the second marks the end of
        // the repeated background step.
        Assert.True(m_Rig.StepUntil(() => m_Rig.States().Count(s => s == "RefreshLauncherUi") == 2));

        // A SceneObject used as a bool tells whether it still lives; the reference itself is not
        // null after the object is destroyed.
        Assert.False(first);
        Assert.NotSame(first, SoleBackground());
    }

    [Fact]
    public void ALoadedUiBundleReplacesTheScenesOwnTreeAndIsWiredATenthOfASecondLater()
    {
        m_Rig.PackageFile(Ui, LoadingTemplates.Bundle(Ui, LoadingTemplates.LoadingUi("bundle")));
        m_Rig.Start();
        // Taken before stepping, because the launcher later destroys this tree and the test waits
        // for exactly that.
        var sceneCopy = m_Rig.SceneLoadingUi!;
        Assert.True(m_Rig.StepUntil(() => !sceneCopy));

        var copy = m_Rig.Launcher.LoadingUi!;
        Assert.Equal("launcherui", copy.Name);
        Assert.True(copy.ActiveSelf);
        Assert.Equal("bundle", m_Rig.TextOf("Origin"));
        Assert.False(m_Rig.Launcher.LoadingUiWiringTried);
        // "template" is the text from the bundle; it stays until wiring writes the first progress
        // text.
        Assert.Equal("template", m_Rig.TextOf("Loading/Text_TotalProgress"));

        // Two steps of 0.06 s enclose the delay of a tenth of a second: at 0.06 s nothing is
        // wired, at 0.12 s it is.
        m_Rig.StepSeconds(0.06f);
        Assert.False(m_Rig.Launcher.LoadingUiWiringTried);
        m_Rig.StepSeconds(0.06f);
        Assert.True(m_Rig.Launcher.LoadingUiWiringTried);
        Assert.Equal("加载中", m_Rig.TextOf("Loading/Text_TotalProgress"));
        Assert.Same(copy, SceneObject.Find("launcherui"));
    }

    [Fact]
    public void ADownloadedUiBundleWinsAndABrokenOneIsNotRetriedFromThePackage()
    {
        m_Rig.PackageFile(Ui, LoadingTemplates.Bundle(Ui, LoadingTemplates.LoadingUi("package")));
        m_Rig.DownloadedFile(Ui, [9, 9, 9]);
        m_Rig.Start();
        m_Rig.StepUntilWired();

        // These bytes cannot be read as a bundle, so the failure comes before the scene's own tree
        // is given up, and that tree is wired instead.
        Assert.Same(m_Rig.SceneLoadingUi, m_Rig.Launcher.LoadingUi);
        Assert.Equal("scene", m_Rig.TextOf("Origin"));
        Assert.True(m_Rig.Logged("is not an asset bundle", LogType.Error));
    }

    [Fact]
    public void AUiBundleThatFailsAfterTheScenesTreeWentLeavesNothingToWire()
    {
        // An empty bundle is readable, so the scene's tree is already gone when the missing
        // template is noticed; compare the unreadable bundle, which leaves that tree in place.
        m_Rig.PackageFile(Ui, LoadingTemplates.Bundle(Ui));
        m_Rig.Start();
        m_Rig.StepUntilWired();

        Assert.False(m_Rig.SceneLoadingUi);
        Assert.True(m_Rig.Logged("holds no assets", LogType.Error));
        Assert.True(m_Rig.Logged("LauncherMain.InitLoadingUi: there is no \"launcherui\" to wire; the update does not start", LogType.Error));
        Assert.False(m_Rig.Logged("CCCTimee >>> "));
    }

    [Fact]
    public void TheCarouselShowsOneRandomLogoEveryFiveSecondsUntilTheLauncherHasFinished()
    {
        m_Rig.PackageFile(Bg, Background("package", 3));
        m_Rig.Start();
        m_Rig.StepUntilWired();
        var logos = SoleBackground().Transform.Find("Logos")!;

        var shown = new List<int>();
        for (int turn = 0; turn < 6; turn++)
        {
            var active = Enumerable.Range(0, 3).Where(i => logos.GetChild(i).Owner.ActiveSelf).ToList();
            shown.Add(Assert.Single(active));
            // A full turn lasts five seconds, so each pass of the loop looks at the next choice.
            m_Rig.StepSeconds(5f);
        }
        Assert.True(shown.Distinct().Count() > 1);

        m_Rig.Launcher.SetState(LoadState.Finished);
        // Gives a fade that is still running time to end before the remaining logo is picked.
        m_Rig.StepSeconds(5f);
        var last = Enumerable.Range(0, 3).Single(i => logos.GetChild(i).Owner.ActiveSelf);
        var group = logos.GetChild(last).Owner.GetComponent<CanvasGroup>()!;
        // Ten seconds would hold two more turns; the logo must still be fully visible after them.
        m_Rig.StepSeconds(10f);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void ASingleLogoFadesInAgainAtEveryTurn()
    {
        m_Rig.PackageFile(Bg, Background("package", 1));
        m_Rig.Start();
        m_Rig.StepUntilWired();
        var logo = SoleBackground().Transform.Find("Logos")!.GetChild(0).Owner;
        var group = logo.GetComponent<CanvasGroup>()!;

        m_Rig.StepSeconds(1f);
        Assert.Equal(1f, group.Alpha);
        // With one logo the choice cannot change, so the drop in alpha is the only sign of a new
        // turn.
        Assert.True(m_Rig.StepUntil(() => group.Alpha < 0.5f, 5f));
        Assert.True(logo.ActiveSelf);
        m_Rig.StepSeconds(0.5f);
        Assert.Equal(1f, group.Alpha);
    }
}
