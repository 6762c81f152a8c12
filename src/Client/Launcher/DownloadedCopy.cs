using static Launcher.ManifestJson;

namespace Launcher;

/// <summary>
/// Whether a downloaded copy of a patchable file may stand in for its package copy. The plain local-first
/// lookup takes any file that exists under the downloaded-data root; for code (the game code module, the Lua
/// sources) only a copy that the update proved is taken: the local manifest lists it as current ("ST" 0)
/// under the sub-directory "/" with a sign equal to the file's MD5. A cut-short download or a file put there
/// by other hands is passed over for the package copy.
/// </summary>
public static class DownloadedCopy
{
    /// <summary>
    /// The URL to read a patchable file from: "file:///" + its downloaded copy when that copy is proven,
    /// else the package copy under "BundleDB/". <paramref name="refused"/> says why a downloaded copy that
    /// exists was passed over, and is empty otherwise.
    /// </summary>
    public static string GetVerifiedLocalFirstUrl(string name, out string refused) =>
        GetVerifiedLocalFirstUrl(name, ReadLocalManifest, out refused);

    /// <summary>
    /// The same, with the local manifest from the caller (read only when a downloaded copy exists), so that a
    /// caller looking up many files reads the manifest once.
    /// </summary>
    public static string GetVerifiedLocalFirstUrl(string name, Func<FileMgr?> localManifest, out string refused)
    {
        refused = "";
        var local = FileMgr.GetLocalSavePath() + "/" + name;
        if (File.Exists(local))
        {
            if (IsVerified(localManifest(), name, out refused))
                return LauncherMain.GetLocalFileHost() + local;
        }
        return FileMgr.GetStreamingAssetsPath("BundleDB/" + name);
    }

    /// <summary>
    /// Whether the downloaded copy of <paramref name="name"/> (a path under the root, such as
    /// "LuaSrc/main.lua") is listed as current in the local manifest and matches its sign.
    /// </summary>
    public static bool IsVerified(FileMgr? localManifest, string name, out string why)
    {
        if (!LocalPaths.IsSafeName(name, out why))
            return false;
        int state;
        string sign;
        if (localManifest?.HasContent != true)
        {
            why = "the local manifest does not list it";
            return false;
        }
        if (localManifest.IsTyped)
        {
            // Typed entries are well-formed: found means readable.
            if (!localManifest.TryGetStateAndSign("/", name, out state, out sign))
            {
                why = "the local manifest does not list it";
                return false;
            }
        }
        else
        {
            var entry = SafeGetFile(localManifest, name);
            if (entry == null)
            {
                why = "the local manifest does not list it";
                return false;
            }
            try
            {
                state = Int32Of(entry, "ST");
                sign = TextOf(entry, "SI");
            }
            catch (InvalidDataException e)
            {
                why = "its manifest entry cannot be read: " + e.Message;
                return false;
            }
        }
        if (state != (int)FileMgr.FileState.None)
        {
            why = "the local manifest marks it \"ST\" " + state + ", not current";
            return false;
        }
        var hash = FileMgr.GetMD5HashFromFile(FileMgr.GetLocalSavePath() + "/" + name);
        if (!string.Equals(hash, sign, StringComparison.Ordinal))
        {
            why = "its MD5 " + hash + " differs from the listed sign " + sign;
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>The local manifest as it is on disk now; null when it is missing or unreadable.</summary>
    public static FileMgr? ReadLocalManifest()
    {
        var path = FileMgr.GetLocalSavePathOfFilesIni();
        string text;
        try
        {
            if (!File.Exists(path))
                return null;
            text = File.ReadAllText(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        var mgr = new FileMgr();
        return mgr.InitWithString(text) ? mgr : null;
    }

    private static Newtonsoft.Json.Linq.JObject? SafeGetFile(FileMgr manifest, string name)
    {
        try
        {
            return manifest.GetFile("/", name);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
