/*
 * Compares two typed manifests and records in the local one what has to be downloaded. The public
 * compare and sign methods come here when both sides hold a model. Both comparisons walk the
 * remote entries in list order, skip null ones, and return how many changed; only the local model
 * is written, through states and appended entries.
 */
namespace Launcher;

// The comparisons and the download sign on typed entries: the same results as on the tree, entries found
// through the index instead of a scan per changed file.
public partial class FileMgr
{
    /// <summary>
    /// Change is judged by name and sign alone, so a file that only moved to another sub-directory
    /// counts as unchanged.
    /// </summary>
    private static int ModelFastCompare(ManifestModel local, ManifestModel server, ref int totalBytes, bool modifyLocalFile)
    {
        totalBytes = 0;
        var signByName = new Dictionary<string, string>(local.Count, StringComparer.Ordinal);
        for (int i = 0; i < local.Count; i++)
        {
            if (local[i] is not { } e)
                continue;
            if (!signByName.TryAdd(e.NM, e.SI))
                throw new InvalidDataException($"The name \"{e.NM}\" is listed twice in the local manifest");
        }

        var changed = new List<string>();
        int count = 0;
        for (int i = 0; i < server.Count; i++)
        {
            if (server[i] is not { } e)
                continue;
            // Converted before the sign check, so the size of an unchanged entry goes through the
            // conversion too.
            int sz = SizeAs32Bit(e.SZ);
            if (signByName.TryGetValue(e.NM, out var localSign) && string.Equals(localSign, e.SI, StringComparison.Ordinal))
                continue;
            // An overflowing sum throws here, before any local state has been touched.
            totalBytes = checked(totalBytes + sz);
            changed.Add(e.NM);
            count++;
        }

        if (modifyLocalFile)
        {
            local.SetStateForAll((int)FileState.None);
            foreach (var nm in changed)
            {
                // Only "/" is searched: a changed name listed locally under "/a/" keeps its
                // cleared state, and a second entry is appended under "/".
                var entry = local.FindByCulture("/", nm);
                if (entry != null)
                    local.SetState(entry, (int)FileState.NeedUpdate);
                else
                    local.Append(new ManifestEntry(nm, "/", "", 0, (int)FileState.NeedUpdate, null, ManifestEntry.ADDED_ORDER));
            }
        }
        return count;
    }

    private static int ModelCompare(ManifestModel local, ManifestModel server, ref int totalBytes)
    {
        totalBytes = 0;
        // States are cleared before the walk, so an exception midway leaves the local model partly
        // marked.
        local.SetStateForAll((int)FileState.None);
        int count = 0;
        for (int i = 0; i < server.Count; i++)
        {
            if (server[i] is not { } e)
                continue;
            int sz = SizeAs32Bit(e.SZ);
            var entry = local.FindByCulture(e.SD, e.NM);
            if (entry != null && string.Equals(entry.SI, e.SI, StringComparison.Ordinal))
            {
                local.SetState(entry, (int)FileState.None);
                continue;
            }
            if (entry != null)
                local.SetState(entry, (int)FileState.NeedUpdate);
            else
                local.Append(new ManifestEntry(e.NM, e.SD, "", 0, (int)FileState.NeedUpdate, null, ManifestEntry.ADDED_ORDER));
            totalBytes = checked(totalBytes + sz);
            count++;
        }
        return count;
    }

    private static bool ModelSetFileDownLoadSign(ManifestModel mine, ManifestModel remote, string subdir, string fname)
    {
        var theirs = remote.FindByCulture(subdir, fname);
        var entry = mine.FindByCulture(subdir, fname);
        if (theirs == null || entry == null)
            return false;
        // Identity counts, not text: an equal sign from another remote entry object is recorded
        // again and returns true.
        if (entry.DLSI != null && ReferenceEquals(entry.DlsiSource, theirs) && ReferenceEquals(entry.DLSI, theirs.SI))
            return false;
        mine.SetDownloadSign(entry, theirs.SI, theirs);
        return true;
    }
}
