/*
 * Runs the manifest command in-process through ContentTools.Program.Main and checks its exit code:
 * 0 for success and for help, 2 for wrong arguments. The tests that produce a manifest first lay
 * out a small content folder, then check the written text or load it with FileMgr, so the
 * command's output and the launcher's reader are held to the same format.
 */
using Launcher;
using TestSupport;

namespace Client.Tests.Launcher;

public class ManifestCommandTests
{
    /// <summary>
    /// In the raw form the folder goes into SD and NM is the bare file name, so main.lua is found
    /// under "/LuaSrc/".
    /// </summary>
    [Fact]
    public void TheRawFormKeepsTheBuildersSubFoldersAndHasNoLauncherVersion()
    {
        using var tmp = new TempFolder();
        tmp.Write("content/a.txt", "abc");
        tmp.Write("content/LuaSrc/main.lua", "x");
        var outFile = tmp.Combine("out/files.ini");
        Assert.Equal(0, ContentTools.Program.Main(["manifest", tmp.Combine("content") + "/", "--ver", "7", "--out", outFile, "--raw"]));
        var text = File.ReadAllText(outFile);
        Assert.DoesNotContain("LauncherVerNum", text);
        var m = new FileMgr();
        Assert.True(m.InitWithString(text));
        Assert.Equal(7, m.GetVerNum());
        Assert.True(m.HasFile("/LuaSrc/", "main.lua"));
        // The sign is the MD5 of the file's bytes in lowercase hex, here of "abc". The Size line
        // below is the sum of both files: 3 + 1 = 4.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", m.GetFile("/", "a.txt")!["SI"]!.ToString());
        Assert.StartsWith(ManifestText.Lines("{", "\"Size\":4,", "\"VerNum\":7,", "\"Files\":[", ""), text, StringComparison.Ordinal);
    }

    [Fact]
    public void ARemoteCopyCarriesItsLauncherVersionLine()
    {
        using var tmp = new TempFolder();
        tmp.Write("content/a.txt", "abc");
        Assert.Equal(0, ContentTools.Program.Main(["manifest", tmp.Combine("content"), "--ver", "3", "--launcher-ver", "3001"]));
        // Without --out the result lands in the content folder itself as files.ini, so the command
        // must leave that file out of its own list and its Size.
        var text = File.ReadAllText(tmp.Combine("content/files.ini"));
        Assert.StartsWith(ManifestText.Lines("{", "\"Size\":3,", "\"VerNum\":3,", "\"LauncherVerNum\":3001,", "\"Files\":[", ""), text, StringComparison.Ordinal);
        var m = new FileMgr();
        Assert.True(m.InitWithString(text));
        Assert.Equal(3001, m.GetLauncherVerNum());
        Assert.Single(m.config!["Files"]!); // its own output is never listed
    }

    /// <summary>
    /// The empty InlineData passes no option, so the default and --flat must give the same form: SD
    /// is "/" and NM carries the whole relative path.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("--flat")]
    public void TheDefaultFormIsTheFlatOneThatTheLauncherDownloads(params string[] options)
    {
        using var tmp = new TempFolder();
        tmp.Write("content/a.txt", "abc");
        tmp.Write("content/LuaSrc/ui/login.lua", "x");
        Assert.Equal(0, ContentTools.Program.Main(["manifest", tmp.Combine("content"), .. options]));
        var m = new FileMgr();
        Assert.True(m.InitWithString(File.ReadAllText(tmp.Combine("content/files.ini"))));
        Assert.True(m.HasFile("/", "a.txt"));
        Assert.True(m.HasFile("/", "LuaSrc/ui/login.lua"));
        Assert.False(m.HasFile("/LuaSrc/ui/", "login.lua"));
    }

    [Fact]
    public void HelpSaysWhichFormTheLauncherReads()
    {
        var output = Console.Out;
        var help = new StringWriter();
        // Console.Out belongs to the whole process, so the finally block puts the old writer back
        // even when the command throws.
        Console.SetOut(help);
        try
        {
            Assert.Equal(0, ContentTools.Program.Main(["manifest", "--help"]));
        }
        finally
        {
            Console.SetOut(output);
        }
        Assert.Contains("[--raw]", help.ToString());
        Assert.Contains("This is the form the launcher reads and keeps current.", help.ToString());
        Assert.Contains("--raw writes the builder's own form instead", help.ToString());
    }

    /// <summary>
    /// A version that is not a number, an unknown option, and two forms that exclude each other.
    /// </summary>
    [Theory]
    [InlineData("--ver", "x")]
    [InlineData("--bogus")]
    [InlineData("--raw", "--flat")]
    public void WrongArgumentsAreUsageErrors(params string[] args)
    {
        using var tmp = new TempFolder();
        Assert.Equal(2, ContentTools.Program.Main(["manifest", tmp.Path, .. args]));
    }
}
