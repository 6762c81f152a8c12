using Newtonsoft.Json.Linq;
using static Launcher.ManifestJson;

namespace Launcher;

public partial class FileMgr
{
    /// <summary>
    /// Leaves one entry per name: the first under "/" (where the flat download saves the file), else the first
    /// listed; every other entry of that name becomes null, as <see cref="DelFile"/> leaves it. Returns the
    /// names that were listed more than once, in the order of their first entry; empty when none was.
    /// </summary>
    public List<string> DropRepeatedNames()
    {
        if (m_Model != null)
            return m_Model.DropRepeatedNames();
        var repeated = new List<string>();
        var files = Files(config);
        if (files == null)
            return repeated;
        var kept = new Dictionary<string, int>(files.Count, StringComparer.Ordinal);
        for (int i = 0; i < files.Count; i++)
        {
            var e = files[i];
            if (IsNull(e))
                continue;
            var nm = TextOf(e, "NM");
            if (!kept.TryGetValue(nm, out int keptAt))
            {
                kept[nm] = i;
                continue;
            }
            if (!repeated.Contains(nm))
                repeated.Add(nm);
            int drop = i;
            if (TextOf(e, "SD") == "/" && TextOf(files[keptAt], "SD") != "/")
            {
                drop = keptAt;
                kept[nm] = i;
            }
            files[drop] = JValue.CreateNull();
        }
        return repeated;
    }

    /// <summary>Whether a file marked for update already lies at root + "/" + its name (a download would replace it).</summary>
    internal bool AnyMarkedFileOnDisk(string root)
    {
        if (m_Model != null)
        {
            for (int i = 0; i < m_Model.Count; i++)
            {
                if (m_Model[i] is { ST: (int)FileState.NeedUpdate } e && MarkedFileExists(root, e.NM))
                    return true;
            }
            return false;
        }
        var files = Files(m_Tree);
        if (files == null)
            return false;
        foreach (var e in files)
        {
            if (!IsNull(e) && Int32Of(e, "ST") == (int)FileState.NeedUpdate && MarkedFileExists(root, TextOf(e, "NM")))
                return true;
        }
        return false;
    }

    private static bool MarkedFileExists(string root, string name) =>
        LocalPaths.IsSafeName(name, out _) && File.Exists(root + "/" + name);
}
