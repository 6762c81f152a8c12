/*
 * Runs whole update passes through UpdateRig with a disk that does the real work, logs each
 * operation that succeeded and throws where a test asks it to. Each test serves a patch, hands the
 * disk over before the launcher starts, steps to a state and then replays the log in order. The
 * replay collects the flushed paths as it goes and checks each manifest against those seen so far,
 * which proves the order and not just the presence of the flushes. The writer works on other
 * threads than the test, so the disk keeps its log and fault counters under one lock.
 */
using System.Text;
using Engine;
using Launcher;
using Newtonsoft.Json.Linq;

namespace Client.Tests.Update;

/// <summary>The disk work of the pass runs in the background, in order, and its failures take the download error road.</summary>
public class DurableWriterTests
{
    // The real disk, with every operation recorded in the order it ran and faults that a test switches on.
    private sealed class WatchedDisk : IDurableDisk
    {
        // Fetched: how many times the server had been asked for the flushed file when its flush succeeded.
        public readonly record struct Operation(string Kind, string Path, string? Text, int ThreadId, int Fetched = 0);

        /// <summary>
        /// Not held during the real disk calls; an operation enters the log only after it has
        /// succeeded.
        /// </summary>
        private readonly object m_Lock = new();
        private readonly List<Operation> m_Operations = new();
        /// <summary>
        /// A bare file name, compared with a slash in front so that only the whole last part of a
        /// path matches; null turns the fault off.
        /// </summary>
        public string? FailFlushOf;
        /// <summary>
        /// Counts down with each injected failure: with 1 the first flush throws and the flush
        /// after the second download goes through.
        /// </summary>
        public int FlushFailuresLeft;
        /// <summary>
        /// The number, from 1, of the ReplaceWhole call that throws; 0 never matches, because the
        /// counter is raised before it is compared.
        /// </summary>
        public int ManifestWriteToFail;
        /// <summary>
        /// Called with the bare file name while the lock is held; when it is null, Fetched is
        /// logged as 0.
        /// </summary>
        public Func<string, int>? RequestsOf;
        private int m_ManifestWrites;

        public List<Operation> Operations()
        {
            // The copy lets a test walk the log without holding the lock.
            lock (m_Lock)
                return [.. m_Operations];
        }

        public bool FlushFile(string path)
        {
            lock (m_Lock)
            {
                if (FailFlushOf != null && path.EndsWith("/" + FailFlushOf, StringComparison.Ordinal) && FlushFailuresLeft > 0)
                {
                    FlushFailuresLeft--;
                    // Thrown before the real flush and before the log entry, so a failed flush
                    // leaves no trace among the operations.
                    throw new IOException("injected flush failure of " + FailFlushOf);
                }
            }
            bool flushed = SystemDisk.Instance.FlushFile(path);
            lock (m_Lock)
                m_Operations.Add(new Operation("flush", path, null, Environment.CurrentManagedThreadId,
                    RequestsOf?.Invoke(path[(path.LastIndexOf('/') + 1)..]) ?? 0));
            return flushed;
        }

        public void ReplaceWhole(string path, IReadOnlyList<ReadOnlyMemory<byte>> pieces)
        {
            lock (m_Lock)
            {
                // A failed write is counted too, so the next one has a higher number and the fault
                // strikes only once.
                if (++m_ManifestWrites == ManifestWriteToFail)
                    throw new IOException("injected manifest write failure");
            }
            SystemDisk.Instance.ReplaceWhole(path, pieces);
            var text = new StringBuilder();
            foreach (var piece in pieces)
                text.Append(Encoding.UTF8.GetString(piece.Span));
            lock (m_Lock)
                m_Operations.Add(new Operation("manifest", path, text.ToString(), Environment.CurrentManagedThreadId));
        }
    }

    /// <summary>
    /// The two-digit index makes the eighth file "file07.bin", the one the fault tests name, so
    /// their patches need at least eight files.
    /// </summary>
    private static (string Name, byte[] Bytes)[] Patch(int files) =>
        Enumerable.Range(0, files).Select(i => ($"file{i:00}.bin", UpdateRig.Content("patch" + i, 200 + i))).ToArray();

    [Fact]
    public void NoManifestReachesTheDiskBeforeTheFlushesOfTheDownloadsItRecordsAndNoneRunsOnTheMainThread()
    {
        using var rig = new UpdateRig();
        rig.Package(5, [("a.bin", UpdateRig.Content("a", 400))]);
        var patch = Patch(45);
        rig.Serve(6, 3000, patch);
        var disk = new WatchedDisk();
        rig.Start(before: l => l.UseDurableDisk(disk));

        Assert.True(rig.StepUntilState(LoadState.Finished));

        var operations = disk.Operations();
        var flushed = new HashSet<string>();
        var verifiedCounts = new List<int>();
        foreach (var op in operations)
        {
            // The test's own thread steps the launcher, so it stands for the main thread here.
            Assert.NotEqual(Environment.CurrentManagedThreadId, op.ThreadId);
            if (op.Kind == "flush")
            {
                flushed.Add(op.Path);
                continue;
            }
            Assert.Equal(rig.Root + "/files.ini", op.Path);
            // The packaged a.bin is left out: it is not downloaded, so the log holds no flush of
            // it.
            var verified = UpdateRig.Entries(JObject.Parse(op.Text!))
                .Where(e => (int)e["ST"]! == 0 && ((string)e["NM"]!).StartsWith("file", StringComparison.Ordinal)).ToList();
            // The set holds only flushes logged before this manifest, so a file recorded first and
            // flushed later fails here.
            foreach (var e in verified)
                Assert.Contains(rig.Root + "/" + (string)e["NM"]!, flushed);
            verifiedCounts.Add(verified.Count);
        }
        // The writes after the 20th and the 40th file, at the end of the downloads and at the hand-over.
        Assert.Equal([20, 40, 45, 45], verifiedCounts);
        Assert.Equal(45, operations.Count(op => op.Kind == "flush"));
        // The last logged text is what lies on the disk, so no later write went round the watched
        // disk.
        Assert.Equal(operations.Last(op => op.Kind == "manifest").Text, File.ReadAllText(rig.Root + "/files.ini"));
        foreach (var (name, _) in patch)
            Assert.Equal(1, rig.Route("dns", name).Requests);
    }

    /// <summary>
    /// A clean pass over 25 files writes the manifest three times: after the 20th file, at the end
    /// of the downloads and before the hand-over. The numbers 1 to 3 fail each of these in turn,
    /// and 0 leaves only the flush fault.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "injected flush failure of file07.bin")] // a download's flush fails before the 20th file's manifest
    [InlineData(1, 0, "injected manifest write failure")]      // the manifest write after the 20th file fails
    [InlineData(2, 0, "injected manifest write failure")]      // the write at the end of the downloads fails
    [InlineData(3, 0, "injected manifest write failure")]      // the write before the hand-over fails
    public void AFailureTheWriterReportsTakesTheDownloadErrorRoadAndTheSameRunCompletes(int manifestWriteToFail, int flushFailures, string failure)
    {
        using var rig = new UpdateRig();
        rig.Package(5, [("a.bin", UpdateRig.Content("a", 400))]);
        var patch = Patch(25);
        rig.Serve(6, 3000, patch);
        // The file name is set in every case, but has no effect while flushFailures is 0.
        var disk = new WatchedDisk { FailFlushOf = "file07.bin", FlushFailuresLeft = flushFailures, ManifestWriteToFail = manifestWriteToFail };
        // Nothing marked lies on the disk, so the comparison writes nothing: the write after the 20th file is the first.
        rig.Start(before: l => l.UseDurableDisk(disk));

        Assert.True(rig.StepUntilState(LoadState.LoadPatchError));
        Assert.StartsWith("SaveFilesIni Error : " + rig.Root + "/files.ini Exp=System.IO.IOException: " + failure, rig.ErrorLine);
        Assert.True(rig.Logged("<<<<>>>> Saveing  files.ini  Error [保存本地 files.ini 失败!]" + rig.Root + "/files.ini  System.IO.IOException: " + failure, LogType.Error));
        // Read as soon as the error state is seen, so the difference taken after the finish covers
        // the wait of 2 seconds before the retry.
        float failedAt = Clock.RealtimeSinceStartup;

        Assert.True(rig.StepUntilState(LoadState.Finished));
        Assert.True(Clock.RealtimeSinceStartup - failedAt >= 2f);
        // Either fault is spent after one throw, so a second error state would mean that the
        // recovery itself failed.
        Assert.Equal(1, rig.States().Count(s => s == "LoadPatchError"));
        foreach (var (name, bytes) in patch)
        {
            // A download whose flush failed is fetched again.
            Assert.Equal(flushFailures > 0 && name == "file07.bin" ? 2 : 1, rig.Route("dns", name).Requests);
            Assert.Equal(bytes, File.ReadAllBytes(rig.Root + "/" + name));
        }
        var written = rig.LocalManifestOnDisk()!;
        Assert.Equal(6, (int)written["VerNum"]!);
        Assert.All(UpdateRig.Entries(written), e => Assert.Equal(0, (int)e["ST"]!));
        Assert.Empty(rig.Lines(LogType.Exception));
        // Every manifest that reached the disk came after the flush of each download it records.
        var flushed = new HashSet<string>();
        // One replay covers the passes before and after the error: files flushed before it are not
        // fetched again, so their early flushes must still count for the later manifests.
        foreach (var op in disk.Operations())
        {
            if (op.Kind == "flush")
                flushed.Add(op.Path);
            else
                Assert.All(UpdateRig.Entries(JObject.Parse(op.Text!)).Where(e => (int)e["ST"]! == 0 && ((string)e["NM"]!).StartsWith("file", StringComparison.Ordinal)),
                    e => Assert.Contains(rig.Root + "/" + (string)e["NM"]!, flushed));
        }
    }

    [Fact]
    public void ADownloadWhoseFlushFailedIsFetchedAgainAndNoManifestRecordsItUntilItsNewBytesAreFlushed()
    {
        using var rig = new UpdateRig();
        rig.Package(5, [("a.bin", UpdateRig.Content("a", 400))]);
        var patch = Patch(25);
        rig.Serve(6, 3000, patch);
        var disk = new WatchedDisk { FailFlushOf = "file07.bin", FlushFailuresLeft = 1 };
        // Ties each successful flush to the number of requests made by then, which tells the first
        // bytes of file07.bin from the second; set before the start so that no flush is missed.
        disk.RequestsOf = name => rig.Route("dns", name).Requests;
        rig.Start(before: l => l.UseDurableDisk(disk));

        Assert.True(rig.StepUntilState(LoadState.LoadPatchError));
        Assert.StartsWith("SaveFilesIni Error : " + rig.Root + "/files.ini Exp=System.IO.IOException: injected flush failure of file07.bin", rig.ErrorLine);

        Assert.True(rig.StepUntilState(LoadState.Finished));
        Assert.Equal(1, rig.States().Count(s => s == "LoadPatchError"));
        Assert.Equal(2, rig.Route("dns", "file07.bin").Requests);
        foreach (var (name, bytes) in patch)
            Assert.Equal(bytes, File.ReadAllBytes(rig.Root + "/" + name));
        Assert.All(UpdateRig.Entries(rig.LocalManifestOnDisk()!), e => Assert.Equal(0, (int)e["ST"]!));
        Assert.Empty(rig.Lines(LogType.Exception));

        string failedPath = rig.Root + "/file07.bin";
        bool newBytesFlushed = false, recordedVerified = false, recordedForUpdate = false;
        foreach (var op in disk.Operations())
        {
            if (op.Kind == "flush")
            {
                // The first flush of it failed, so any that succeeded is of the bytes fetched the second time.
                if (op.Path == failedPath)
                {
                    Assert.Equal(2, op.Fetched);
                    newBytesFlushed = true;
                }
                continue;
            }
            var entry = UpdateRig.Entries(JObject.Parse(op.Text!)).SingleOrDefault(e => (string)e["NM"]! == "file07.bin");
            // A manifest that does not list the file claims nothing about it.
            if (entry == null)
                continue;
            if ((int)entry["ST"]! == 0)
            {
                Assert.True(newBytesFlushed, "a manifest recorded the file as verified before its new bytes were flushed");
                recordedVerified = true;
            }
            else
            {
                // Anything but 0 must be 1, the mark of a file still to be fetched.
                Assert.Equal(1, (int)entry["ST"]!);
                recordedForUpdate = true;
            }
        }
        // Without the two flags the loop would also pass if no manifest listed the file. Together
        // they show that it was written down first as still to fetch and, after its new flush, as
        // verified.
        Assert.True(recordedForUpdate);
        Assert.True(recordedVerified);
    }
}
