using Engine;
using Engine.Bundles;

namespace Player;

/// <summary>
/// Builds the launcher scene from its template: the scene's own loading UI ("launcherui", which the launcher
/// wires when the loading-UI bundle cannot be used, and on iOS) first, then the scene's objects, the launcher
/// object among them.
/// </summary>
public static class LauncherScene
{
    /// <summary>Loads the scene; <paramref name="ownLoadingUiFile"/> is the template of the scene's own loading UI, when there is one.</summary>
    public static IReadOnlyList<SceneObject> Build(string sceneFile, string? ownLoadingUiFile)
    {
        // The scene names the client core's components by type name: its assembly must be loaded to be searched.
        _ = typeof(Launcher.LauncherMain).Assembly;
        var scene = ObjectTemplate.LoadFile(sceneFile);
        var ownUi = ownLoadingUiFile != null && File.Exists(ownLoadingUiFile) ? ObjectTemplate.LoadFile(ownLoadingUiFile) : null;
        IReadOnlyList<SceneObject> roots = [];
        Runtime.World.LoadScene(scene.Name, () =>
        {
            var ui = ownUi?.Instantiate();
            if (ui != null)
                ui.Name = "launcherui";
            roots = scene.InstantiateAll();
        });
        Log.Info($"Launcher scene \"{scene.Name}\" built from {sceneFile}");
        return roots;
    }
}
