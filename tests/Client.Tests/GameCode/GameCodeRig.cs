using ContentTools;
using Engine;
using Engine.CodeLoading;
using Launcher;
using TestSupport;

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
internal sealed class GameCodeRig : IDisposable
{
    public const float FrameSeconds = 0.02f;
    public static readonly string[] MetadataNames = ["mscorlib.dll", "System.dll", "System.Core.dll"];

    private HeadlessHost? m_Host;

    public GameCodeRig()
    {
        Folder = new TempFolder("gamecode");
        Directory.CreateDirectory(Path.Combine(PackageFolder, "BundleDB"));
    }

    public TempFolder Folder { get; }
    public string PackageFolder => Folder.Combine("package");
    public string Archive => Folder.Combine("package.apk");
    public string Root => Folder.Combine("persistent") + "/BundleDB";
    public HeadlessHost Host => m_Host ?? throw new InvalidOperationException("not started");
    public LauncherMain Launcher { get; private set; } = null!;
    public LuaStartRecorder Recorder { get; private set; } = null!;

    /// <summary>The module and the three metadata assemblies in the package.</summary>
    public GameCodeRig WithFullPackage(byte[]? module = null)
    {
        Package("GameDll.dll.bytes", module ?? GameModules.WithComponent());
        foreach (var name in MetadataNames)
            Package(name + ".bytes", GameModules.RuntimeAssembly(name));
        return this;
    }

    public void Package(string fileName, byte[] bytes) => File.WriteAllBytes(Path.Combine(PackageFolder, "BundleDB", fileName), bytes);

    public void RemovePackaged(string fileName) => File.Delete(Path.Combine(PackageFolder, "BundleDB", fileName));

    public string Downloaded(string fileName, byte[] bytes)
    {
        Directory.CreateDirectory(Root);
        var path = Root + "/" + fileName;
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Packs the archive, builds the launcher object (after <paramref name="beforeLauncher"/>) and runs its first frame.</summary>
    public void Start(Action? beforeLauncher = null)
    {
        PackCommand.Pack(PackageFolder, Archive);
        m_Host = TestHosts.Create(Folder, PlatformKind.Android, s => s.DataPath = Archive);
        LauncherMain.ResetStatics();
        MetadataSupplement.Reset();
        beforeLauncher?.Invoke();
        var launcherObject = new SceneObject("Launcher");
        Recorder = launcherObject.AddComponent<LuaStartRecorder>();
        Launcher = launcherObject.AddComponent<LauncherMain>();
        m_Host.Step(FrameSeconds);
    }

    /// <summary>Enters <c>ReflectionDll</c> and steps until the Lua start was asked for.</summary>
    public void RunGameCode(Action<LauncherMain>? beforeState = null)
    {
        beforeState?.Invoke(Launcher);
        Launcher.SetState(LoadState.ReflectionDll);
        Assert.True(Host.StepUntil(() => Recorder.Calls > 0, 2000, FrameSeconds, realWaitMsPerFrame: 1), "StartLoadLua never came");
        Host.Step(FrameSeconds);
    }

    public IEnumerable<string> Lines(LogType? type = null) => Host.Messages(type);

    public bool Logged(string text, LogType? type = null) => Lines(type).Any(l => l.Contains(text, StringComparison.Ordinal));

    public int IndexOf(string text) => Lines().ToList().FindIndex(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        m_Host?.Dispose();
        LauncherMain.ResetStatics();
        MetadataSupplement.Reset();
        Folder.Dispose();
    }
}
