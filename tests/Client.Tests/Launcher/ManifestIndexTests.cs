/*
 * Checks the typed form of a manifest against plain scans of an equal tree. Twins loads one text
 * in both forms; the random test applies each operation to both and then calls AssertSameAnswers,
 * which takes its expected values from FirstMatch on the tree. Written and Outcome make flushed
 * files and failures comparable. The remaining tests cover the download sign, the texts that
 * cannot be held typed, and the deletion of local files. A manifest stays typed only until its
 * config is read, so the typed side's config is left alone until the very end.
 */
using Launcher;
using Newtonsoft.Json.Linq;
using TestSupport;

namespace Client.Tests.Launcher;

/// <summary>
/// A manifest held as typed entries answers every lookup as a scan of its list from the start would: the
/// same operations run on a twin held as a tree, and each answer is checked against a first-match scan.
/// </summary>
public class ManifestIndexTests
{
    /// <summary>
    /// Two folders with four names give only eight places, so random steps often hit an entry that
    /// is already there, was deleted or is repeated.
    /// </summary>
    private static readonly string[] s_SubDirs = ["/", "/x/"];
    private static readonly string[] s_Names = ["a", "b", "c", "d e"];

    /// <summary>
    /// A lookup of "a" under "/" must give s1, size 1 and state 0, although the repeat behind it is
    /// marked. The entry "b" shows that neither another key order nor a DLSI keeps a text from
    /// being held typed.
    /// </summary>
    private const string START =
        "{'Size':7,'VerNum':3,'Files':[" +
        "{'NM':'a','SD':'/','SI':'s1','ST':0,'SZ':1}," +
        "null," +
        "{'NM':'a','SD':'/','SI':'s2','ST':1,'SZ':2}," +          // a repeat: the first one answers
        "{'SZ':3,'ST':0,'SI':'s3','SD':'/x/','NM':'b','DLSI':'d'}," + // keys in another order
        "{'NM':'a','SD':'/x/','SI':'s4','ST':1,'SZ':4}]}";

    /// <summary>
    /// Both forms are asserted here, because two managers of the same form would agree without
    /// proving anything.
    /// </summary>
    private static (FileMgr Typed, FileMgr Tree) Twins(string text)
    {
        var typed = ManifestText.Read(text);
        var tree = ManifestText.Read(text);
        _ = tree.config; // from now on a tree
        Assert.True(typed.IsTyped);
        Assert.False(tree.IsTyped);
        return (typed, tree);
    }

    /// <summary>
    /// Gives 0 to 6 elements, about one in eight of them null. Signs run from s0 to s3 and so
    /// partly match those of START. The doubled braces are literal ones inside the interpolated
    /// string.
    /// </summary>
    private static FileMgr RandomRemote(Random rng)
    {
        var parts = new List<string>();
        int n = rng.Next(0, 7);
        for (int i = 0; i < n; i++)
        {
            parts.Add(rng.Next(8) == 0 ? "null"
                : $"{{'NM':'{s_Names[rng.Next(s_Names.Length)]}','SD':'{s_SubDirs[rng.Next(2)]}','SI':'s{rng.Next(4)}','ST':0,'SZ':{rng.Next(1, 9)}}}");
        }
        return ManifestText.Read("{'Size':0,'VerNum':4,'Files':[" + string.Join(",", parts) + "]}");
    }

    // The reference: the first non-null entry of the tree under exactly this sub-directory and name.
    private static JObject? FirstMatch(FileMgr tree, string subdir, string name)
    {
        foreach (var e in (JArray)tree.config!["Files"]!)
        {
            // The null check has to come first: a deleted entry stays in the list as a JSON null,
            // and indexing that by key would throw.
            if (e.Type != JTokenType.Null && (string)e["NM"]! == name && (string)e["SD"]! == subdir)
                return (JObject)e;
        }
        return null;
    }

    private static string Written(FileMgr m, TempFolder tmp, string name)
    {
        var path = tmp.Path + "/" + name;
        m.FlushConfig(path);
        return File.ReadAllText(path);
    }

    /// <summary>
    /// On failure the result is the default, 0 for the comparisons, which could also be a real
    /// count; the failure text therefore has to be compared along with it.
    /// </summary>
    private static T Outcome<T>(Func<T> op, out string? failure)
    {
        try
        {
            failure = null;
            return op();
        }
        catch (Exception e) when (e is InvalidDataException or OverflowException)
        {
            failure = e.GetType().Name + ": " + e.Message;
            return default!;
        }
    }

    /// <summary>
    /// Expected values for a missing entry are size 0, a null sign, a null size text, state 0 and
    /// false from TryGetStateAndSign.
    /// </summary>
    private static void AssertSameAnswers(FileMgr typed, FileMgr tree, string step)
    {
        foreach (var sd in s_SubDirs)
        {
            foreach (var nm in s_Names)
            {
                var reference = FirstMatch(tree, sd, nm);
                // Reads as (reference != null) == HasFile, since both operators have the same
                // precedence and group from the left.
                Assert.True(reference != null == typed.HasFile(sd, nm), step);
                Assert.Equal(reference == null ? 0 : (int)reference["SZ"]!, typed.GetFileSizeFromConfig(sd, nm));
                Assert.Equal(reference == null ? null : (string)reference["SI"]!, typed.GetFileSign(sd, nm));
                Assert.Equal(reference?["SZ"]!.ToString(), typed.GetFileSizeText(sd, nm));
                Assert.Equal(reference != null, typed.TryGetStateAndSign(sd, nm, out int st, out _));
                Assert.Equal(reference == null ? 0 : (int)reference["ST"]!, st);
            }
        }
        // There is no scan to compare with here, so the tree's own answer is the reference for the
        // next file to update.
        Assert.Equal(tree.GetUpdateFilePath(out var treeSub), typed.GetUpdateFilePath(out var typedSub));
        Assert.Equal(treeSub, typedSub);
        Assert.True(typed.IsTyped, step);
    }

    /// <summary>
    /// Five fixed seeds with 150 steps each; a failing seed replays the same steps.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void MixedAddsDeletesMarksAndComparisonsAnswerAsTheFirstMatchScan(int seed)
    {
        using var tmp = new TempFolder();
        var rng = new Random(seed);
        var (typed, tree) = Twins(START);
        for (int step = 0; step < 150; step++)
        {
            string sd = s_SubDirs[rng.Next(2)], nm = s_Names[rng.Next(s_Names.Length)];
            string what;
            switch (rng.Next(9))
            {
                case 0:
                case 1:
                    long size = rng.Next(0, 50);
                    int state = rng.Next(3);
                    what = $"AddFile {sd}{nm}";
                    typed.AddFile(sd, nm, size, "n" + step, state);
                    tree.AddFile(sd, nm, size, "n" + step, state);
                    break;
                case 2:
                    what = $"DelFile {sd}{nm}";
                    typed.DelFile(sd, nm);
                    tree.DelFile(sd, nm);
                    break;
                case 3:
                {
                    var remote = RandomRemote(rng);
                    var remoteText = Written(remote, tmp, "remote.ini");
                    // The twin is read from the remote's written text, which leaves null elements
                    // out. Swapping the quotes is harmless because no name, folder or sign here
                    // contains one.
                    var twin = ManifestText.Read(remoteText.Replace('"', '\''));
                    _ = twin.config;
                    int t1 = 0, t2 = 0;
                    bool modify = rng.Next(4) != 0;
                    what = "FileMgrFastCompare";
                    int c1 = Outcome(() => FileMgr.FileMgrFastCompare(typed, remote, ref t1, modify), out var f1);
                    int c2 = Outcome(() => FileMgr.FileMgrFastCompare(tree, twin, ref t2, modify), out var f2);
                    // The running total is part of the comparison even when the call throws, so
                    // both forms must have counted equally far before they failed.
                    Assert.Equal((c2, t2, f2), (c1, t1, f1));
                    break;
                }
                case 4:
                {
                    var remote = RandomRemote(rng);
                    var twin = ManifestText.Read(Written(remote, tmp, "remote.ini").Replace('"', '\''));
                    _ = twin.config;
                    int t1 = 0, t2 = 0;
                    what = "FileMgrCompare";
                    int c1 = Outcome(() => FileMgr.FileMgrCompare(typed, remote, ref t1), out var f1);
                    int c2 = Outcome(() => FileMgr.FileMgrCompare(tree, twin, ref t2), out var f2);
                    Assert.Equal((c2, t2, f2), (c1, t1, f1));
                    break;
                }
                case 5:
                    // Only the values 0 and 1 are drawn here, whereas a single entry below may
                    // also get 2.
                    var all = (FileMgr.FileState)rng.Next(2);
                    what = "SetStateForAll " + all;
                    typed.SetStateForAll(all);
                    tree.SetStateForAll(all);
                    break;
                case 6:
                    var one = (FileMgr.FileState)rng.Next(3);
                    what = $"SetFileState {sd}{nm} {one}";
                    typed.SetFileState(sd, nm, one);
                    tree.SetFileState(sd, nm, one);
                    break;
                case 7:
                {
                    // The pass's road: the first marked entry takes the remote sign and is marked current.
                    what = "verified";
                    // Asked of the typed manifest only, since the checks after each step hold the
                    // tree to the same answer. With nothing marked the name is null and the step
                    // changes nothing.
                    var name = typed.GetUpdateFilePath(out var sub);
                    if (name == null)
                        break;
                    // Sign and size carry the step number, so an update that did not arrive shows
                    // up: step 12 must leave v12 and size 12.
                    var remote = ManifestText.Read($"{{'Size':0,'Files':[{{'NM':'{name}','SD':'{sub}','SI':'v{step}','ST':0,'SZ':{step}}}]}}");
                    var twin = ManifestText.Read($"{{'Size':0,'Files':[{{'NM':'{name}','SD':'{sub}','SI':'v{step}','ST':0,'SZ':{step}}}]}}");
                    typed.SetFileState(sub, name, FileMgr.FileState.None);
                    typed.UpdateFileInfor(sub, name, remote);
                    tree.SetFileState(sub, name, FileMgr.FileState.None);
                    tree.UpdateFileInfor(sub, name, twin);
                    break;
                }
                default:
                    what = "SetVerNum";
                    typed.SetVerNum(step);
                    tree.SetVerNum(step);
                    break;
            }
            // Runs after each operation, so the message names the one that broke the agreement.
            AssertSameAnswers(typed, tree, $"step {step}: {what}");
            if (step % 10 == 0)
                Assert.Equal(Written(tree, tmp, "tree.ini"), Written(typed, tmp, "typed.ini"));
        }
        Assert.Equal(Written(tree, tmp, "tree.ini"), Written(typed, tmp, "typed.ini"));
        Assert.Equal(tree.config!.ToString(), typed.config!.ToString()); // the same tree, keys in the same order
    }

    /// <summary>
    /// The same remotes are passed twice, then newly read copies of the same text. The answers go
    /// true, false, true, so the result depends on the remote object passed and not on its text
    /// alone.
    /// </summary>
    [Fact]
    public void TheDownloadSignCountsTheSameOnTypedEntriesAsOnTheTree()
    {
        var text = "{'Size':0,'Files':[{'NM':'a','SD':'/','SI':'','ST':1,'SZ':0,'DLSI':'n1'},{'NM':'a','SD':'/','SI':'','ST':1,'SZ':0}]}";
        var remoteText = "{'Size':0,'Files':[{'NM':'a','SD':'/','SI':'n1','ST':0,'SZ':7}]}";
        var (typed, tree) = Twins(text);
        var (remote, remoteTree) = Twins(remoteText);
        var answers = new List<(bool, bool)>();
        // The third pair is not turned into trees, so the tree manifest also has to work with a
        // typed remote.
        foreach (var (r1, r2) in new[] { (remote, remoteTree), (remote, remoteTree), (ManifestText.Read(remoteText), ManifestText.Read(remoteText)) })
            answers.Add((typed.SetFileDownLoadSign("/", "a", r1), tree.SetFileDownLoadSign("/", "a", r2)));
        Assert.Equal([(true, true), (false, false), (true, true)], answers);
        Assert.True(typed.IsTyped && remote.IsTyped);
        using var tmp = new TempFolder();
        Assert.Equal(Written(tree, tmp, "tree.ini"), Written(typed, tmp, "typed.ini"));
    }

    /// <summary>
    /// These texts load without error but break the strict shape of typed entries, so they are kept
    /// as a tree.
    /// </summary>
    [Theory]
    [InlineData("{'Size':0,'Files':[{'NM':'a','SD':'/','SI':'s','ST':'0','SZ':1}]}")]        // a quoted number
    [InlineData("{'Size':0,'Files':[{'NM':'a','SD':'/','SI':'s','ST':0,'SZ':1,'X':1}]}")]     // another key
    [InlineData("{'Size':0,'Files':[{'NM':null,'SD':'/','SI':'s','ST':0,'SZ':1}]}")]          // a null text
    [InlineData("{'Size':0,'Files':[{'NM':'a','SD':'/','SI':'s','ST':0}]}")]                  // a missing key
    [InlineData("{'Size':0,'Files':null}")]
    [InlineData("{'Size':0,'Files':[1]}")]
    [InlineData("{'Size':0,'Size':1,'Files':[]}")]                                            // a repeated key
    public void TextThatTypedEntriesCannotHoldIsKeptAsATree(string text)
    {
        var m = ManifestText.Read(text);
        Assert.False(m.IsTyped);
        // The counterpart: a null element and a trailing comment do not prevent the typed form.
        Assert.True(ManifestText.Read("{'Size':0,'Files':[null,{'NM':'a','SD':'/','SI':'s','ST':0,'SZ':1}]} // fine").IsTyped);
    }

    /// <summary>
    /// The entry c is listed under "/x/", yet its file lies directly in the folder and is still
    /// deleted, so the files are found by name there and not by SD.
    /// </summary>
    [Fact]
    public void DeletingTheMarkedFilesKeepsTheEntriesTyped()
    {
        using var tmp = new TempFolder();
        foreach (var name in new[] { "a", "b", "c" })
            File.WriteAllText(tmp.Path + "/" + name, name);
        var m = ManifestText.Read("{'Size':0,'Files':[{'NM':'a','SD':'/','SI':'s','ST':1,'SZ':1},null,{'NM':'b','SD':'/x/','SI':'s','ST':0,'SZ':1},{'NM':'c','SD':'/x/','SI':'s','ST':1,'SZ':1}]}");
        m.DeleteNeedUpdateLocalFiles(tmp.Path);
        // The entries a and c have state 1 and lose their files; b has state 0 and keeps its file
        // until DeleteAllTheLocalFiles, which ignores the state.
        Assert.Equal(["b"], Directory.GetFiles(tmp.Path).Select(Path.GetFileName));
        Assert.True(m.IsTyped);
        m.DeleteAllTheLocalFiles(tmp.Path);
        Assert.Empty(Directory.GetFiles(tmp.Path));
        Assert.True(m.IsTyped);
    }
}
