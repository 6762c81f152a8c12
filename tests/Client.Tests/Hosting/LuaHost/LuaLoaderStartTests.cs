/*
 * Checks how a start finds, decodes and runs main and the modules it requires. LuaRig places
 * sources in the package, under the downloaded root or beside the editor's data folder, and
 * StartLua then sends the start message. Copies of one module print different texts, so the
 * printed lines tell which copy ran. On a player, a downloaded copy that agrees with the local
 * manifest comes before the package copy; the editor reads the project folder.
 */
using Engine;

namespace Client.Tests.Hosting.LuaHost;

public class LuaLoaderStartTests
{
    /// <summary>
    /// The loader writes this line only once main has run to its end, so tests take its absence as
    /// a start that broke off. Only the fixed beginning is held here, since the count and the time
    /// vary.
    /// </summary>
    private const string CountLine = "[LUA] Load Lua File Count = ";

    /// <summary>
    /// A downloaded file needs a manifest entry with state 0 and a sign equal to the MD5 of its
    /// bytes. The other rows each break one condition: no entry, state 1, a different sign. Each
    /// then falls back to the package with a warning instead of failing.
    /// </summary>
    [Theory]
    // listed state, sign, expected copy, warned
    [InlineData(0, null, "downloaded", false)]
    [InlineData(null, null, "packaged", true)]
    [InlineData(1, null, "packaged", true)]
    [InlineData(0, "0123456789abcdef0123456789abcdef", "packaged", true)]
    public void AProvenDownloadedSourceWinsOverThePackageCopy(int? listedState, string? sign, string expected, bool warned)
    {
        using var rig = new LuaRig()
            .Packaged("main", "print('main from packaged')")
            .Downloaded("main", "print('main from downloaded')", listedState, sign)
            .Start();

        var lines = rig.LinesOf(rig.StartLua);

        Assert.Contains("main from " + expected, rig.Printed);
        Assert.Equal(warned, lines.Any(l => l.Type == LogType.Warning && l.Message.StartsWith("[LUA] Downloaded LuaSrc/main.lua is not used", StringComparison.Ordinal)));
    }

    [Fact]
    public void EachDownloadedSourceIsProvenOnItsOwn()
    {
        using var rig = new LuaRig()
            .Packaged("main", "print('packaged main')")
            .Packaged("util", "print('packaged util')")
            .Downloaded("main", "require('util')\nprint('downloaded main')")
            .Downloaded("util", "print('downloaded util')", listedState: null)
            .Start();

        var lines = rig.LinesOf(rig.StartLua);

        // The require comes first in main, so util prints before main does. The downloaded main is
        // used although its util, which has no manifest entry, is replaced by the packaged one.
        Assert.Equal(["packaged util", "downloaded main"], rig.Printed.Where(p => p.EndsWith("main", StringComparison.Ordinal) || p.EndsWith("util", StringComparison.Ordinal)));
        Assert.Single(lines, l => l.Type == LogType.Warning && l.Message.StartsWith("[LUA] Downloaded LuaSrc/util.lua is not used", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutADownloadedCopyThePackageCopyIsRead()
    {
        using var rig = new LuaRig().Packaged("main", "print('packaged main runs')").Start();
        var lines = rig.LinesOf(rig.StartLua);
        Assert.Contains("packaged main runs", rig.Printed);
        Assert.DoesNotContain(lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void InTheEditorTheSourceBesideTheDataFolderIsReadWithoutTheLookup()
    {
        // The package holds a main too, with another text, so a loader that looked there first
        // would be noticed.
        using var rig = new LuaRig(PlatformKind.Editor)
            .InProject("main", "print('project main')")
            .Packaged("main", "print('packaged main')")
            .Start();
        rig.StartLua();
        Assert.Contains("project main", rig.Printed);
        Assert.DoesNotContain("packaged main", rig.Printed);
    }

    /// <summary>
    /// The switch counts in any letter case and at any position among the arguments. The last two
    /// rows show that it has no effect on Android or in the editor.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.WindowsPlayer, new[] { "LuaDebug" }, true)]
    [InlineData(PlatformKind.WindowsPlayer, new[] { "--other", "LUADEBUG" }, true)]
    [InlineData(PlatformKind.WindowsPlayer, new string[0], false)]
    [InlineData(PlatformKind.Android, new[] { "luadebug" }, false)]
    [InlineData(PlatformKind.Editor, new[] { "luadebug" }, false)]
    public void PlainSourcesLoadOnlyOnTheWindowsPlayerWithTheLuadebugSwitch(PlatformKind platform, string[] args, bool loads)
    {
        using var rig = new LuaRig(platform, args);
        // The editor reads the project folder, so the plain source must lie there as well;
        // otherwise that row would fail for want of a file and not because the text is plain. It
        // is written directly since InProject always encodes.
        if (platform == PlatformKind.Editor)
            File.WriteAllText(WriteProjectFile(rig), "print('plain main runs')");
        rig.Packaged("main", "print('plain main runs')", encode: false).Start();

        var lines = rig.LinesOf(rig.StartLua);

        Assert.Equal(loads, rig.Printed.Contains("plain main runs"));
        Assert.Equal(loads, lines.Any(l => l.Message.StartsWith(CountLine, StringComparison.Ordinal)));
        // A source that cannot be decoded leaves two traces: the loader's error line with the
        // module name, and then the exception from Lua, which found no module.
        if (!loads)
        {
            var error = Assert.Single(lines, l => l.Type == LogType.Error);
            Assert.StartsWith("[LUA] Load File Error main ", error.Message);
            Assert.Contains(lines, l => l.Type == LogType.Exception && l.Message.Contains("module 'main' not found", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Creates the folder but not the file; the caller writes the text to the returned path.
    /// </summary>
    private static string WriteProjectFile(LuaRig rig)
    {
        var path = Path.Combine(rig.ProjectFolder, "LuaSrc", "main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    [Fact]
    public void TheCountLineReportsMainAndEveryModuleItRequired()
    {
        // The count is of modules loaded, not of require calls: main, ui.login and util make 3,
        // though util is required three times. The module `later` is left out because its require
        // sits in a function that has not been called yet.
        using var rig = new LuaRig()
            .Packaged("main", "require('ui.login')\nrequire('util')\nrequire('util')\nfunction Later() require('later') end")
            .Packaged("ui.login", "require('util')\nprint('login loaded')")
            .Packaged("util", "print('util loaded')")
            .Packaged("later", "print('later loaded')")
            .Start();

        var lines = rig.LinesOf(rig.StartLua);

        var count = Assert.Single(lines, l => l.Message.StartsWith(CountLine, StringComparison.Ordinal));
        Assert.Equal(LogType.Warning, count.Type);
        // The match stops at the first digit of the cost, since the time differs from run to run.
        Assert.Matches(@"^\[LUA\] Load Lua File Count = 3  cost time=\d", count.Message);
        Assert.Contains("login loaded", rig.Printed);

        // a module required later still counts, but is not reported again
        var later = rig.LinesOf(() => rig.Launcher.SendMessage("OnCallLuaFun", "Later"));
        Assert.Contains(later, l => l.Message == "later loaded");
        Assert.DoesNotContain(later, l => l.Message.StartsWith(CountLine, StringComparison.Ordinal));
    }

    [Fact]
    public void ADottedModuleNameIsAFileNameWithTheDotKept()
    {
        using var rig = new LuaRig()
            .Packaged("main", "require('ui.login')")
            .Packaged("ui.login", "print('dotted file')")
            // "ui/login.lua" exists too, and must not be what is read
            .Packaged("ui/login", "print('folder file')")
            .Start();
        // Lua's stock searcher turns the dot into a folder separator; this loader reads
        // LuaSrc/ui.login.lua instead.
        rig.StartLua();
        Assert.Contains("dotted file", rig.Printed);
        Assert.DoesNotContain("folder file", rig.Printed);
    }

    /// <summary>
    /// The rows climb out directly, climb out by way of a subfolder, give an absolute path and
    /// climb with a backslash.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("ui/../../secret")]
    [InlineData("/etc/hostname")]
    [InlineData("..\\secret")]
    public void AModuleNameThatLeavesTheSourceFolderIsNotRead(string name)
    {
        // In the editor no manifest stands between a path and the file it names.
        using var rig = new LuaRig(PlatformKind.Editor)
            .InProject("main", "local ok, err = pcall(require, '" + name.Replace("\\", "\\\\") + "')\nprint('required: ' .. tostring(ok))")
            .InProject("../secret", "print('secret read')")
            .InProject("../../secret", "print('secret read')")
            .InProject("..\\secret", "print('secret read')")
            .Start();

        var lines = rig.LinesOf(rig.StartLua);

        // Readable files are planted where the relative names could lead, so a loader that
        // followed one would print "secret read". The script's pcall holds the failed require,
        // which is why the start itself must finish with no error line.
        Assert.Contains("required: false", rig.Printed);
        Assert.DoesNotContain("secret read", rig.Printed);
        Assert.DoesNotContain(lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AModuleMissingInBothPlacesFailsTheScriptsRequireWithoutAHostLine()
    {
        using var rig = new LuaRig().Packaged("main", "require('absent')").Start();
        var lines = rig.LinesOf(rig.StartLua);
        // A file that is absent is left for Lua to report, unlike one that fails to decode. The
        // count line begins with "[LUA]" too, so this also shows that the start did not finish.
        Assert.DoesNotContain(lines, l => l.Message.StartsWith("[LUA]", StringComparison.Ordinal));
        var failure = Assert.Single(lines, l => l.Type == LogType.Exception);
        Assert.Contains("module 'absent' not found", failure.Message);
        // The environment is stored before main runs and is kept when main fails.
        Assert.NotNull(rig.Loader.luaenv);
    }

    [Fact]
    public void AnErrorInARequiredModuleNamesItsChunkAndLineAndEndsTheStart()
    {
        using var rig = new LuaRig()
            .Packaged("main", "print('main begins')\nrequire('broken')\nprint('main ends')")
            .Packaged("broken", "local x = 1\nerror('broken on purpose')")
            .Start();

        var lines = rig.LinesOf(rig.StartLua);

        var failure = Assert.Single(lines, l => l.Type == LogType.Exception);
        Assert.Contains("LuaSrc/broken.lua:2: broken on purpose", failure.Message);
        Assert.Contains("main begins", rig.Printed);
        Assert.DoesNotContain("main ends", rig.Printed);
        // The error passes through require into main and ends it, so neither main's last print nor
        // the count line is reached.
        Assert.DoesNotContain(lines, l => l.Message.StartsWith(CountLine, StringComparison.Ordinal));
    }

    [Fact]
    public void ASourceThatDoesNotDecryptIsReportedWithTheDecryptionsMessage()
    {
        // Main is added only after Start has packed the archive, so Repack must follow or the
        // loader would not find it.
        using var rig = new LuaRig().Start();
        // Base64 of 5 bytes: not a whole DES block
        rig.Packaged("main", "AAECAwQ=", encode: false).Repack();
        var lines = rig.LinesOf(rig.StartLua);
        var error = Assert.Single(lines, l => l.Type == LogType.Error);
        Assert.StartsWith("[LUA] Load File Error main ", error.Message);
        // Only the presence of some text after the prefix is checked, because its wording comes
        // from the cryptography library.
        Assert.True(error.Message.Length > "[LUA] Load File Error main ".Length);
    }
}
