using System.Diagnostics;
using Engine;
using Launcher;

namespace Bench;

/// <summary>
/// The per-run log file's write path (entry, credential masking, write, flush) for lines that hold no credential
/// word, with the masking on against the same path with it off, in alternating rounds on one file. Lines that do
/// hold credentials, and the masking alone, are timed too.
/// </summary>
public static class LogMaskBench
{
    private const int LinesPerRound = 20_000;
    private const int Rounds = 9;

    private static readonly string[] s_PlainLines =
    [
        "[LUA] OnCallLuaFun OnUpdateTick",
        "LauncherMain SetState LOAD_FILE 37/500 files, 12.4 M of 180.2 M",
        "Download http://127.0.0.1:5000/AssetsBundles/android/ui/login_panel.bundle finished in 0.42 s, MD5 4f1c2a9be0d3 matches",
        "ChannelPort OnCmdSetPlayerData  WIth quick",
        "MainMonoBehaviour: scene Battle_03 loaded, 1284 objects, 311 textures, 96 materials, 42 audio clips, 7 cameras; "
            + "the layout pass took 3 frames and the first draw 18 ms, nothing else to report for this scene at all",
        "Failed to load sprite atlas 'icons_common' from the local bundle, using the packaged copy",
    ];

    private static readonly string[] s_CredentialLines =
    [
        "[ChannelBridge] OnLoginResult {\"uid\":\"20001\",\"token\":\"s3cr3t-android-token\",\"userName\":\"player\"}",
        "POST https://example.test/api/login uid=1&access_token=abc123&password=hunter2",
        "Authorization: Bearer eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiIxIn0.abc",
    ];

    public static int Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "logmask-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            using var host = new HeadlessHost(new AppSettings { PersistentDataPath = dir, RandomSeed = 1 });
            LogManager sink = null!;
            Runtime.World.Build(() =>
            {
                sink = new SceneObject("Diagnostics").AddComponent<LogManager>();
                sink.m_UseApplicationlog = false;
                sink.m_nLogMaintainDay = 0;
            });

            var unmasked = new double[Rounds];
            var masked = new double[Rounds];
            var credentials = new double[Rounds];
            for (int r = -2; r < Rounds; r++)
            {
                Timing.Settle();
                // the order alternates too, so that neither side always runs on a warmer file
                bool offFirst = (r & 1) == 0;
                double off = offFirst ? Round(sink, s_PlainLines, mask: false) : 0;
                double on = Round(sink, s_PlainLines, mask: true);
                if (!offFirst)
                    off = Round(sink, s_PlainLines, mask: false);
                double secret = Round(sink, s_CredentialLines, mask: true);
                if (r < 0)
                    continue;
                unmasked[r] = off;
                masked[r] = on;
                credentials[r] = secret;
            }
            double maskOnly = MaskAlone(s_PlainLines);
            double maskCredentials = MaskAlone(s_CredentialLines);

            double baseMs = Median(unmasked), onMs = Median(masked), secretMs = Median(credentials);
            Console.WriteLine($"per-run log file, {LinesPerRound:N0} lines a round, median of {Rounds} alternating rounds:");
            Console.WriteLine($"  plain lines, masking off (baseline)   {baseMs,8:F2} ms  {baseMs * 1e6 / LinesPerRound,7:F0} ns/line");
            Console.WriteLine($"  plain lines, masking on               {onMs,8:F2} ms  {onMs * 1e6 / LinesPerRound,7:F0} ns/line   ratio {onMs / baseMs:F3}");
            Console.WriteLine($"  credential lines, masking on          {secretMs,8:F2} ms  {secretMs * 1e6 / LinesPerRound,7:F0} ns/line   ratio {secretMs / baseMs:F3}");
            Console.WriteLine($"  masking alone: plain {maskOnly:F0} ns/line, credential {maskCredentials:F0} ns/line");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static double Round(LogManager sink, string[] lines, bool mask)
    {
        sink.MaskCredentials = mask;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < LinesPerRound; i++)
            sink.SaveLog(lines[i % lines.Length], "", LogType.Log);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double MaskAlone(string[] lines)
    {
        const int n = 1_000_000;
        int sink = 0;
        double ms = Timing.MedianMs(5, () =>
        {
            for (int i = 0; i < n; i++)
                sink += LogRedaction.Mask(lines[i % lines.Length]).Length;
        });
        GC.KeepAlive(sink);
        return ms * 1e6 / n;
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
