using System.Text;
using Launcher;

namespace ContentTools;

/// <summary>
/// Encodes Lua sources as the Lua host reads them: UTF-8 text, DES-CBC with PKCS #7 under the build's key
/// (the same text as key and vector), Base64. A folder is encoded file by file into an output folder with
/// the same relative names.
/// </summary>
internal sealed class EncodeLuaCommand : IToolCommand
{
    public string Name => "encode-lua";
    public string Usage => "<file.lua|folder> -o <file|folder> [--key <8 ASCII characters>]";
    public string Summary => "encode Lua sources for the Lua host (UTF-8, DES-CBC, Base64)";

    public int Run(string[] args)
    {
        var a = new CommandArgs(args);
        var input = a.Required(0, "the source file or folder");
        if (a.Positional.Count > 1)
            throw new ToolUsageException($"unexpected argument '{a.Positional[1]}'");
        var output = a.Get("output", "o") ?? throw new ToolUsageException("missing -o <file|folder>");
        var key = a.Get("key") ?? BuildSettings.LUA_SOURCE_KEY;
        if (key.Length != 8 || !key.All(char.IsAscii))
            throw new ToolUsageException("--key needs 8 ASCII characters");
        int count = Encode(input, output, key);
        Console.WriteLine($"encoded {count} Lua sources into {output}");
        return 0;
    }

    /// <summary>Encodes one file, or every ".lua" file under a folder, and returns how many were written.</summary>
    public static int Encode(string input, string output, string key)
    {
        if (File.Exists(input))
        {
            EncodeFile(input, output, key);
            return 1;
        }
        if (!Directory.Exists(input))
            throw new ToolUsageException("no such file or folder: " + input);
        var root = Path.GetFullPath(input);
        var files = Directory.GetFiles(root, "*.lua", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList();
        foreach (var f in files)
            EncodeFile(f, Path.Combine(output, Path.GetRelativePath(root, f)), key);
        return files.Count;
    }

    /// <summary>
    /// Puts the encoded sources of a folder where the Lua host looks for them: <paramref name="bundleFolder"/>
    /// (a package's "BundleDB" or the content server's game folder) + "/LuaSrc/" + name + ".lua". Call it
    /// before the folder's manifest is built, then <see cref="ListSourcesUnderRoot"/> on that manifest.
    /// </summary>
    public static int AddSources(string sourceFolder, string bundleFolder) =>
        Encode(sourceFolder, Path.Combine(bundleFolder, "LuaSrc"), BuildSettings.LUA_SOURCE_KEY);

    /// <summary>
    /// Lists the sources of a manifest built from a folder as the update keeps them: the sub-directory "/"
    /// and the name "LuaSrc/" + file. The update saves and looks up every file by its name under the root,
    /// so a source listed as "main.lua" under "/LuaSrc/" would be downloaded to the wrong place.
    /// </summary>
    public static void ListSourcesUnderRoot(FileMgr manifest)
    {
        if (manifest.config?["Files"] is not Newtonsoft.Json.Linq.JArray files)
            return;
        foreach (var e in files.OfType<Newtonsoft.Json.Linq.JObject>())
        {
            var sd = (string?)e["SD"] ?? "";
            if (!sd.StartsWith("/LuaSrc/", StringComparison.Ordinal))
                continue;
            e["NM"] = sd[1..] + (string?)e["NM"];
            e["SD"] = "/";
        }
    }

    private static void EncodeFile(string source, string target, string key)
    {
        // A byte-order mark is dropped: the host's decoder drops one too, so the text round-trips either way.
        var text = File.ReadAllText(source, new UTF8Encoding(false));
        var dir = Path.GetDirectoryName(Path.GetFullPath(target));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        File.WriteAllText(target, LuaLoader.Encode(text, key, key), new UTF8Encoding(false));
    }
}
