using System.Security.Cryptography;
using System.Text;
using ContentTools;
using Engine;
using TestSupport;

namespace Client.Tests.Hosting.LuaHost;

/// <summary>
/// A launcher object with a Lua host on a headless engine, with Lua sources in the package archive and under
/// the downloaded-data root, encoded as the build encodes them unless asked for plain text.
/// </summary>
internal sealed class LuaRig : IDisposable
{
    private readonly TempFolder m_Tmp = new("lua");
    private readonly Dictionary<string, string> m_Manifest = new(StringComparer.Ordinal);
    private HeadlessHost? m_Host;

    public LuaRig(PlatformKind platform = PlatformKind.Android, params string[] commandLine)
    {
        Platform = platform;
        CommandLine = ["player", .. commandLine];
        Directory.CreateDirectory(m_Tmp.Combine("package"));
    }

    public PlatformKind Platform { get; }

    public string[] CommandLine { get; }

    public HeadlessHost Host => m_Host ?? throw new InvalidOperationException("the rig has not been started");

    public SceneObject Launcher { get; private set; } = null!;

    public LuaLoader Loader { get; private set; } = null!;

    public string PersistentRoot => m_Tmp.Combine("persistent", "BundleDB");

    /// <summary>The project folder whose data folder the editor reports ("project/Assets").</summary>
    public string ProjectFolder => m_Tmp.Combine("project");

    /// <summary>A source in the package, as "BundleDB/LuaSrc/" + module + ".lua".</summary>
    public LuaRig Packaged(string module, string lua, bool encode = true)
    {
        m_Tmp.Write(Path.Combine("package", "BundleDB", "LuaSrc", module + ".lua"), encode ? LuaLoader.Encode(lua) : lua);
        return this;
    }

    /// <summary>A downloaded source under the root; listed in the local manifest with this state, and the file's sign unless another is given.</summary>
    public LuaRig Downloaded(string module, string lua, int? listedState = 0, string? sign = null)
    {
        string name = "LuaSrc/" + module + ".lua";
        var path = Path.Combine(PersistentRoot, "LuaSrc", module + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = Encoding.UTF8.GetBytes(LuaLoader.Encode(lua));
        File.WriteAllBytes(path, bytes);
        if (listedState != null)
        {
            sign ??= Convert.ToHexStringLower(MD5.HashData(bytes));
            m_Manifest[name] = "{\"NM\":\"" + name + "\",\"SD\":\"/\",\"SI\":\"" + sign + "\",\"ST\":" + listedState + ",\"SZ\":" + bytes.Length + "}";
        }
        return this;
    }

    /// <summary>A source beside the editor's data folder, "project/" + "LuaSrc/" + module + ".lua".</summary>
    public LuaRig InProject(string module, string lua)
    {
        m_Tmp.Write(Path.Combine("project", "LuaSrc", module + ".lua"), LuaLoader.Encode(lua));
        return this;
    }

    /// <summary>Packs the package, writes the local manifest and builds the launcher object with its Lua host.</summary>
    public LuaRig Start()
    {
        PackCommand.Pack(m_Tmp.Combine("package"), m_Tmp.Combine("package.apk"));
        if (m_Manifest.Count > 0)
        {
            Directory.CreateDirectory(PersistentRoot);
            File.WriteAllText(Path.Combine(PersistentRoot, "files.ini"),
                "{\"Size\":0,\"VerNum\":1,\"Files\":[" + string.Join(",", m_Manifest.Values) + "]}");
        }
        m_Host = TestHosts.Create(m_Tmp, Platform, s =>
        {
            s.CommandLineArgs = CommandLine;
            if (Platform == PlatformKind.Editor)
                s.DataPath = Path.Combine(ProjectFolder, "Assets");
        });
        Launcher = new SceneObject("Launcher");
        Loader = Launcher.AddComponent<LuaLoader>();
        // a step of a binary fraction keeps the game time exact
        Host.Step(0.25f);
        return this;
    }

    /// <summary>Packs the package again after a change.</summary>
    public void Repack() => PackCommand.Pack(m_Tmp.Combine("package"), m_Tmp.Combine("package.apk"));

    /// <summary>Sends "StartLoadLua" to the launcher object, as the hand-over does.</summary>
    public void StartLua() => Launcher.SendMessage("StartLoadLua", null, false);

    /// <summary>The lines logged from now on while the action runs.</summary>
    public List<(string Message, LogType Type)> LinesOf(Action action)
    {
        int from = Host.LogLines.Count;
        action();
        return Host.LogLines.Skip(from).Select(l => (l.Message, l.Type)).ToList();
    }

    /// <summary>The texts that Lua printed (print goes to the log at level Log).</summary>
    public IEnumerable<string> Printed => Host.LogLines.Where(l => l.Type == LogType.Log).Select(l => l.Message);

    public void Dispose()
    {
        if (Launcher != null && Launcher)
            HostObject.DestroyNow(Launcher);
        m_Host?.Dispose();
        m_Tmp.Dispose();
    }
}
