using Newtonsoft.Json.Linq;
using static Launcher.ManifestJson;

namespace Launcher;

public partial class FileMgr
{
    /// <summary>
    /// Leaves one entry per name: the one under "/" (where the flat download saves the file), else the first
    /// listed; every other entry of that name becomes null, as <see cref="DelFile"/> leaves it. Returns the
    /// names that were listed more than once, in the order of their first entry; empty when none was.
    /// </summary>
    public List<string> DropRepeatedNames()
    {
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
}
