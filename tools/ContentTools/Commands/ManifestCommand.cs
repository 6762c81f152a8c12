using System.Globalization;
using System.Text;
using Launcher;

namespace ContentTools;

/// <summary>Builds a patch manifest "files.ini" from a folder with the launcher's own builder and writer.</summary>
internal sealed class ManifestCommand : IToolCommand
{
    public string Name => "manifest";
    public string Usage => "<folder> [-o|--out <file>] [--ver <n>] [--remote] [--launcher-ver <n>] [--raw]";
    public string Summary => "build a patch manifest (files.ini) of every file under a folder";

    /// <summary>What --help adds below the summary: which layout the launcher reads.</summary>
    public string Details =>
        "By default every file is listed flat, the way the launcher downloads it: \"SD\" \"/\" and \"NM\" the file's\n"
        + "path under the folder (\"LuaSrc/main.lua\"). This is the form the launcher reads and keeps current.\n"
        + "--raw writes the builder's own form instead (\"SD\" the sub-folder, \"NM\" the bare name); the launcher\n"
        + "fetches such entries again on every pass, so use it only for tools that want it. --flat is accepted and\n"
        + "changes nothing.";

    public int Run(string[] args)
    {
        var a = new CommandArgs(args, "remote", "flat", "raw");
        if (a.Has("raw") && a.Has("flat"))
            throw new ToolUsageException("--raw and --flat exclude each other");
        var folder = a.Required(0, "the folder");
        if (a.Positional.Count > 1)
            throw new ToolUsageException($"unexpected argument '{a.Positional[1]}'");
        var outFile = a.Get("out", "o");
        int? ver = a.Has("ver") ? a.GetInt("ver", 0) : null;
        int? launcherVer = a.Has("launcher-ver") ? a.GetInt("launcher-ver", 0) : null;
        bool remote = a.Has("remote") || launcherVer != null;
        // Without a trailing "/" every file directly under the folder gets the sub-directory "/".
        var root = Path.GetFullPath(folder).TrimEnd('/');
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"folder not found: {root}");
            return 1;
        }
        var target = Path.GetFullPath(outFile ?? root + "/files.ini");
        var manifest = Build(root, ver, remote ? launcherVer ?? 0 : null, flat: !a.Has("raw"));
        Write(manifest, target, remote ? launcherVer ?? 0 : null);
        Console.WriteLine($"{target}: {Count(manifest)} files, VerNum {manifest.GetVerNum()}"
            + (remote ? $", LauncherVerNum {launcherVer ?? 0}" : ""));
        return 0;
    }

    /// <summary>The manifest of a folder with its version numbers set; flat, every file named by its path under "SD" "/".</summary>
    internal static FileMgr Build(string root, int? ver, int? launcherVer, bool flat = false)
    {
        FileMgr manifest;
        using (var progress = new ProgressLine("manifest"))
            manifest = FileMgr.CreateWithPath(root, progress.Report);
        if (flat)
            FlattenToRoot(manifest);
        if (ver != null)
            manifest.SetVerNum(ver.Value);
        if (launcherVer != null)
            manifest.config!["LauncherVerNum"] = launcherVer.Value;
        return manifest;
    }

    /// <summary>
    /// Writes with the launcher's writer; a remote copy also carries its "LauncherVerNum" line after
    /// "VerNum", which the launcher's writer (made for the local copy) never writes.
    /// </summary>
    internal static void Write(FileMgr manifest, string target, int? launcherVer)
    {
        manifest.FlushConfig(target);
        if (launcherVer == null)
            return;
        var text = File.ReadAllText(target);
        var verLine = "\"VerNum\":" + manifest.GetVerNum().ToString(CultureInfo.InvariantCulture) + "," + Environment.NewLine;
        int at = text.IndexOf(verLine, StringComparison.Ordinal);
        if (at < 0)
            throw new InvalidOperationException("the written manifest lacks its \"VerNum\" line");
        at += verLine.Length;
        text = text[..at] + "\"LauncherVerNum\":" + launcherVer.Value.ToString(CultureInfo.InvariantCulture) + "," + Environment.NewLine + text[at..];
        var temp = target + ".tmp~";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, target, overwrite: true);
    }

    /// <summary>
    /// The builder gives a file in a sub-folder its folder as "SD", but the update fetches and saves every file
    /// by "/" + "NM"; the flat form names such a file by its whole relative path under "SD" "/", which the
    /// content server then serves at that path.
    /// </summary>
    internal static void FlattenToRoot(FileMgr manifest)
    {
        if (manifest.config?["Files"] is not Newtonsoft.Json.Linq.JArray files)
            return;
        foreach (var e in files.OfType<Newtonsoft.Json.Linq.JObject>())
        {
            var sd = ((string?)e["SD"] ?? "").Trim('/');
            if (sd.Length == 0)
            {
                e["SD"] = "/";
                continue;
            }
            e["NM"] = sd + "/" + (string?)e["NM"];
            e["SD"] = "/";
        }
    }

    private static int Count(FileMgr m) => m.config!["Files"]!.Count();
}
