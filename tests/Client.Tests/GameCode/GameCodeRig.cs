using Engine;
using Engine.CodeLoading;
using Launcher;

namespace Client.Tests.GameCode;

/// <summary>Records what the launcher's own object receives as "StartLoadLua".</summary>
public sealed class LuaStartRecorder : Behaviour
{
    public int Calls { get; private set; }

    /// <summary>How many byte files the launcher still held when the message came.</summary>
    public int BytesHeldAtStart { get; private set; } = -1;

    public void StartLoadLua()
    {
        Calls++;
        BytesHeldAtStart = LauncherMain.s_assetDatas.Count;
        Log.Info("recorder: StartLoadLua");
    }
}

/// <summary>
/// A launcher on a headless host with a package archive of game-code byte files under "BundleDB/" and,
/// optionally, downloaded copies under the downloaded-data root; the game code starts from state
/// <c>ReflectionDll</c>, as after an update pass.
/// </summary>
internal sealed class GameCodeRig : PackagedLauncherRig
{
    public static readonly string[] MetadataNames = ["mscorlib.dll", "System.dll", "System.Core.dll"];

    public GameCodeRig()
        : base("gamecode")
    {
    }

    public LauncherMain Launcher { get; private set; } = null!;
    public LuaStartRecorder Recorder { get; private set; } = null!;

    /// <summary>The module and the three metadata assemblies in the package.</summary>
    public GameCodeRig WithFullPackage(byte[]? module = null)
    {
        PackageFile("GameDll.dll.bytes", module ?? GameModules.WithComponent());
        foreach (var name in MetadataNames)
            PackageFile(name + ".bytes", GameModules.RuntimeAssembly(name));
        return this;
    }

    public void RemovePackaged(string fileName) => File.Delete(Path.Combine(PackageFolder, "BundleDB", fileName));

    /// <summary>Packs the archive, builds the launcher object (after <paramref name="beforeLauncher"/>) and runs its first frame.</summary>
    public void Start(Action? beforeLauncher = null)
    {
        var host = StartHost(PlatformKind.Android);
        LauncherMain.ResetStatics();
        MetadataSupplement.Reset();
        beforeLauncher?.Invoke();
        var launcherObject = new SceneObject("Launcher");
        Recorder = launcherObject.AddComponent<LuaStartRecorder>();
        Launcher = launcherObject.AddComponent<LauncherMain>();
        host.Step(FrameSeconds);
    }

    /// <summary>Enters <c>ReflectionDll</c> and steps until the Lua start was asked for.</summary>
    public void RunGameCode(Action<LauncherMain>? beforeState = null)
    {
        beforeState?.Invoke(Launcher);
        Launcher.SetState(LoadState.ReflectionDll);
        Assert.True(Host.StepUntil(() => Recorder.Calls > 0, 2000, FrameSeconds, realWaitMsPerFrame: 1), "StartLoadLua never came");
        Host.Step(FrameSeconds);
    }

    public int IndexOf(string text) => Lines().ToList().FindIndex(l => l.Contains(text, StringComparison.Ordinal));

    protected override void ResetStatics()
    {
        LauncherMain.ResetStatics();
        MetadataSupplement.Reset();
    }
}
