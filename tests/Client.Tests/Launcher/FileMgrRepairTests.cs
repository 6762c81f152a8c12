using Launcher;
using TestSupport;

namespace Client.Tests.Launcher;

public class FileMgrRepairTests
{
    [Theory]
    // the "/" entry stays wherever it stands
    [InlineData("[{'NM':'x','SD':'/s/','SI':'1'},{'NM':'x','SD':'/','SI':'2'}]", "x", "/:2")]
    [InlineData("[{'NM':'x','SD':'/','SI':'1'},{'NM':'x','SD':'/s/','SI':'2'},{'NM':'x','SD':'/t/','SI':'3'}]", "x", "/:1")]
    // two entries of the very same place: the first stays
    [InlineData("[{'NM':'x','SD':'/s/','SI':'1'},{'NM':'x','SD':'/','SI':'2'},{'NM':'x','SD':'/','SI':'3'},{'NM':'x','SD':'/s/','SI':'4'}]", "x", "/:2")]
    // without a "/" entry the first listed stays; other names are not touched
    [InlineData("[{'NM':'y','SD':'/','SI':'0'},{'NM':'x','SD':'/s/','SI':'1'},null,{'NM':'x','SD':'/t/','SI':'2'},{'NM':'z','SD':'/','SI':'5'},{'NM':'z','SD':'/s/','SI':'6'}]", "x,z", "/:0,/s/:1,/:5")]
    [InlineData("[{'NM':'x','SD':'/','SI':'1'},{'NM':'y','SD':'/s/','SI':'2'}]", "", "/:1,/s/:2")]
    public void RepeatedNamesKeepTheirEntryUnderTheRoot(string files, string repeated, string left)
    {
        string text = "{'Size':0,'VerNum':1,'Files':" + files.Replace("}", ",'ST':0,'SZ':1}") + "}";
        var typed = ManifestText.Read(text);
        var tree = ManifestText.Read(text);
        _ = tree.config; // from now on a tree
        using var tmp = new TempFolder();
        var written = new List<string>();
        foreach (var m in new[] { typed, tree })
        {
            Assert.Equal(repeated.Length == 0 ? [] : repeated.Split(','), m.DropRepeatedNames());
            m.FlushConfig(tmp.Path + "/files.ini");
            written.Add(File.ReadAllText(tmp.Path + "/files.ini"));
            // Every name is listed once now, so the comparison runs, and finds each under what stayed.
            int total = 0;
            FileMgr.FileMgrFastCompare(m, ManifestText.Read("{'Size':0,'Files':[]}"), ref total, false);
        }
        Assert.True(typed.IsTyped);
        Assert.Equal(written[0], written[1]);
        var back = ManifestText.Read(written[0].Replace('"', '\''));
        var remaining = back.config!["Files"]!.OfType<Newtonsoft.Json.Linq.JObject>().Select(e => (string)e["SD"]! + ":" + (string)e["SI"]!);
        Assert.Equal(left.Split(','), remaining);
    }
}
