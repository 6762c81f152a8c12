using Engine;

namespace Launcher;

public partial class FileMgr
{
    /// <summary>The downloaded-data root: the persistent data folder + "/BundleDB". The argument is ignored.</summary>
    public static string GetLocalSavePath(string? subDirName = null) => App.PersistentDataPath + "/BundleDB";

    /// <summary>The local manifest, shared by every sub-folder: the root + "/files.ini".</summary>
    public static string GetLocalSavePathOfFilesIni(string? subDirName = null) => GetLocalSavePath(subDirName) + "/files.ini";

    /// <summary>The URL of a file packaged with the application, by its path inside the package's assets.</summary>
    public static string GetStreamingAssetsPath(string filename) => "jar:file://" + App.DataPath + "!/assets/" + filename;

    /// <summary>
    /// The URL to read a patchable file from: the downloaded copy under the root when it exists (verified or
    /// not), else the package copy under "BundleDB/".
    /// </summary>
    public static string GetLocalFirstUrl(string name)
    {
        var local = GetLocalSavePath() + "/" + name;
        if (File.Exists(local))
            return LauncherMain.GetLocalFileHost() + local;
        return GetStreamingAssetsPath("BundleDB/" + name);
    }

    /// <summary>
    /// Deletes everything in a folder but the folders whose path contains "SaveData", and the folder itself
    /// unless it is the root of the reset.
    /// </summary>
    public static void DeleteDirs(DirectoryInfo? dirs, bool isRoot)
    {
        if (dirs == null || !dirs.Exists)
            return;
        foreach (var sub in dirs.GetDirectories())
        {
            if (sub.FullName.Contains("SaveData", StringComparison.Ordinal))
                continue;
            DeleteDirs(sub, false);
        }
        foreach (var file in dirs.GetFiles())
        {
            Log.Info("删除文件:" + file.FullName + "__over");
            file.Delete();
        }
        if (!isRoot)
        {
            Log.Info("删除文件夹:" + dirs.FullName + "__over");
            dirs.Delete();
        }
    }
}
