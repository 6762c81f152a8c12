using System.Globalization;
using System.Text;
using Engine;
using Engine.Json;
using Engine.Lua;
using Engine.Net;
using Launcher;

/// <summary>
/// The Lua host on the launcher object: creates the one Lua environment when the launcher hands over
/// ("StartLoadLua"), supplies every required module from its encoded source, starts the module "main",
/// ticks the environment at most once a second, calls global Lua functions by name on request and
/// disposes the environment with its component.
/// </summary>
public partial class LuaLoader : Behaviour
{
    private const float GCInterval = 1.0f;
    private const string SOURCE_FOLDER = "LuaSrc/";

    /// <summary>Game time, in seconds, of the last tick; one per process.</summary>
    internal static float lastGCTime;

    /// <summary>The Lua environment; empty until the start message, kept after disposal.</summary>
    internal LuaEnvironment? luaenv;

    /// <summary>The module loader of the current start, with its count and its raw-source switch.</summary>
    private SourceLoader? m_Loader;

    private void StartLoadLua()
    {
        // Read live: the start runs inside one frame, whose own clock stands still.
        double started = Clock.RealSecondsNow;
        bool raw = false;
        if (App.Platform == PlatformKind.WindowsPlayer)
        {
            foreach (var arg in App.CommandLineArgs)
            {
                if (arg.ToLowerInvariant() == "luadebug")
                {
                    raw = true;
                    break;
                }
            }
        }
        luaenv = new LuaEnvironment();
        luaenv.Bindings.Register(LuaBindingConfig.Create());
        luaenv.ScriptReadPolicy = GameFolders();
        m_Loader = new SourceLoader(this, raw);
        luaenv.AddModuleLoader(m_Loader.Load);
        luaenv.DoString("require('main')", "chunk");
        float cost = (float)(Clock.RealSecondsNow - started);
        Log.Warning("[LUA] Load Lua File Count = " + m_Loader.Count.ToString(CultureInfo.InvariantCulture)
            + "  cost time=" + cost.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Where the scripts' file and archive URLs may read: the package archive, the downloaded-data root, the
    /// persistent data folder and, when the editor is played, the Lua source folder beside the data folder. Lua
    /// sources come from the content server, so a script must not read the player's other files (and send them on).
    /// </summary>
    private static LocalReadPolicy GameFolders()
    {
        var places = new List<string> { App.DataPath, FileMgr.GetLocalSavePath(), App.PersistentDataPath };
        if (App.IsEditor)
            places.Add(App.DataPath + "/../" + SOURCE_FOLDER);
        return new LocalReadPolicy(places);
    }

    /// <summary>The URL of a source: beside the project's data folder in the editor, else the local-first lookup.</summary>
    private string GetLuaPath(string filename)
    {
        string file = filename + ".lua";
        if (App.IsEditor)
            return LauncherMain.GetLocalFileHost() + App.DataPath + "/../" + file;
        string url = DownloadedCopy.GetVerifiedLocalFirstUrl(file, LocalManifest, out var refused);
        if (refused.Length > 0)
            Log.Warning("[LUA] Downloaded " + file + " is not used (" + refused + "); reading the package copy");
        return url;
    }

    // The update is over once the Lua start comes, so the local manifest is read once per start, when the
    // first downloaded source needs it.
    private FileMgr? LocalManifest()
    {
        if (m_Loader == null)
            return DownloadedCopy.ReadLocalManifest();
        if (!m_Loader.ManifestRead)
        {
            m_Loader.Manifest = DownloadedCopy.ReadLocalManifest();
            m_Loader.ManifestRead = true;
        }
        return m_Loader.Manifest;
    }

    protected override void OnFrame()
    {
        if (luaenv == null)
            return;
        float now = Clock.Time;
        if (now - lastGCTime > GCInterval)
        {
            luaenv.Tick();
            lastGCTime = now;
        }
    }

    private void OnCallLuaFun(string fun)
    {
        Log.Info("[LUA] OnCallLuaFun " + fun);
        CallGlobal(fun, hasArg: false, null);
    }

    private void OnCallLuaFun(string fun, string arg)
    {
        Log.Info("[LUA] OnCallLuaFun " + fun + " WIth Arg " + arg);
        CallGlobal(fun, hasArg: true, arg);
    }

    private void OnCallLuaFunWithArg(string js)
    {
        var obj = JsonText.ParseObject(js);
        string fun = JsonText.ValueText(obj["fun"] ?? throw new KeyNotFoundException("the call has no \"fun\": " + js));
        string arg = JsonText.ValueText(obj["arg"] ?? throw new KeyNotFoundException("the call has no \"arg\": " + js));
        CallGlobal(fun, hasArg: true, arg);
    }

    private void CallGlobal(string fun, bool hasArg, string? arg)
    {
        if (luaenv == null)
        {
            Log.Error("[LUA] HAS NOT STARTLOAD");
            return;
        }
        using var function = luaenv.GetGlobalFunction(fun);
        if (function == null)
        {
            Log.Warning("[LUA] Fun Is Not Found " + fun);
            return;
        }
        if (hasArg)
            function.Call(arg);
        else
            function.Call();
    }

    protected override void OnDestroyed()
    {
        if (luaenv == null)
            return;
        try
        {
            luaenv.Dispose();
        }
        catch (Exception e)
        {
            Log.Info("[LUA] Dispose " + e.Message);
        }
    }

    /// <summary>
    /// The module loader of one start: it counts every module it is asked for and reads each source from
    /// "LuaSrc/" + name + ".lua", decoded unless the raw-source switch is on.
    /// </summary>
    private sealed class SourceLoader(LuaLoader host, bool raw)
    {
        public int Count { get; private set; }

        public bool RawSource { get; } = raw;

        public bool ManifestRead { get; set; }

        public FileMgr? Manifest { get; set; }

        public LuaModuleSource? Load(string name)
        {
            Count++;
            // A module name becomes a path: one that would leave the source folder is not read, like a missing source.
            if (!LocalPaths.IsSafeName(name, out _))
                return null;
            try
            {
                string url = host.GetLuaPath(SOURCE_FOLDER + name);
                using var www = new WebLoader(url);
                var spin = new SpinWait();
                while (!www.IsDone)
                    spin.SpinOnce(sleep1Threshold: -1);
                if (!string.IsNullOrEmpty(www.Error))
                    return null;
                string text = www.Text ?? "";
                string source = RawSource
                    ? text
                    : Decode(text) ?? throw new FormatException("the source is not Base64 text");
                return new LuaModuleSource(Encoding.UTF8.GetBytes(source), SOURCE_FOLDER + name + ".lua");
            }
            catch (Exception e)
            {
                Log.Error("[LUA] Load File Error " + name + " " + e.Message);
                return null;
            }
        }
    }
}
