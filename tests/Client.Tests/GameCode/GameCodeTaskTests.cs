/*
 * Runs the launcher's game-code state from start to finish and checks its log, the main object and
 * the message that starts Lua. Each test fills a package, may damage it or add scene objects, then
 * calls Start and RunGameCode, which steps frames until the recorder has received StartLoadLua.
 * The main object and the byte table are static on LauncherMain, so the checks read them there
 * after the run. Order is judged by positions in the log.
 */
using Engine;
using Engine.CodeLoading;
using Launcher;

namespace Client.Tests.GameCode;

/// <summary>The game-code task: four byte files, the metadata, the hand-over, and the Lua start whatever happened.</summary>
public sealed class GameCodeTaskTests
{
    /// <summary>
    /// Throws when there is no main object, so the test stops with that message instead of a null
    /// reference.
    /// </summary>
    private static SceneObject MainObject() => LauncherMain.s_MainMonoBhvObj ?? throw new InvalidOperationException("no main object");

    /// <summary>
    /// Looks the component up by name because its class is emitted into a module at run time and
    /// has no type the tests could refer to.
    /// </summary>
    private static bool HasGameComponent(SceneObject o, string className = "GameDll.MainMonoBehaviour") =>
        o.GetComponent(className) != null;

    [Fact]
    public void A_good_package_hands_over_after_the_metadata_and_then_starts_Lua_with_the_table_empty()
    {
        using var rig = new GameCodeRig().WithFullPackage();
        rig.Start();
        rig.RunGameCode();

        var main = MainObject();
        Assert.Equal("MainMonoBehaviour", main.Name);
        Assert.True(main.ActiveSelf);
        Assert.Null(main.Transform.Parent);
        Assert.True(HasGameComponent(main));
        Assert.Equal(1, rig.Recorder.Calls);
        // The recorder begins at -1, so 0 shows both that the message arrived and that the byte
        // table had been emptied before it, not just afterwards.
        Assert.Equal(0, rig.Recorder.BytesHeldAtStart);
        Assert.Empty(LauncherMain.s_assetDatas);
        // Only errors that mention Raw or LoadMetadata fail the test; other error lines are let
        // through.
        Assert.DoesNotContain(rig.Lines(LogType.Error), l => l.Contains("Raw", StringComparison.Ordinal) || l.Contains("LoadMetadata", StringComparison.Ordinal));

        // One request at a time, in the documented order, each from the package copy.
        string[] order =
        [
            "Load Raw From Path  jar:file://" + rig.Archive + "!/assets/BundleDB/GameDll.dll.bytes",
            "Load Raw From Path  jar:file://" + rig.Archive + "!/assets/BundleDB/mscorlib.dll.bytes",
            "Load Raw From Path  jar:file://" + rig.Archive + "!/assets/BundleDB/System.dll.bytes",
            "Load Raw From Path  jar:file://" + rig.Archive + "!/assets/BundleDB/System.Core.dll.bytes",
            "=======LoadMetadataForAOTAssembly start=======",
            "======= LoadMetadataForAOTAssembly:mscorlib.dll. mode:Superset ret:Ok",
            "======= LoadMetadataForAOTAssembly:System.dll. mode:Superset ret:Ok",
            "======= LoadMetadataForAOTAssembly:System.Core.dll. mode:Superset ret:Ok",
            "=======LoadMetadataForAOTAssembly end =======",
            "LLLLLLLLLLLLLoad Raw  End   time=",
            "LLLLLLLLLLLLLoad Raw Class MainMonoBehaviour OK ",
            "recorder: StartLoadLua",
        ];
        // IndexOf gives the first line that contains the text, or -1 if none does, so the entries
        // may be mere parts of lines.
        var at = order.Select(rig.IndexOf).ToList();
        // Needed besides the order check: a missing first entry would give -1 and still sort into
        // place.
        Assert.All(at, i => Assert.True(i >= 0));
        // The positions equal their own sorted copy only if they never go down, for example 3, 5,
        // 9 but not 3, 9, 5.
        Assert.Equal(at.OrderBy(i => i), at);
        // One size line for each byte file: the module and the three metadata assemblies.
        Assert.Equal(4, rig.Lines(LogType.Warning).Count(l => l.StartsWith("load Raw End.  size:", StringComparison.Ordinal)));
        Assert.Contains("load Raw End.  size:" + GameModules.RuntimeAssembly("System.dll").Length, rig.Lines(LogType.Warning));
        // Both sides are sorted, so this compares the names alone; the order was checked through
        // the log above.
        Assert.Equal(new[] { "mscorlib", "System", "System.Core" }.Order(StringComparer.Ordinal), MetadataSupplement.Supplied.Select(s => s.Name).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The Missing cases delete a file from the package folder, the others overwrite one with
    /// content that fails at a later stage.
    /// </summary>
    public enum Fault
    {
        MissingSystemDll,
        MissingModule,
        ModuleWithoutMainClass,
        ModuleThatIsNoAssembly,
        MetadataThatIsNoImage,
    }

    /// <summary>
    /// The strings are beginnings of error lines, and the flag tells whether the main component is
    /// expected. Bad or missing metadata does not stop the hand-over, while a module that is
    /// missing, unreadable or without the class does.
    /// </summary>
    [Theory]
    [InlineData(Fault.MissingSystemDll, new[] { "load Raw Error!", "======= [System.dll] == null =======" }, true)]
    [InlineData(Fault.MissingModule, new[] { "load Raw Error!", "Raw Load Exception:The given key 'GameDll.dll' was not present in the dictionary." }, false)]
    [InlineData(Fault.ModuleWithoutMainClass, new[] { "LLLLLLLLLLLLLoad Raw Class MainMonoBehaviour Fail ", "Raw Load Exception:" }, false)]
    [InlineData(Fault.ModuleThatIsNoAssembly, new[] { "Raw Load Exception:" }, false)]
    [InlineData(Fault.MetadataThatIsNoImage, new[] { "======= Error LoadMetadataForAOTAssembly:System.dll. mode:Superset ret:NotAnImage" }, true)]
    public void Every_failure_is_logged_and_still_ends_in_StartLoadLua(Fault fault, string[] errors, bool handedOver)
    {
        using var rig = new GameCodeRig().WithFullPackage();
        switch (fault)
        {
            case Fault.MissingSystemDll: rig.RemovePackaged("System.dll.bytes"); break;
            case Fault.MissingModule: rig.RemovePackaged("GameDll.dll.bytes"); break;
            case Fault.ModuleWithoutMainClass: rig.PackageFile("GameDll.dll.bytes", GameModules.WithComponent("GameDll.SomethingElse")); break;
            case Fault.ModuleThatIsNoAssembly: rig.PackageFile("GameDll.dll.bytes", "not an assembly"u8.ToArray()); break;
            case Fault.MetadataThatIsNoImage: rig.PackageFile("System.dll.bytes", new byte[512]); break;
        }
        // The damage must be done before this call, because Start packs the archive from the
        // package folder.
        rig.Start();
        rig.RunGameCode();

        var errorLines = rig.Lines(LogType.Error).ToList();
        // Further error lines are allowed, and the expected ones may come in any order.
        foreach (var e in errors)
            Assert.Contains(errorLines, l => l.StartsWith(e, StringComparison.Ordinal));
        // The other metadata assemblies are still given, in order.
        Assert.Contains("======= LoadMetadataForAOTAssembly:mscorlib.dll. mode:Superset ret:Ok", rig.Lines(LogType.Warning));
        Assert.Contains("======= LoadMetadataForAOTAssembly:System.Core.dll. mode:Superset ret:Ok", rig.Lines(LogType.Warning));
        // The pattern gives false when no main object was made, so faults that stop before that
        // point need no separate check.
        Assert.Equal(handedOver, LauncherMain.s_MainMonoBhvObj is { } m && HasGameComponent(m));
        if (fault == Fault.ModuleWithoutMainClass)
        {
            // The object is still made, activated and named; the engine refuses the missing class.
            Assert.Equal("MainMonoBehaviour", MainObject().Name);
            Assert.True(MainObject().ActiveSelf);
            Assert.Contains(errorLines, l => l.StartsWith("Cannot add a component of unknown type", StringComparison.Ordinal));
        }
        Assert.Equal(1, rig.Recorder.Calls);
        Assert.Equal(0, rig.Recorder.BytesHeldAtStart);
        Assert.Empty(LauncherMain.s_assetDatas);
        // The Lua start must wait for the metadata step even when the module or one of the
        // assemblies has failed.
        Assert.True(rig.IndexOf("recorder: StartLoadLua") > rig.IndexOf("=======LoadMetadataForAOTAssembly end ======="));
    }

    [Fact]
    public void The_scene_child_main_becomes_the_game_object_and_takes_its_name()
    {
        using var rig = new GameCodeRig().WithFullPackage();
        SceneObject holder = null!, child = null!;
        // The callback runs after the host is up but before the launcher object is created, so the
        // launcher finds these objects already in the scene.
        rig.Start(() =>
        {
            holder = new SceneObject("MainMonoBehaviour");
            child = new SceneObject("main");
            child.Transform.SetParent(holder.Transform, false);
            // Switched off first, so that ActiveSelf being true later shows that the launcher
            // activated it.
            child.SetActive(false);
        });
        rig.RunGameCode();

        // Holder and child share one name after the run, so the check goes by identity: the
        // existing child is reused, and it keeps its parent.
        Assert.Same(child, LauncherMain.s_MainMonoBhvObj);
        Assert.Equal("MainMonoBehaviour", child.Name);
        Assert.True(child.ActiveSelf);
        Assert.Same(holder.Transform, child.Transform.Parent);
        Assert.True(HasGameComponent(child));
    }
}
