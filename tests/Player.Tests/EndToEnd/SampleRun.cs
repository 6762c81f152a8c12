/*
 * Holds one launcher start from set-up to clean-up. The constructor clears static state, creates
 * the host and builds the scene; the caller then steps frames until the game's component appears
 * and reads the log and scene. Because the launcher's state is static, one run must be disposed
 * before the next is created.
 */
using ContentTools;
using Engine;
using Engine.CodeLoading;
using Engine.UI;
using Launcher;
using TestSupport;

namespace Player.Tests.EndToEnd;

/// <summary>One start of the launcher, headless, on sample content: the host, the launcher scene and what the log says.</summary>
internal sealed class SampleRun : IDisposable
{
    private const float FrameSeconds = 0.05f;

    public SampleRun(SampleBuilder.Output sample, string repoRoot, TempFolder dataFolder)
    {
        LauncherMain.ResetStatics();
        MetadataSupplement.Reset();
        Host = TestHosts.Create(dataFolder, PlatformKind.Android, s =>
        {
            s.DataPath = sample.PackageArchive;
            s.PersistentDataPath = dataFolder.Path;
        });
        LauncherScene.Build(Path.Combine(repoRoot, PlayerSetup.SampleScene), Path.Combine(repoRoot, PlayerSetup.SampleLoadingUi));
    }

    public HeadlessHost Host { get; }

    public SceneObject? Main => LauncherMain.s_MainMonoBhvObj;

    /// <summary>
    /// False while the main object is still null, so it can be polled from the first frame. The
    /// component is looked up by its name as a string.
    /// </summary>
    public bool GameStarted => Main is { } m && m.GetComponent("GameDll.MainMonoBehaviour") != null;

    /// <summary>
    /// Gives up after 1200 frames of 0.05 s, which is 60 s of stepped time. The message is built
    /// after the stepping, so it shows the last 40 log lines of the failed run.
    /// </summary>
    public void StepUntilTheGameRuns() =>
        Assert.True(Host.StepUntil(() => GameStarted, 1200, FrameSeconds, realWaitMsPerFrame: 2),
            "the sample game never started:\n" + string.Join("\n", Host.Messages().TakeLast(40)));

    public bool Logged(string text, LogType? type = null) => Host.Messages(type).Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Keeps what follows the arrow: "state: A -&gt; B" gives "B". Each such line must contain
    /// "-&gt; " for the cut to be right.
    /// </summary>
    public List<string> States() => Host.Messages().Where(l => l.StartsWith("state: ", StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf("-> ", StringComparison.Ordinal) + 3)..]).ToList();

    /// <summary>The centre pixel of the logo that the carousel shows.</summary>
    public (byte R, byte G, byte B) ShownLogoCentre()
    {
        var logos = SceneObject.Find("MainBgSky/bg/BgLoading/Logos") ?? throw new InvalidOperationException("no logos");
        // Single throws unless exactly one logo is active.
        var shown = logos.Transform.Children.Single(c => c.Owner.ActiveSelf);
        var texture = shown.Owner.GetComponent<Image>()!.Sprite!.Texture;
        // Four bytes per pixel, row by row: a 4x4 texture gives (2 * 4 + 2) * 4 = 40.
        int p = (texture.Height / 2 * texture.Width + texture.Width / 2) * 4;
        return (texture.Pixels[p], texture.Pixels[p + 1], texture.Pixels[p + 2]);
    }

    public void Dispose()
    {
        // The host goes first, so nothing it does while closing can touch the statics after their
        // reset.
        Host.Dispose();
        LauncherMain.ResetStatics();
        MetadataSupplement.Reset();
    }
}
