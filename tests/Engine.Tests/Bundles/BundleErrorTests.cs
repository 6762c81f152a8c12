/*
 * Feeds AssetBundle damaged data and checks that loading returns null and logs the reason instead
 * of throwing. Zip builds the broken archives in memory, and the Broken table pairs each with a
 * piece of the expected error. Two further tests cover a valid bundle without assets and the PNG
 * codec on its own.
 */
using System.IO.Compression;
using Engine.Bundles;
using TestSupport;

namespace Engine.Tests.Bundles;

public sealed class BundleErrorTests : IDisposable
{
    private readonly TempFolder m_Tmp = new();
    private readonly HeadlessHost m_Host;

    public BundleErrorTests() => m_Host = TestHosts.Create(m_Tmp);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Tmp.Dispose();
    }

    /// <summary>
    /// The archive must be disposed before ToArray, because a zip's directory is written on
    /// closing; the true argument keeps the memory stream open for that.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    /// <summary>
    /// The rows fail at ever later steps: opening the archive, finding the index, parsing it,
    /// checking its format, then reading what it lists. The single-quoted JSON must be accepted, or
    /// the later rows would stop at the parsing step.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "empty", [], "Unable to open archive file" },
        { "not a zip", "plain text"u8.ToArray(), "Unable to open archive file" },
        { "no index", Zip(("templates/a.json", "{'name':'A'}")), "Failed to read data for the AssetBundle \"b\": it has no index \"bundle.json\"" },
        { "index not JSON", Zip(("bundle.json", "{oops")), "Failed to read data for the AssetBundle" },
        { "wrong format", Zip(("bundle.json", "{'format':7,'assets':[]}")), "Failed to read data for the AssetBundle \"b\": its index has format 7" },
        { "missing template", Zip(("bundle.json", "{'format':1,'assets':['t.json']}")), "asset \"t.json\" is listed but missing" },
        { "bad template", Zip(("bundle.json", "{'format':1,'assets':['t.json']}"), ("t.json", "{'name':'A','children':{}}")), "\"children\" must be an array" },
        { "bad image", Zip(("bundle.json", "{'format':1,'assets':[],'images':{'i':'i.png'}}"), ("i.png", "not png")), "image \"i\" cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABundleThatCannotBeReadLogsWhyAndGivesNone(string what, byte[] data, string error)
    {
        // The text only labels the row; asserting on it keeps the parameter in use.
        Assert.NotNull(what);
        Assert.Null(AssetBundle.LoadFromBytes(data, "b"));
        Assert.Contains(m_Host.Messages(LogType.Error), m => m.Contains(error));
    }

    [Fact]
    public void AnEmptyBundleHasNoAssets()
    {
        // Unlike the zero-byte row above, this is a proper archive whose index lists nothing.
        var b = AssetBundle.LoadFromBytes(BundleFormat.Write("e", [], new Dictionary<string, byte[]>()), "e")!;
        Assert.Empty(b.LoadAllAssets());
    }

    [Fact]
    public void PngImagesSurviveARoundTrip()
    {
        var png = BundleRoundTripTests.Png(5, 3, 9, 8, 7);
        var t = PngCodec.Decode(png, "p");
        Assert.Equal((5, 3), (t.Width, t.Height));
        // Encoding the decoded pixels must give the same bytes, not just the same picture.
        Assert.Equal(png, PngCodec.Encode(t));
        // The signature and header chunk take 8 + 25 = 33 bytes, so a cut at 40 leaves a valid
        // header and breaks off in the chunk after it.
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png[..40]));
    }
}
