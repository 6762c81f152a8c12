using Launcher;

namespace Client.Tests.Launcher;

public class FileMgrRepairTests
{
    [Theory]
    // the "/" entry stays wherever it stands
    [InlineData("[{'NM':'x','SD':'/s/','SI':'1'},{'NM':'x','SD':'/','SI':'2'}]", "x", "/:2")]
    [InlineData("[{'NM':'x','SD':'/','SI':'1'},{'NM':'x','SD':'/s/','SI':'2'},{'NM':'x','SD':'/t/','SI':'3'}]", "x", "/:1")]
    // without a "/" entry the first listed stays; other names are not touched
    [InlineData("[{'NM':'y','SD':'/','SI':'0'},{'NM':'x','SD':'/s/','SI':'1'},null,{'NM':'x','SD':'/t/','SI':'2'}]", "x", "/:0,/s/:1")]
    [InlineData("[{'NM':'x','SD':'/','SI':'1'},{'NM':'y','SD':'/s/','SI':'2'}]", "", "/:1,/s/:2")]
    public void RepeatedNamesKeepTheirEntryUnderTheRoot(string files, string repeated, string left)
    {
        var m = ManifestText.Read("{'Size':0,'VerNum':1,'Files':" + files.Replace("}", ",'ST':0,'SZ':1}") + "}");
        Assert.Equal(repeated.Length == 0 ? [] : repeated.Split(','), m.DropRepeatedNames());
        var remaining = m.config!["Files"]!.OfType<Newtonsoft.Json.Linq.JObject>().Select(e => (string)e["SD"]! + ":" + (string)e["SI"]!);
        Assert.Equal(left.Split(','), remaining);
        int total = 0;
        FileMgr.FileMgrFastCompare(m, ManifestText.Read("{'Size':0,'Files':[]}"), ref total, true);
    }
}
