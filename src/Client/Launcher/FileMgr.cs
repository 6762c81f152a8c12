using Engine;
using Newtonsoft.Json.Linq;
using static Launcher.ManifestJson;

namespace Launcher;

/// <summary>
/// One patch manifest ("files.ini") in memory: its reader and fixed-layout writer, entry marks and lookups,
/// the two comparisons, and the file operations that go with a manifest.
/// </summary>
public partial class FileMgr
{
    private const string EMPTY_MANIFEST = "{'Size':0,'Files':[],'VerNum':0}";

    /// <summary>The manifest tree; nothing until a manifest is read or built.</summary>
    public JToken? config;

    /// <summary>Reads a manifest from text; the empty text reads as an empty manifest.</summary>
    public bool InitWithString(string? jsonStr)
    {
        if (jsonStr != null && jsonStr.Length == 0)
            jsonStr = EMPTY_MANIFEST;
        try
        {
            config = Parse(jsonStr);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("InitWithString Error: jsonStr=" + jsonStr);
            Log.Error("InitWithString exp=" + e.Message);
            return false;
        }
    }

    /// <summary>"VerNum", or 0 when the manifest has none.</summary>
    public int GetVerNum() => TryGet(config, "VerNum", out var v) ? Int32(v, "VerNum") : 0;

    /// <summary>"LauncherVerNum", or 0 when the manifest has none.</summary>
    public int GetLauncherVerNum() => TryGet(config, "LauncherVerNum", out var v) ? Int32(v, "LauncherVerNum") : 0;

    /// <summary>Sets "VerNum", adding it when missing.</summary>
    public void SetVerNum(int ver) => AsObject(config)["VerNum"] = ver;

    /// <summary>Sets "ST" of every entry.</summary>
    public void SetStateForAll(FileState state)
    {
        var files = Files(config);
        if (files == null)
            return;
        foreach (var e in files)
        {
            if (!IsNull(e))
                SetState(AsObject(e), state);
        }
    }

    /// <summary>The first entry with this sub-directory and name (current-culture comparison), or null.</summary>
    public JObject? GetFile(string subdir, string filename)
    {
        var files = Files(config);
        if (files == null)
            return null;
        foreach (var e in files)
        {
            if (IsNull(e))
                continue;
            if (string.Compare(TextOf(e, "NM"), filename, StringComparison.CurrentCulture) == 0
                && string.Compare(TextOf(e, "SD"), subdir, StringComparison.CurrentCulture) == 0)
                return AsObject(e);
        }
        return null;
    }

    /// <summary>Sets "ST" of the entry that <see cref="GetFile"/> finds.</summary>
    public void SetFileState(string subdir, string fname, FileState state)
    {
        var e = GetFile(subdir, fname);
        if (e != null)
            SetState(e, state);
    }

    /// <summary>Copies "SI" and "SZ" of another manifest's entry into this one's, when both have it.</summary>
    public void UpdateFileInfor(string subdir, string fname, FileMgr fmg)
    {
        var mine = GetFile(subdir, fname);
        var theirs = fmg.GetFile(subdir, fname);
        if (mine == null || theirs == null)
            return;
        mine["SI"] = Get(theirs, "SI");
        mine["SZ"] = Get(theirs, "SZ");
    }

    /// <summary>Whether <see cref="GetFile"/> finds the entry.</summary>
    public bool HasFile(string subdir, string filename) => GetFile(subdir, filename) != null;

    /// <summary>Empties every entry of exactly this sub-directory and name and leaves a null in its place.</summary>
    public void DelFile(string subdir, string filename)
    {
        var files = Files(config);
        if (files == null)
            return;
        for (int i = 0; i < files.Count; i++)
        {
            var e = files[i];
            if (IsNull(e))
                continue;
            if (string.Equals(TextOf(e, "NM"), filename, StringComparison.Ordinal)
                && string.Equals(TextOf(e, "SD"), subdir, StringComparison.Ordinal))
            {
                AsObject(e).RemoveAll();
                files[i] = JValue.CreateNull();
            }
        }
    }

    /// <summary>Appends an entry; a null list of files is replaced by an empty one first.</summary>
    public void AddFile(string subdir, string filename, long size, string sign, int state) =>
        AppendEntry(subdir, filename, size, sign, state);

    private JObject AppendEntry(string subdir, string filename, long size, string sign, int state)
    {
        var root = AsObject(config);
        var files = Get(root, "Files");
        if (IsNull(files))
        {
            files = new JArray();
            root["Files"] = files;
        }
        var entry = new JObject
        {
            ["NM"] = filename,
            ["SD"] = subdir,
            ["SI"] = sign,
            ["ST"] = state,
            ["SZ"] = size,
        };
        (files as JArray ?? throw new InvalidDataException("\"Files\" is not a list")).Add(entry);
        return entry;
    }

    /// <summary>The name of the first entry marked for update, with its sub-directory; null and "" when none is.</summary>
    public string? GetUpdateFilePath(out string subDir)
    {
        var files = Files(config);
        if (files != null)
        {
            foreach (var e in files)
            {
                if (IsNull(e) || Int32Of(e, "ST") != (int)FileState.NeedUpdate)
                    continue;
                subDir = TextOf(e, "SD");
                return TextOf(e, "NM");
            }
        }
        subDir = "";
        return null;
    }

    /// <summary>Whether an entry is marked for update.</summary>
    public bool IsNeedDownloadPatch() => GetUpdateFilePath(out _) != null;

    /// <summary>"SZ" of the first entry of exactly this sub-directory and name; 0 when there is none.</summary>
    public int GetFileSizeFromConfig(string subDir, string fileName)
    {
        var files = Files(config);
        if (files == null)
            return 0;
        foreach (var e in files)
        {
            if (IsNull(e))
                continue;
            if (string.Equals(TextOf(e, "NM"), fileName, StringComparison.Ordinal)
                && string.Equals(TextOf(e, "SD"), subDir, StringComparison.Ordinal))
                return Int32Of(e, "SZ");
        }
        return 0;
    }

    // Rewriting the number in place spares a new value per entry when a whole manifest is re-marked.
    private static void SetState(JObject entry, FileState state)
    {
        if (entry.TryGetValue("ST", out var st) && st is JValue v && v.Type != JTokenType.Null)
            v.Value = (long)state;
        else
            entry["ST"] = (int)state;
    }

    private static JObject AsObject(JToken? t) =>
        t as JObject ?? throw new InvalidDataException(t == null ? "The manifest holds no tree" : "A manifest entry is not an object: " + t.Type);
}
