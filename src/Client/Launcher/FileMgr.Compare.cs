using System.Runtime.CompilerServices;
using Newtonsoft.Json.Linq;
using static Launcher.ManifestJson;

namespace Launcher;

public partial class FileMgr
{
    // With invariant globalization a current-culture comparison is ordinal, so the fast comparison may find
    // entries through a hash map instead of scanning the list once per changed file.
    internal static bool s_UseNameIndex =
        AppContext.TryGetSwitch("System.Globalization.Invariant", out bool invariant) && invariant;

    // A "DLSI" copied from a remote "SI" by SetFileDownLoadSign, mapped to that remote value. The JSON tree
    // copies a value it adopts, so identity is remembered here; a "DLSI" read from text is never in it.
    private static readonly ConditionalWeakTable<JToken, JToken> s_DownloadSignSources = new();

    /// <summary>
    /// Compares by name alone, marks every changed file under "/" in the local manifest (when asked) and
    /// returns how many remote entries changed; totalBytes becomes their remote sizes' sum.
    /// </summary>
    public static int FileMgrFastCompare(FileMgr local, FileMgr server, ref int totalBytes, bool modifyLocalFile)
    {
        if (local.m_Model != null && server.m_Model != null)
            return ModelFastCompare(local.m_Model, server.m_Model, ref totalBytes, modifyLocalFile);
        totalBytes = 0;
        var localFiles = Files(local.config);
        var byName = new Dictionary<string, JObject>(localFiles?.Count ?? 0, StringComparer.Ordinal);
        var signByName = new Dictionary<string, string>(localFiles?.Count ?? 0, StringComparer.Ordinal);
        if (localFiles != null)
        {
            foreach (var e in localFiles)
            {
                if (IsNull(e))
                    continue;
                var nm = TextOf(e, "NM");
                if (!signByName.TryAdd(nm, TextOf(e, "SI")))
                    throw new InvalidDataException($"The name \"{nm}\" is listed twice in the local manifest");
                byName[nm] = AsObject(e);
            }
        }

        var changed = new List<string>();
        int count = 0;
        var serverFiles = Files(server.config);
        if (serverFiles != null)
        {
            foreach (var e in serverFiles)
            {
                if (IsNull(e))
                    continue;
                var nm = TextOf(e, "NM");
                var si = TextOf(e, "SI");
                int sz = Int32Of(e, "SZ");
                if (signByName.TryGetValue(nm, out var localSign) && string.Equals(localSign, si, StringComparison.Ordinal))
                    continue;
                totalBytes = checked(totalBytes + sz);
                changed.Add(nm);
                count++;
            }
        }

        if (modifyLocalFile)
        {
            local.SetStateForAll(FileState.None);
            if (s_UseNameIndex)
                MarkChangedIndexed(local, changed, byName);
            else
                MarkChangedByScan(local, changed);
        }
        return count;
    }

    private static void MarkChangedByScan(FileMgr local, List<string> changed)
    {
        foreach (var nm in changed)
        {
            var entry = local.GetFile("/", nm);
            if (entry != null)
                SetState(entry, FileState.NeedUpdate);
            else
                local.AddFile("/", nm, 0, "", (int)FileState.NeedUpdate);
        }
    }

    // The same result as GetFile("/", name) per name: local names are unique here, and an entry added for a
    // name stands after the one listed before, so the listed entry is tried first.
    private static void MarkChangedIndexed(FileMgr local, List<string> changed, Dictionary<string, JObject> byName)
    {
        var added = new Dictionary<string, JObject>(StringComparer.Ordinal);
        foreach (var nm in changed)
        {
            JObject? entry = null;
            if (byName.TryGetValue(nm, out var listed) && TextOf(listed, "SD") == "/")
                entry = listed;
            else if (added.TryGetValue(nm, out var made))
                entry = made;
            if (entry != null)
                SetState(entry, FileState.NeedUpdate);
            else
                added[nm] = local.TreeAppendEntry("/", nm, 0, "", (int)FileState.NeedUpdate);
        }
    }

    /// <summary>
    /// Compares by sub-directory and name, marks or adds every changed file under its remote sub-directory
    /// and returns how many remote entries changed; totalBytes becomes their remote sizes' sum.
    /// </summary>
    public static int FileMgrCompare(FileMgr local, FileMgr server, ref int totalBytes)
    {
        if (local.m_Model != null && server.m_Model != null)
            return ModelCompare(local.m_Model, server.m_Model, ref totalBytes);
        _ = local.config;
        totalBytes = 0;
        local.SetStateForAll(FileState.None);
        int count = 0;
        var serverFiles = Files(server.config);
        if (serverFiles == null)
            return 0;
        foreach (var e in serverFiles)
        {
            if (IsNull(e))
                continue;
            var nm = TextOf(e, "NM");
            var sd = TextOf(e, "SD");
            int sz = Int32Of(e, "SZ");
            var si = TextOf(e, "SI");
            var entry = local.GetFile(sd, nm);
            if (entry != null && string.Equals(TextOf(entry, "SI"), si, StringComparison.Ordinal))
            {
                SetState(entry, FileState.None);
                continue;
            }
            if (entry != null)
                SetState(entry, FileState.NeedUpdate);
            else
                local.AddFile(sd, nm, 0, "", (int)FileState.NeedUpdate);
            totalBytes = checked(totalBytes + sz);
            count++;
        }
        return count;
    }

    /// <summary>Does nothing; kept for the game code.</summary>
    public static void FileMgrDelUnUsedForLocal(FileMgr local, FileMgr server, string subDirName)
    {
    }

    /// <summary>
    /// Records in this (local) manifest that a partial download of the file belongs to the remote sign of
    /// <paramref name="fmg"/>; false when the entry is missing or this very sign was recorded before.
    /// </summary>
    public bool SetFileDownLoadSign(string subdir, string fname, FileMgr fmg)
    {
        if (m_Model != null && fmg.m_Model != null)
            return ModelSetFileDownLoadSign(m_Model, fmg.m_Model, subdir, fname);
        _ = config;
        var remote = fmg.GetFile(subdir, fname);
        var mine = GetFile(subdir, fname);
        if (remote == null || mine == null)
            return false;
        var remoteSign = Get(remote, "SI");
        if (mine.TryGetValue("DLSI", out var dlsi) && dlsi != null
            && s_DownloadSignSources.TryGetValue(dlsi, out var source) && ReferenceEquals(source, remoteSign))
            return false;
        mine["DLSI"] = remoteSign;
        s_DownloadSignSources.AddOrUpdate(mine["DLSI"]!, remoteSign);
        return true;
    }
}
