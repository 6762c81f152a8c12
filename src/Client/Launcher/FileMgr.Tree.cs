using Newtonsoft.Json.Linq;
using static Launcher.ManifestJson;

namespace Launcher;

// The manifest as a JSON tree: where a text holds what typed entries cannot (odd keys or value kinds), where
// the tree itself was asked for, or where it was built from a folder. The operations scan the list in order.
public partial class FileMgr
{
    /// <summary>Sets "ST" of every entry.</summary>
    private void TreeSetStateForAll(FileState state)
    {
        var files = Files(m_Tree);
        if (files == null)
            return;
        foreach (var e in files)
        {
            if (!IsNull(e))
                SetState(AsObject(e), state);
        }
    }

    /// <summary>The first entry with this sub-directory and name (current-culture comparison), or null.</summary>
    private JObject? TreeGetFile(string subdir, string filename)
    {
        var files = Files(m_Tree);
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
    private void TreeSetFileState(string subdir, string fname, FileState state)
    {
        var e = TreeGetFile(subdir, fname);
        if (e != null)
            SetState(e, state);
    }

    /// <summary>Copies "SI" and "SZ" of another manifest's entry into this one's, when both have it.</summary>
    private void TreeUpdateFileInfor(string subdir, string fname, FileMgr fmg)
    {
        var mine = TreeGetFile(subdir, fname);
        var theirs = fmg.GetFile(subdir, fname);
        if (mine == null || theirs == null)
            return;
        mine["SI"] = Get(theirs, "SI");
        mine["SZ"] = Get(theirs, "SZ");
    }

    private void TreeMarkForDownloadAgain(string subdir, string fname)
    {
        var e = TreeGetFile(subdir, fname);
        if (e == null)
            return;
        e["SI"] = "";
        SetState(e, FileState.NeedUpdate);
    }

    /// <summary>Empties every entry of exactly this sub-directory and name and leaves a null in its place.</summary>
    private void TreeDelFile(string subdir, string filename)
    {
        var files = Files(m_Tree);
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
    private JObject TreeAppendEntry(string subdir, string filename, long size, string sign, int state)
    {
        var root = AsObject(m_Tree);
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
    private string? TreeGetUpdateFilePath(out string subDir)
    {
        var files = Files(m_Tree);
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

    /// <summary>"SZ" of the first entry of exactly this sub-directory and name; 0 when there is none.</summary>
    private int TreeGetFileSizeFromConfig(string subDir, string fileName)
    {
        var files = Files(m_Tree);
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
