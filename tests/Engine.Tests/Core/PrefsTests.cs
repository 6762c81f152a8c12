/*
 * Runs the static Prefs store against hosts built on a temporary folder and checks what it keeps
 * in the "persistent" subfolder. The calls reach the store without naming a host, so a host must
 * exist before the first Prefs call. Persistence is tested by building a second host on the same
 * folder and reading the values back; the other tests look at the file itself, at a broken file
 * and at reads of the wrong kind.
 */
using TestSupport;

namespace Engine.Tests.Core;

public class PrefsTests
{
    [Theory]
    // how the first run ends, whether its values are there in the next run
    [InlineData("saved", true)]
    [InlineData("quit", true)]
    [InlineData("disposed", true)]
    [InlineData("killed before saving", false)]
    public void PreferencesSurviveARestartOnTheSameFolder(string ending, bool survive)
    {
        using var tmp = new TempFolder();
        var first = TestHosts.Create(tmp);
        Prefs.SetString("Language", "en");
        Prefs.SetInt("UserAgreed", 1);
        Prefs.SetFloat("Volume", 0.5f);
        switch (ending)
        {
            case "saved": Prefs.Save(); break;
            case "quit": App.Quit(); first.Step(); break;
            case "disposed": first.Dispose(); break;
            case "killed before saving": break; // the next host simply replaces it
        }

        // In the "saved" and "killed before saving" rows the first host is still undisposed here,
        // so values carried over in memory would make the killed row fail.
        using var second = TestHosts.Create(tmp);

        Assert.Equal(survive, Prefs.HasKey("Language"));
        // The fallbacks differ from the stored values ("zh_cn" against "en", 0 against 1, -1
        // against 0.5), so a lost key cannot pass for a kept one.
        Assert.Equal(survive ? "en" : "zh_cn", Prefs.GetString("Language", "zh_cn"));
        Assert.Equal(survive ? 1 : 0, Prefs.GetInt("UserAgreed"));
        Assert.Equal(survive ? 0.5f : -1f, Prefs.GetFloat("Volume", -1f));
        Assert.False(Prefs.HasKey("Missing"));
        Assert.Empty(Directory.GetFiles(tmp.Combine("persistent"), "*.tmp"));
        first.Dispose(); // a replaced host has nothing left to save or quit
        Assert.False(second.HasQuit);
        Assert.Equal(survive, Prefs.HasKey("Language"));
    }

    [Fact]
    public void PreferencesLiveInOneFileUnderThePersistentFolder()
    {
        using var tmp = new TempFolder();
        using (TestHosts.Create(tmp))
        {
            Prefs.SetString("Language", "zh_cn");
            Prefs.Save();
        }

        var files = Directory.GetFiles(tmp.Combine("persistent"));
        Assert.Equal(new[] { Path.Combine(tmp.Combine("persistent"), Prefs.FileName) }, files);
        Assert.Contains("zh_cn", File.ReadAllText(files[0]));
    }

    [Fact]
    public void AnUnreadableFileStartsEmptyWithAWarning()
    {
        using var tmp = new TempFolder();
        // The broken file has to be in place before the host is created, so that the host starts
        // with it.
        tmp.Write(Path.Combine("persistent", Prefs.FileName), "{ not json");

        using var host = TestHosts.Create(tmp);
        host.Step();

        Assert.False(Prefs.HasKey("Language"));
        Assert.Single(host.Messages(LogType.Warning));
    }

    [Theory]
    // kind stored, then what GetInt, GetString and GetFloat read with their default defaults
    [InlineData("int", 1, "", 1f)]
    [InlineData("string", 0, "text", 0f)]
    [InlineData("float", 0, "", 2.5f)]
    public void AValueReadsAsTheDefaultWhenAskedForAsAnotherKind(string kind, int asInt, string asText, float asFloat)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        switch (kind)
        {
            case "int": Prefs.SetInt("k", 1); break;
            case "string": Prefs.SetString("k", "text"); break;
            case "float": Prefs.SetFloat("k", 2.5f); break;
        }

        // The typed getters do not convert: a stored int 1 reads as 1 through GetInt, but as the
        // empty string through GetString.
        Assert.Equal(asInt, Prefs.GetInt("k"));
        Assert.Equal(asText, Prefs.GetString("k"));
        Assert.Equal(asFloat, Prefs.GetFloat("k"));
    }
}
