using System.Globalization;
using System.Text;
using Launcher;

namespace ContentTools;

/// <summary>Builds a patch manifest "files.ini" from a folder with the launcher's own builder and writer.</summary>
internal sealed class ManifestCommand : IToolCommand
{
    public string Name => "manifest";
    public string Usage => "<folder> [--out <file>] [--ver <n>] [--remote] [--launcher-ver <n>]";
    public string Summary => "build a patch manifest (files.ini) of every file under a folder";

    public int Run(string[] args)
    {
        string? folder = null, outFile = null;
        int? ver = null, launcherVer = null;
        bool remote = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out": outFile = Value(args, ref i); break;
                case "--ver": ver = Number(args, ref i); break;
                case "--launcher-ver": launcherVer = Number(args, ref i); remote = true; break;
                case "--remote": remote = true; break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || folder != null)
                        throw new ToolUsageException($"unexpected argument '{args[i]}'");
                    folder = args[i];
                    break;
            }
        }
        if (folder == null)
            throw new ToolUsageException("the folder is missing");
        // Without a trailing "/" every file directly under the folder gets the sub-directory "/".
        var root = Path.GetFullPath(folder).TrimEnd('/');
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"folder not found: {root}");
            return 1;
        }
        var target = Path.GetFullPath(outFile ?? root + "/files.ini");
        var manifest = Build(root, ver, remote ? launcherVer ?? 0 : null);
        Write(manifest, target, remote ? launcherVer ?? 0 : null);
        Console.WriteLine($"{target}: {Count(manifest)} files, VerNum {manifest.GetVerNum()}"
            + (remote ? $", LauncherVerNum {launcherVer ?? 0}" : ""));
        return 0;
    }

    /// <summary>The manifest of a folder with its version numbers set.</summary>
    internal static FileMgr Build(string root, int? ver, int? launcherVer)
    {
        var manifest = FileMgr.CreateWithPath(root);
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

    private static int Count(FileMgr m) => m.config!["Files"]!.Count();

    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length)
            throw new ToolUsageException($"{args[i]} needs a value");
        return args[++i];
    }

    private static int Number(string[] args, ref int i)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new ToolUsageException($"{name} needs a whole number, not '{text}'");
        return n;
    }
}
