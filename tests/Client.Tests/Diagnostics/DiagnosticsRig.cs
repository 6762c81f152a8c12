/*
 * Gives the diagnostics tests a repeatable host and a way to read its log files. Create feeds
 * fixed settings and a manual clock to HeadlessHost, so file names and header lines can be
 * compared literally. ReadWithBom builds on ReadShared, which lets a test read a log while the
 * component still has it open.
 */
using System.Text;
using Engine;
using TestSupport;

namespace Client.Tests.Diagnostics;

/// <summary>A headless host whose local clock starts at a chosen date, with known device facts.</summary>
internal static class DiagnosticsRig
{
    /// <summary>
    /// Expected names such as Log_2024-03-09-14-05-59.log spell out this moment, so changing it
    /// breaks them.
    /// </summary>
    public static readonly DateTime Start = new(2024, 3, 9, 14, 5, 59, DateTimeKind.Local);

    /// <summary>
    /// LogManagerTests repeats these values in its expected header.
    /// </summary>
    public static readonly SystemInfoFacts Facts = new()
    {
        OperatingSystem = "Android OS 13 / API-33",
        DeviceType = DeviceKind.Handheld,
        DeviceName = "test-phone",
        ProcessorType = "ARM64 FP ASIMD AES",
        SystemMemoryMb = 7680,
        GraphicsDeviceName = "Mali-G710",
        GraphicsMemoryMb = 2048,
        GraphicsDeviceVersion = "OpenGL ES 3.2",
        GraphicsDeviceType = "OpenGLES3",
        DeviceUniqueIdentifier = "0123456789abcdef",
    };

    public static HeadlessHost Create(TempFolder folder, DateTime? start = null, PlatformKind platform = PlatformKind.Android)
    {
        var settings = new AppSettings
        {
            Platform = platform,
            PersistentDataPath = folder.Combine("persistent"),
            DataPath = folder.Combine("package.apk"),
            Version = "1.2.3",
            SystemInfo = Facts,
            RandomSeed = 1234,
        };
        return new HeadlessHost(settings, new ManualTimeSource(start ?? Start));
    }

    /// <summary>A file's text without its byte-order mark, after checking that it has one.</summary>
    public static string ReadWithBom(string path)
    {
        var bytes = ReadShared(path);
        // The length is tested first, so a file under three bytes fails the assertion and not the
        // indexing.
        Assert.True(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "the file starts with a UTF-8 byte-order mark");
        return Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
    }

    /// <summary>Reads a file that another writer may hold open.</summary>
    public static byte[] ReadShared(string path)
    {
        // Sharing must include writing, because on Windows the open would otherwise fail against a
        // live writer.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var ms = new MemoryStream();
        fs.CopyTo(ms);
        return ms.ToArray();
    }
}
