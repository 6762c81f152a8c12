using System.Collections;
using System.Globalization;
using Engine;
using Engine.CodeLoading;
using Engine.Net;

namespace Launcher;

// The hand-over: the game code module and its metadata assemblies read as bytes, the main component added
// to the game's main object, then the Lua start.
public partial class LauncherMain
{
    private const string GameDllName = "GameDll.dll";
    private const string GameMainClass = "GameDll.MainMonoBehaviour";
    private const string MainObjectName = "MainMonoBehaviour";

    private IEnumerator loadDllScript()
    {
        float startTime = Clock.RealtimeSinceStartup;
        var names = new List<string> { GameDllName };
        names.AddRange(LoadMetadata.AOTMetaAssemblyNames);
        foreach (var name in names)
        {
            string url = GetDllPath(name + ".bytes");
            Log.Info("Load Raw From Path  " + url);
            var request = WebRequest.Get(url);
            yield return request.Send();
            if (request.Succeeded)
            {
                var bytes = request.Bytes ?? [];
                Log.WarningFormat("load Raw End.  size:{0}", bytes.Length);
                s_assetDatas[name] = bytes;
            }
            else
            {
                Log.Error("load Raw Error!" + request.Error);
            }
            request.Dispose();
        }
        LoadMetadata.LoadMetadataForAOTAssembly();
        Log.Warning("LLLLLLLLLLLLLoad Raw  End   time=" + (Clock.RealtimeSinceStartup - startTime).ToString(CultureInfo.InvariantCulture));
        try
        {
            HandOverToGameCode();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Raw Load Exception:" + e.Message);
        }
        s_assetDatas.Clear();
        Owner.SendMessage("StartLoadLua");
    }

    private static void HandOverToGameCode()
    {
        var module = CodeModule.Load(s_assetDatas[GameDllName]);
        var mainClass = module.FindClass(GameMainClass);
        if (mainClass == null)
            Log.Error("LLLLLLLLLLLLLoad Raw Class MainMonoBehaviour Fail ");
        else
            Log.Info("LLLLLLLLLLLLLoad Raw Class MainMonoBehaviour OK ");
        if (!s_MainMonoBhvObj)
            s_MainMonoBhvObj = new SceneObject(MainObjectName);
        var main = s_MainMonoBhvObj!;
        main.SetActive(true);
        main.Name = MainObjectName;
        // A missing class is the engine's to refuse: it logs the invalid type and the add throws.
        main.AddComponent(mainClass!);
    }

    /// <summary>
    /// The URL of a game-code byte file. A downloaded copy is taken only when the local manifest lists it as
    /// verified ("ST" 0) with the file's own MD5 as its sign: code is never run from a file the update did
    /// not check. Otherwise the package copy is read.
    /// </summary>
    private string GetDllPath(string dllAbName)
    {
        string path = FileMgr.GetLocalSavePath() + "/" + dllAbName;
        if (File.Exists(path))
        {
            if (IsVerifiedDownload(dllAbName))
                return GetLocalFileHost() + path;
            Log.Warning("The downloaded " + dllAbName + " is not listed as verified in the local files.ini; the package copy is read");
        }
        return FileMgr.GetStreamingAssetsPath("BundleDB/" + dllAbName);
    }

    // The launcher's own copy of the local manifest is the freshest; the file on disk stands in before it is read.
    private bool IsVerifiedDownload(string name) =>
        DownloadedCopy.IsVerified(localFileMgr ?? DownloadedCopy.ReadLocalManifest(), name, out _);
}
