using Newtonsoft.Json.Linq;

namespace Launcher;

internal sealed partial class ManifestModel
{
    /// <summary>
    /// The manifest as the JSON tree that reading its text would have given, with every change since: keys
    /// in their order, nulls where they stand. The model is spent afterwards; the tree takes its place.
    /// </summary>
    public JObject ToTree()
    {
        var files = new JArray();
        foreach (var e in m_Entries)
            files.Add(e == null ? JValue.CreateNull() : EntryObject(e));
        Top["Files"] = files;
        return Top;
    }

    private static JObject EntryObject(ManifestEntry e)
    {
        var o = new JObject();
        for (int order = e.KeyOrder; order != 0; order >>= 3)
        {
            switch (order & 7)
            {
                case ManifestEntry.KEY_NM: o.Add("NM", e.NM); break;
                case ManifestEntry.KEY_SD: o.Add("SD", e.SD); break;
                case ManifestEntry.KEY_SI: o.Add("SI", e.SI); break;
                case ManifestEntry.KEY_ST: o.Add("ST", (long)e.ST); break;
                case ManifestEntry.KEY_SZ: o.Add("SZ", e.SZ); break;
                case ManifestEntry.KEY_DLSI: o.Add("DLSI", e.DLSI); break;
            }
        }
        return o;
    }
}
