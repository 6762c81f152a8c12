/*
 * Runs the sample Lua sources of the source tree through the Lua host and through the build step
 * that ships them. One test packs them with LuaRig, starts Lua and reads the texts it drew; the
 * other encodes them into a bundle folder, lists them in a manifest and decodes one back. A change
 * to a sample's texts or to its modules can therefore break these tests.
 */
using ContentTools;
using Engine;
using Engine.UI;
using Launcher;
using TestSupport;

namespace Client.Tests.Hosting.LuaHost;

public class SampleLuaTests
{
    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds both the solution file
    /// and the samples, so a stray samples folder on the way is not taken. It throws once no parent
    /// is left.
    /// </summary>
    private static string SampleSources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "samples", "LuaSrc");
            if (File.Exists(Path.Combine(dir.FullName, "ClientCore.slnx")) && Directory.Exists(folder))
                return folder;
        }
        throw new DirectoryNotFoundException("samples/LuaSrc not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheSampleSourcesDrawTheirScreenAndAnswerCalls()
    {
        using var rig = new LuaRig();
        // Only the last extension is removed, so a dotted name such as "ui.login.lua" would keep
        // its module name "ui.login".
        foreach (var file in Directory.GetFiles(SampleSources(), "*.lua"))
            rig.Packaged(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        rig.Start();

        var lines = rig.LinesOf(rig.StartLua);
        Assert.DoesNotContain(lines, l => l.Type is LogType.Error or LogType.Exception);
        // Three sources in all, main included, are loaded at the start; requiring one more from
        // the samples changes this number.
        Assert.Contains(lines, l => l.Message.StartsWith("[LUA] Load Lua File Count = 3  ", StringComparison.Ordinal));

        var title = SceneObject.Find("LuaScreen/Strip/Title")!.GetComponent<Text>()!;
        var status = SceneObject.Find("LuaScreen/Strip/Status")!.GetComponent<Text>()!;
        Assert.Equal("Lua 运行中 · Lua runs", title.Content);
        Assert.Equal("waiting for a call", status.Content);

        rig.Launcher.SendMessage("OnCallLuaFun", "OnLuaPing");
        // Status was looked up once before the calls, so Lua must change this very Text and not
        // build a new one.
        Assert.Equal("Lua answered 1 call", status.Content);
        rig.Launcher.SendMessage("OnCallLuaFunWithArg", "{'fun':'OnLuaCall','arg':'你好'}");
        Assert.Equal("Lua received: 你好", status.Content);
        rig.Host.Step();
        Assert.Contains(Canvas.ActiveCanvases, c => c.Owner.Name == "LuaScreen");
    }

    [Fact]
    public void TheBuildStepPutsEncodedSourcesWhereTheUpdateAndTheHostFindThem()
    {
        using var tmp = new TempFolder();
        var bundle = tmp.Combine("BundleDB");
        tmp.Write("BundleDB/GameDll.dll.bytes", "module");
        int count = EncodeLuaCommand.AddSources(SampleSources(), bundle);
        // The manifest is built from the files on disk, so the encoded sources must be in the
        // bundle first. The next call makes them findable under "/" with the folder in their name.
        var manifest = ManifestCommand.Build(bundle.TrimEnd('/'), 1, null);
        EncodeLuaCommand.ListSourcesUnderRoot(manifest);

        Assert.Equal(Directory.GetFiles(SampleSources(), "*.lua").Length, count);
        var main = manifest.GetFile("/", "LuaSrc/main.lua");
        Assert.NotNull(main);
        // The sign is that of the encoded file, not of the readable source.
        Assert.Equal(FileMgr.GetMD5HashFromFile(Path.Combine(bundle, "LuaSrc", "main.lua")), (string?)main!["SI"]);
        // Listing the Lua sources must leave the entries of other files in place.
        Assert.NotNull(manifest.GetFile("/", "GameDll.dll.bytes"));
        Assert.Equal(File.ReadAllText(Path.Combine(SampleSources(), "main.lua")),
            LuaLoader.Decode(File.ReadAllText(Path.Combine(bundle, "LuaSrc", "main.lua"))));
    }
}
