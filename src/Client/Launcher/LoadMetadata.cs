using Engine;
using Engine.CodeLoading;

namespace Launcher;

/// <summary>Hands the metadata assemblies' bytes to the runtime before the game code module is loaded.</summary>
public class LoadMetadata
{
    private static readonly List<string> s_AOTMetaAssemblyNames = ["mscorlib.dll", "System.dll", "System.Core.dll"];

    /// <summary>The ahead-of-time compiled assemblies whose metadata is supplemented, in the order given.</summary>
    public static IReadOnlyList<string> AOTMetaAssemblyNames => s_AOTMetaAssemblyNames;

    /// <summary>Gives the runtime the bytes of every listed assembly that <see cref="LauncherMain.s_assetDatas"/> holds, in superset mode.</summary>
    public static void LoadMetadataForAOTAssembly()
    {
        Log.Warning("=======LoadMetadataForAOTAssembly start=======");
        const SupplementMode mode = SupplementMode.Superset;
        foreach (var name in AOTMetaAssemblyNames)
        {
            if (!LauncherMain.s_assetDatas.TryGetValue(name, out var bytes) || bytes == null)
            {
                Log.Error("======= [" + name + "] == null =======");
                continue;
            }
            var ret = MetadataSupplement.LoadMetadataForAotAssembly(bytes, mode);
            if (ret == SupplementResult.Ok)
                Log.WarningFormat("======= LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, mode, ret);
            else
                Log.ErrorFormat("======= Error LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, mode, ret);
        }
        Log.Warning("=======LoadMetadataForAOTAssembly end =======");
    }
}
