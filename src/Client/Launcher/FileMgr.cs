using Engine;
using Newtonsoft.Json.Linq;
using static Launcher.ManifestJson;

namespace Launcher;

/// <summary>
/// One patch manifest ("files.ini") in memory: its reader and fixed-layout writer, entry marks and lookups,
/// the two comparisons, and the file operations that go with a manifest.
/// </summary>
/// <remarks>
/// A well-formed manifest is held as typed entries with an index, so that a lookup, a mark or a write costs
/// the same whatever the manifest's size. Reading <see cref="config"/> turns it into the JSON tree for good,
/// and so does a text that typed entries cannot hold as it is; every operation then works on that tree.
/// Both give the same results.
/// </remarks>
public partial class FileMgr
{
    private const string EMPTY_MANIFEST = "{'Size':0,'Files':[],'VerNum':0}";

    private ManifestModel? m_Model;
    private JToken? m_Tree;

    /// <summary>The manifest tree; nothing until a manifest is read or built. Asking for it makes the manifest a tree.</summary>
    public JToken? config
    {
        get
        {
            if (m_Model != null)
            {
                m_Tree = m_Model.ToTree();
                m_Model = null;
            }
            return m_Tree;
        }
        set
        {
            m_Model = null;
            m_Tree = value;
        }
    }

    /// <summary>Whether the manifest holds anything read or built.</summary>
    internal bool HasContent => m_Model != null || m_Tree != null;

    /// <summary>Whether the manifest is held as typed entries (not as a tree).</summary>
    internal bool IsTyped => m_Model != null;

    // The top-level object without turning typed entries into a tree.
    private JToken? Root => m_Model != null ? m_Model.Top : m_Tree;

    /// <summary>Reads a manifest from text; the empty text reads as an empty manifest.</summary>
    public bool InitWithString(string? jsonStr)
    {
        if (jsonStr != null && jsonStr.Length == 0)
            jsonStr = EMPTY_MANIFEST;
        try
        {
            var model = jsonStr == null ? null : ManifestReader.TryRead(jsonStr);
            if (model != null)
            {
                m_Model = model;
                m_Tree = null;
                return true;
            }
            var tree = Parse(jsonStr);
            m_Model = null;
            m_Tree = tree;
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
    public int GetVerNum() => TryGet(Root, "VerNum", out var v) ? Int32(v, "VerNum") : 0;

    /// <summary>"LauncherVerNum", or 0 when the manifest has none.</summary>
    public int GetLauncherVerNum() => TryGet(Root, "LauncherVerNum", out var v) ? Int32(v, "LauncherVerNum") : 0;

    /// <summary>Sets "VerNum", adding it when missing.</summary>
    public void SetVerNum(int ver) => AsObject(Root)["VerNum"] = ver;

    /// <summary>Sets "ST" of every entry.</summary>
    public void SetStateForAll(FileState state)
    {
        if (m_Model != null)
            m_Model.SetStateForAll((int)state);
        else
            TreeSetStateForAll(state);
    }

    /// <summary>
    /// The first entry with this sub-directory and name (current-culture comparison), or null. The entry is
    /// an object of the manifest's tree, which this call makes the manifest into.
    /// </summary>
    public JObject? GetFile(string subdir, string filename)
    {
        _ = config;
        return TreeGetFile(subdir, filename);
    }

    /// <summary>Sets "ST" of the entry that <see cref="GetFile"/> finds.</summary>
    public void SetFileState(string subdir, string fname, FileState state)
    {
        if (m_Model == null)
        {
            TreeSetFileState(subdir, fname, state);
            return;
        }
        var e = m_Model.FindByCulture(subdir, fname);
        if (e != null)
            m_Model.SetState(e, (int)state);
    }

    /// <summary>Copies "SI" and "SZ" of another manifest's entry into this one's, when both have it.</summary>
    public void UpdateFileInfor(string subdir, string fname, FileMgr fmg)
    {
        if (m_Model == null || fmg.m_Model == null)
        {
            _ = config;
            TreeUpdateFileInfor(subdir, fname, fmg);
            return;
        }
        var mine = m_Model.FindByCulture(subdir, fname);
        var theirs = fmg.m_Model.FindByCulture(subdir, fname);
        if (mine == null || theirs == null)
            return;
        m_Model.SetSignAndSize(mine, theirs.SI, theirs.SZ);
    }

    /// <summary>
    /// Marks the entry for update and forgets its sign, so that a comparison finds it changed as well: its
    /// bytes on the disk are not to be trusted.
    /// </summary>
    public void MarkForDownloadAgain(string subdir, string fname)
    {
        if (m_Model == null)
        {
            TreeMarkForDownloadAgain(subdir, fname);
            return;
        }
        var e = m_Model.FindByCulture(subdir, fname);
        if (e == null)
            return;
        m_Model.SetSignAndSize(e, "", e.SZ);
        m_Model.SetState(e, (int)FileState.NeedUpdate);
    }

    /// <summary>Whether <see cref="GetFile"/> finds the entry.</summary>
    public bool HasFile(string subdir, string filename) =>
        m_Model != null ? m_Model.FindByCulture(subdir, filename) != null : TreeGetFile(subdir, filename) != null;

    /// <summary>Empties every entry of exactly this sub-directory and name and leaves a null in its place.</summary>
    public void DelFile(string subdir, string filename)
    {
        if (m_Model != null)
            m_Model.Delete(subdir, filename);
        else
            TreeDelFile(subdir, filename);
    }

    /// <summary>Appends an entry; a null list of files is replaced by an empty one first.</summary>
    public void AddFile(string subdir, string filename, long size, string sign, int state) => AppendEntry(subdir, filename, size, sign, state);

    private void AppendEntry(string? subdir, string? filename, long size, string? sign, int state)
    {
        if (m_Model != null && subdir != null && filename != null && sign != null)
        {
            m_Model.Append(new ManifestEntry(filename, subdir, sign, size, state, null, ManifestEntry.ADDED_ORDER));
            return;
        }
        // A null text has no typed form: the tree holds it as a null value, which later reads report.
        _ = config;
        TreeAppendEntry(subdir!, filename!, size, sign!, state);
    }

    /// <summary>The name of the first entry marked for update, with its sub-directory; null and "" when none is.</summary>
    public string? GetUpdateFilePath(out string subDir)
    {
        if (m_Model == null)
            return TreeGetUpdateFilePath(out subDir);
        var e = m_Model.FirstMarked();
        subDir = e?.SD ?? "";
        return e?.NM;
    }

    /// <summary>Whether an entry is marked for update.</summary>
    public bool IsNeedDownloadPatch() => GetUpdateFilePath(out _) != null;

    /// <summary>"SZ" of the first entry of exactly this sub-directory and name; 0 when there is none.</summary>
    public int GetFileSizeFromConfig(string subDir, string fileName)
    {
        if (m_Model == null)
            return TreeGetFileSizeFromConfig(subDir, fileName);
        var e = m_Model.Find(subDir, fileName);
        return e == null ? 0 : SizeAs32Bit(e.SZ);
    }

    /// <summary>
    /// The text of "SI" of the entry that <see cref="GetFile"/> finds, or null when there is none; the
    /// manifest stays as it is held.
    /// </summary>
    internal string? GetFileSign(string subdir, string fname)
    {
        if (m_Model == null)
            return TreeGetFile(subdir, fname) is { } e ? Engine.Json.JsonText.ValueText(e["SI"]) : null;
        return m_Model.FindByCulture(subdir, fname)?.SI;
    }

    /// <summary>The text of "SZ" of the entry that <see cref="GetFile"/> finds, or null when there is none.</summary>
    internal string? GetFileSizeText(string subdir, string fname)
    {
        if (m_Model == null)
            return TreeGetFile(subdir, fname) is { } e ? Engine.Json.JsonText.ValueText(e["SZ"]) : null;
        return m_Model.FindByCulture(subdir, fname)?.SZ.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>"ST" and the text of "SI" of the entry that <see cref="GetFile"/> finds; false when there is none.</summary>
    internal bool TryGetStateAndSign(string subdir, string fname, out int state, out string sign)
    {
        if (m_Model != null)
        {
            var e = m_Model.FindByCulture(subdir, fname);
            state = e?.ST ?? 0;
            sign = e?.SI ?? "";
            return e != null;
        }
        var entry = TreeGetFile(subdir, fname);
        if (entry == null)
        {
            state = 0;
            sign = "";
            return false;
        }
        state = Int32Of(entry, "ST");
        sign = TextOf(entry, "SI");
        return true;
    }

    private static int SizeAs32Bit(long size) =>
        size >= int.MinValue && size <= int.MaxValue
            ? (int)size
            : throw new InvalidDataException("\"SZ\" is not a 32-bit integer: " + size.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
