/*
 * Feeds one random series of edits, comparisons and writes to two managers loaded from the same
 * text, one typed and one turned into a tree by reading its config. Manifest builds the random
 * texts and Read loads them. After each step the lookups of both must agree, with thrown errors
 * compared as text through Outcome, and some steps also compare the flushed files. The fixed seeds
 * make a failing run repeatable, and the step number and operation name in the messages show where
 * it broke.
 */
using Launcher;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using TestSupport;

namespace Client.Tests.Launcher;

/// <summary>
/// The typed manifest against its tree twin on the names and sub-directories that a plain table leaves out:
/// letter case, escaped characters, the empty text, a folder part, null arguments; on a list of several text
/// blocks, with the repair of repeated names and the download sign in the mix, and a write at random steps.
/// </summary>
public class ManifestIndexEdgeTests
{
    /// <summary>
    /// "/X/" and "/x/" differ only in case and must stay two folders, as "a" and "A" below must
    /// stay two names.
    /// </summary>
    private static readonly string[] s_SubDirs = ["/", "/X/", "/x/", ""];
    /// <summary>
    /// Several names need escapes in JSON. The last one is U+0001 followed by the letter c, since
    /// the escape takes exactly four digits.
    /// </summary>
    private static readonly string[] s_Names = ["a", "A", "a\"q", "b\\s", "t\tab", "ü", "", "x/y", "\u0001c"];

    private static FileMgr Read(string text)
    {
        var m = new FileMgr();
        Assert.True(m.InitWithString(text));
        return m;
    }

    /// <summary>
    /// One element in seven is null. Nine names in four folders give only 36 places, so 600 entries
    /// repeat many of them, and three possible signs make local and remote often agree. With marks
    /// off, every state is 0.
    /// </summary>
    private static string Manifest(Random rng, int count, bool marks)
    {
        var files = new JArray();
        for (int i = 0; i < count; i++)
        {
            files.Add(rng.Next(7) == 0 ? JValue.CreateNull() : new JObject
            {
                ["NM"] = s_Names[rng.Next(s_Names.Length)],
                ["SD"] = s_SubDirs[rng.Next(s_SubDirs.Length)],
                ["SI"] = "s" + rng.Next(3),
                ["ST"] = marks ? rng.Next(2) : 0,
                ["SZ"] = rng.Next(1, 9),
            });
        }
        return JsonConvert.SerializeObject(new JObject { ["Size"] = 0, ["VerNum"] = 1, ["Files"] = files });
    }

    /// <summary>
    /// Turns a result or an expected failure into text, so that both managers must fail with the
    /// same type and message. Other exceptions pass through and fail the test.
    /// </summary>
    private static string Outcome(Func<object?> op)
    {
        try
        {
            return "ok " + op();
        }
        catch (Exception e) when (e is InvalidDataException or OverflowException)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }

    private static string Written(FileMgr m, string path)
    {
        m.FlushConfig(path);
        return File.ReadAllText(path);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void OddNamesAndSubDirectoriesAnswerAsOnTheTree(int seed)
    {
        using var tmp = new TempFolder();
        var rng = new Random(seed);
        var start = Manifest(rng, 600, marks: true);
        var typed = Read(start);
        var tree = Read(start);
        _ = tree.config;
        // Kept from one step to the next, so that SetFileDownLoadSign works with the latest
        // compared remote; until a comparison has run, that step does nothing.
        FileMgr? remote = null, remoteTwin = null;
        for (int step = 0; step < 250; step++)
        {
            string sd = s_SubDirs[rng.Next(s_SubDirs.Length)], nm = s_Names[rng.Next(s_Names.Length)];
            string what;
            switch (rng.Next(11))
            {
                case 0:
                case 1:
                    long size = rng.Next(50);
                    int state = rng.Next(3);
                    what = "AddFile";
                    typed.AddFile(sd, nm, size, "n" + step, state);
                    tree.AddFile(sd, nm, size, "n" + step, state);
                    break;
                case 2:
                    what = "DelFile";
                    typed.DelFile(sd, nm);
                    tree.DelFile(sd, nm);
                    break;
                case 3:
                case 4:
                {
                    var text = Manifest(rng, rng.Next(12), marks: false);
                    // Each side gets a remote of its own, so a change that a comparison makes to
                    // one cannot reach the other.
                    remote = Read(text);
                    remoteTwin = Read(text);
                    _ = remoteTwin.config;
                    int t1 = 0, t2 = 0;
                    bool fast = rng.Next(2) == 0, modify = rng.Next(4) != 0;
                    what = fast ? "FileMgrFastCompare" : "FileMgrCompare";
                    var r1 = remote;
                    var r2 = remoteTwin;
                    // The total is read after the call, as operands are evaluated from left to
                    // right, so the text holds both the result and the updated total, such as "ok
                    // 2/9".
                    string expected = Outcome(() => (fast ? FileMgr.FileMgrFastCompare(tree, r2, ref t2, modify) : FileMgr.FileMgrCompare(tree, r2, ref t2)) + "/" + t2);
                    Assert.Equal(expected, Outcome(() => (fast ? FileMgr.FileMgrFastCompare(typed, r1, ref t1, modify) : FileMgr.FileMgrCompare(typed, r1, ref t1)) + "/" + t1));
                    break;
                }
                case 5:
                    var all = (FileMgr.FileState)rng.Next(2);
                    what = "SetStateForAll";
                    typed.SetStateForAll(all);
                    tree.SetStateForAll(all);
                    break;
                case 6:
                    var one = (FileMgr.FileState)rng.Next(3);
                    what = "SetFileState";
                    typed.SetFileState(sd, nm, one);
                    tree.SetFileState(sd, nm, one);
                    break;
                case 7:
                    what = "SetFileDownLoadSign";
                    if (remote != null)
                        Assert.Equal(tree.SetFileDownLoadSign(sd, nm, remoteTwin!), typed.SetFileDownLoadSign(sd, nm, remote));
                    break;
                case 8:
                    what = "DropRepeatedNames";
                    Assert.Equal(tree.DropRepeatedNames(), typed.DropRepeatedNames());
                    break;
                case 9:
                    what = "PrepareToWrite";
                    // Called on the typed manifest alone: it must not change any answer or the
                    // written text, and the checks below would show a difference from the
                    // untouched tree.
                    typed.PrepareToWrite();
                    break;
                default:
                    what = "SetVerNum";
                    typed.SetVerNum(step);
                    tree.SetVerNum(step);
                    break;
            }
            // Probes 5 folders with 10 names after each step, null included in both, so a wrong
            // answer is caught at the step that caused it.
            foreach (var s in s_SubDirs.Append(null))
            {
                foreach (var n in s_Names.Append(null))
                {
                    Assert.Equal(tree.HasFile(s!, n!), typed.HasFile(s!, n!));
                    Assert.Equal(Outcome(() => tree.GetFileSizeFromConfig(s!, n!)), Outcome(() => typed.GetFileSizeFromConfig(s!, n!)));
                    Assert.Equal(tree.GetFileSign(s!, n!), typed.GetFileSign(s!, n!));
                    Assert.Equal(tree.TryGetStateAndSign(s!, n!, out int st1, out var si1), typed.TryGetStateAndSign(s!, n!, out int st2, out var si2));
                    Assert.Equal((st1, si1), (st2, si2));
                }
            }
            Assert.Equal(tree.GetUpdateFilePath(out var treeSub), typed.GetUpdateFilePath(out var typedSub));
            Assert.Equal(treeSub, typedSub);
            // An edit that quietly fell back to the tree would still answer correctly, so the form
            // itself is checked too.
            Assert.True(typed.IsTyped, $"step {step}: {what}");
            // Writing only at about every third step leaves runs of edits of varying length
            // between two flushes.
            if (rng.Next(3) == 0)
                Assert.True(Written(tree, tmp.Path + "/tree.ini") == Written(typed, tmp.Path + "/typed.ini"), $"step {step}: {what}");
        }
        Assert.Equal(Written(tree, tmp.Path + "/tree.ini"), Written(typed, tmp.Path + "/typed.ini"));
        // Has to come last: reading config turns the typed manifest into a tree.
        Assert.Equal(tree.config!.ToString(), typed.config!.ToString());
    }
}
