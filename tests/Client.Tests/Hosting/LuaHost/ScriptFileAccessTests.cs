/*
 * Checks which file and archive URLs a Lua script can read through the web request and web loader
 * classes, and that C# code is not held to the same limits. The theory starts a LuaRig, lays out
 * files and links around its folders with Prepare, turns a URL template into a real URL with Fill
 * and calls the script's Read function by message. WaitFor and Outcome then query the same Lua
 * environment, where the script keeps its requests by URL. Refusals are checked both in the
 * script's results and in the host's log.
 */
using Engine;
using Engine.Net;
using TestSupport;

namespace Client.Tests.Hosting.LuaHost;

/// <summary>
/// File and archive URLs that scripts open (web request GET and HEAD, the older web loader) read only the game's
/// own folders; host code keeps its access.
/// </summary>
public class ScriptFileAccessTests
{
    /// <summary>
    /// Read starts three requests for a URL and returns without waiting; their order fixes the
    /// index for Outcome: 1 is GET, 2 is HEAD, 3 is the older loader. Outcome puts "read: " before
    /// a success so that it can't be confused with an error text, and leaves the text out for HEAD.
    /// </summary>
    private const string Main = """
        requests = {}
        function Read(url)
          requests[url] = {
            Engine.Net.WebRequest.Get(url):Send(),
            Engine.Net.WebRequest.Head(url):Send(),
            Engine.Net.WebLoader(url),
          }
        end
        function Done(url)
          for _, r in ipairs(requests[url]) do
            if not r.IsDone then return false end
          end
          return true
        end
        function Outcome(url, i)
          local r = requests[url][i]
          if r.Error ~= nil and r.Error ~= '' then return r.Error end
          return 'read: ' .. (i == 2 and '' or r.Text)
        end
        """;

    // {root}: the downloaded-data root, {persistent}: the persistent data folder, {package}: the package archive,
    // {project}: the project folder whose "Assets" the editor plays, {outside}: a folder of the player's own.
    public static readonly TheoryData<PlatformKind, string, string?> Urls = new()
    {
        // inside: read (null: whatever the file holds)
        { PlatformKind.Android, "file://{root}/downloaded.txt", "downloaded data" },
        { PlatformKind.Android, "file:///{root}/LuaSrc/../downloaded.txt", "downloaded data" },
        { PlatformKind.Android, "file://{persistent}/prefs.txt", "persistent data" },
        { PlatformKind.Android, "file://{root}/link-in/prefs.txt", "persistent data" },
        { PlatformKind.Android, "jar:file://{package}!/assets/BundleDB/LuaSrc/main.lua", null },
        { PlatformKind.Editor, "file://{project}/LuaSrc/notes.txt", "editor source" },
        // outside: refused
        { PlatformKind.Android, "file://{outside}/secret.txt", "outside" },
        { PlatformKind.Android, "file:///etc/hostname", "outside" },
        { PlatformKind.Android, "file://{root}/../../outside/secret.txt", "outside" },
        { PlatformKind.Android, "file://{root}/%2e%2e/%2e%2e/outside/secret.txt", "outside" },
        { PlatformKind.Android, "file://{root}/%2E%2E/%2e%2E/outside/secret.txt", "outside" },
        { PlatformKind.Android, "file://{root}/link-out/secret.txt", "outside" },
        { PlatformKind.Android, "file://{root}/link-in/../outside/secret.txt", "outside" },
        { PlatformKind.Android, "file:///C:/Windows/win.ini", "outside" },
        { PlatformKind.Android, "jar:file://{outside}/other.apk!/assets/BundleDB/LuaSrc/main.lua", "outside" },
        { PlatformKind.Android, "jar:file:///D:/game.apk!/assets/BundleDB/LuaSrc/main.lua", "outside" },
        { PlatformKind.Android, "file://{project}/LuaSrc/notes.txt", "outside" },
        { PlatformKind.Editor, "file://{project}/secret.txt", "outside" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void ScriptsReadOnlyInsideTheGamesFolders(PlatformKind platform, string template, string? expected)
    {
        using var rig = new LuaRig(platform).Packaged("main", Main);
        // In the editor case the module also goes into the project's source folder, so it is there
        // as well as in the package.
        if (platform == PlatformKind.Editor)
            rig.InProject("main", Main);
        rig.Start();
        // Prepare copies package.apk, which exists only once Start has packed it.
        var places = Prepare(rig);
        string url = Fill(template, places);
        // The main module has to run first, as it defines the Read function that the message calls
        // by name.
        rig.StartLua();

        int from = rig.Host.LogLines.Count;
        rig.Launcher.SendMessage("OnCallLuaFunWithArg", "{'fun':'Read','arg':'" + url + "'}");
        WaitFor(rig, url);
        var outcomes = Enumerable.Range(1, 3).Select(i => Outcome(rig, url, i)).ToArray();
        // Counted after the outcomes were read. Outcome reads a refused request's Error three
        // times, so a warning logged per read would give more than three lines.
        var refusals = rig.Host.LogLines.Skip(from).Where(l => l.Message.EndsWith(LocalReadPolicy.OutsideError, StringComparison.Ordinal)).ToList();

        if (expected == "outside")
        {
            Assert.All(outcomes, o => Assert.Equal(url + " is outside the game's folders", o));
            // once per request, however often a script reads its error
            Assert.Equal(3, refusals.Count);
            Assert.All(refusals, l => Assert.Equal((url + " is outside the game's folders", LogType.Warning), (l.Message, l.Type)));
        }
        else
        {
            Assert.Empty(refusals);
            // For HEAD, Outcome adds no text, so the bare prefix shows that the request ended
            // without an error.
            Assert.Equal("read: ", outcomes[1]);
            foreach (var o in new[] { outcomes[0], outcomes[2] })
            {
                Assert.StartsWith("read: ", o, StringComparison.Ordinal);
                // The archive row has no expected text, since the packed Lua source is stored
                // encoded; there the prefix alone is checked.
                if (expected != null)
                    Assert.Equal("read: " + expected, o);
            }
        }
    }

    /// <summary>
    /// Opens a file that the theory sees refused to scripts, this time with a WebLoader made in C#,
    /// while the Lua host is running.
    /// </summary>
    [Fact]
    public void HostCodeKeepsItsOwnAccess()
    {
        using var rig = new LuaRig().Packaged("main", Main).Start();
        var places = Prepare(rig);
        rig.StartLua();
        string url = "file://" + places["outside"] + "/secret.txt";
        using var loader = new WebLoader(url);
        var spin = new SpinWait();
        while (!loader.IsDone)
            spin.SpinOnce(sleep1Threshold: -1);
        Assert.Null(loader.Error);
        Assert.Equal("the player's own file", loader.Text);
    }

    /// <summary>
    /// Builds the folders the templates point at and returns their paths by placeholder name. The
    /// root is persistent/BundleDB inside the temporary folder, so two steps up from it reach the
    /// folder that holds "outside".
    /// </summary>
    private static Dictionary<string, string> Prepare(LuaRig rig)
    {
        string root = rig.PersistentRoot;
        string persistent = Path.GetDirectoryName(root)!;
        string tmp = Path.GetDirectoryName(persistent)!;
        string outside = Path.Combine(tmp, "outside");
        Directory.CreateDirectory(Path.Combine(root, "LuaSrc"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(root, "downloaded.txt"), "downloaded data");
        File.WriteAllText(Path.Combine(persistent, "prefs.txt"), "persistent data");
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "the player's own file");
        File.Copy(Path.Combine(tmp, "package.apk"), Path.Combine(outside, "other.apk"));
        Directory.CreateDirectory(Path.Combine(rig.ProjectFolder, "LuaSrc"));
        File.WriteAllText(Path.Combine(rig.ProjectFolder, "LuaSrc", "notes.txt"), "editor source");
        File.WriteAllText(Path.Combine(rig.ProjectFolder, "secret.txt"), "the project's own file");
        Directory.CreateSymbolicLink(Path.Combine(root, "link-out"), outside);
        // This link makes the order of path resolution matter. In "link-in/../outside/secret.txt",
        // removing the dots as text gives a path under the root, but following the link first
        // leads to the persistent folder, whose parent holds the real "outside".
        Directory.CreateSymbolicLink(Path.Combine(root, "link-in"), persistent);
        return new Dictionary<string, string>
        {
            ["root"] = root,
            ["persistent"] = persistent,
            ["package"] = Path.Combine(tmp, "package.apk"),
            ["project"] = rig.ProjectFolder,
            ["outside"] = outside,
        };
    }

    private static string Fill(string template, Dictionary<string, string> places)
    {
        // Backslashes become slashes because the path goes into a URL and then into a quoted Lua
        // string, where a backslash starts an escape.
        foreach (var (name, path) in places)
            template = template.Replace("{" + name + "}", path.Replace('\\', '/'), StringComparison.Ordinal);
        return template;
    }

    /// <summary>
    /// Polls until all three requests are done, without stepping the host. The URL is placed
    /// between single quotes in the Lua code, so it must not contain one.
    /// </summary>
    private static void WaitFor(LuaRig rig, string url)
    {
        var spin = new SpinWait();
        while (!(bool)rig.Loader.luaenv!.DoString("return Done('" + url + "')")[0]!)
            spin.SpinOnce(sleep1Threshold: -1);
    }

    /// <summary>
    /// Takes the first value the Lua chunk returns; i is 1 to 3, as Lua counts.
    /// </summary>
    private static string Outcome(LuaRig rig, string url, int i) =>
        (string)rig.Loader.luaenv!.DoString("return Outcome('" + url + "', " + i + ")")[0]!;
}
