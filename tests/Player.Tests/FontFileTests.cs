/*
 * Exercises the font code from raw bytes up to the loader's fallback: parsing a collection,
 * cutting one face out of it, caching that face on disk, and finding a font by setting or folder
 * search. SyntheticFonts builds the collections in memory, so no installed font is needed. An
 * extracted face is parsed again and compared with its source. Tests that touch the disk work in a
 * TempFolder, and the loader test also creates a test host whose log it reads.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using Engine.Desktop;
using TestSupport;

namespace Player.Tests;

/// <summary>Font collections split into standalone faces, font files located by setting and by name.</summary>
public sealed class FontFileTests
{
    [Fact]
    public void A_face_of_a_collection_becomes_a_standalone_font_with_the_same_tables()
    {
        var collection = SyntheticFonts.Collection(("Test Sans JP", 0x4F54544F), ("Test Sans SC", 0x4F54544F), ("Test Mono SC", 0x00010000));
        var file = OpenTypeFile.Parse(collection);
        Assert.True(file.IsCollection);
        Assert.Equal(["Test Sans JP", "Test Sans SC", "Test Mono SC"], file.Faces.Select(f => f.FamilyName));
        // With no face asked for, index 1 is expected: the choice passes over the JP face at 0 and
        // takes the first SC one. An explicit index wins.
        Assert.Equal(1, FontLocator.ChooseFace(file, null));
        Assert.Equal(2, FontLocator.ChooseFace(file, 2));

        var single = file.ExtractFace(1);
        var face = OpenTypeFile.Parse(single);
        Assert.False(face.IsCollection);
        var f = Assert.Single(face.Faces);
        Assert.True(f.IsCff);
        Assert.Equal("Test Sans SC", f.FamilyName);
        Assert.Equal((1000, 880, -120, 90), (f.UnitsPerEm, f.Ascender, f.Descender, f.LineGap));
        foreach (var t in f.Tables)
        {
            // Offsets differ between the two files, so tables are matched by tag and compared by
            // content.
            var original = file.Faces[1].Find(t.Tag)!.Value;
            var expected = collection.AsSpan((int)original.Offset, (int)original.Length).ToArray();
            var actual = single.AsSpan((int)t.Offset, (int)t.Length).ToArray();
            if (t.Tag == "head")
                expected.AsSpan(8, 4).CopyTo(actual.AsSpan(8, 4)); // the checksum adjustment is the file's own
            Assert.Equal(expected, actual);
            Assert.Equal(0u, t.Offset % 4);
        }
        // OpenType requires a whole font to sum to this constant. The extracted face reaches it
        // only with a recomputed adjustment, since Head writes 0x12345678 there.
        Assert.Equal(0xB1B0AFBAu, SyntheticFonts.Checksum(single));
    }

    [Fact]
    public void A_collection_is_split_once_into_the_cache_folder()
    {
        using var temp = new TempFolder("fonts");
        var path = temp.Write("Fonts.ttc", SyntheticFonts.Collection(("A", 0x00010000), ("B SC", 0x4F54544F)));
        var file = OpenTypeFile.Parse(File.ReadAllBytes(path));
        var split = DesktopFonts.SplitFace(path, file, 1, temp.Combine("cache"));
        Assert.EndsWith(".otf", split);
        var written = File.GetLastWriteTimeUtc(split);
        // The same path and an unchanged write time show that the second call reused the file.
        Assert.Equal(split, DesktopFonts.SplitFace(path, file, 1, temp.Combine("cache")));
        Assert.Equal(written, File.GetLastWriteTimeUtc(split));
        Assert.Equal("B SC", OpenTypeFile.Parse(File.ReadAllBytes(split)).Faces.Single().FamilyName);
    }

    /// <summary>
    /// Each file holds a single zero byte, so the choice must rest on names. The rows expect
    /// Regular to beat Bold, a CJK family to beat the Droid fallback even when listed later, and
    /// null when the only CJK name ends in .txt.
    /// </summary>
    [Theory]
    [InlineData(new[] { "dejavu/DejaVuSans.ttf", "noto/NotoSansCJK-Bold.ttc", "noto/NotoSansCJK-Regular.ttc" }, "noto/NotoSansCJK-Regular.ttc")]
    [InlineData(new[] { "wqy/wqy-zenhei.ttc", "droid/DroidSansFallbackFull.ttf" }, "wqy/wqy-zenhei.ttc")]
    [InlineData(new[] { "droid/DroidSansFallbackFull.ttf", "x/NotoSerifCJK-Regular.ttc" }, "x/NotoSerifCJK-Regular.ttc")]
    [InlineData(new[] { "dejavu/DejaVuSans.ttf", "noto/NotoSansCJK-Regular.txt" }, null)]
    public void System_fonts_are_ranked_by_their_CJK_families(string[] files, string? expected)
    {
        using var temp = new TempFolder("fonts");
        foreach (var f in files)
            temp.Write(f, [0]);
        // The second folder does not exist, so the search has to step over it instead of throwing.
        var found = FontLocator.FindInFolders([temp.Path, temp.Combine("missing")]);
        Assert.Equal(expected == null ? null : temp.Combine(expected), found);
    }

    /// <summary>
    /// A # separates a face only when a number follows: #3 gives face 3, while #Font.ttf stays part
    /// of the path. The test creates neither file, so Configured works on the text alone.
    /// </summary>
    [Fact]
    public void The_setting_names_the_font_and_may_pick_a_face()
    {
        var settings = new AppSettings();
        settings.Extra[FontLocator.SettingKey] = "/opt/fonts/Mine.ttc#3";
        Assert.Equal(new FontChoice("/opt/fonts/Mine.ttc", 3, "setting"), FontLocator.Configured(settings));
        settings.Extra[FontLocator.SettingKey] = "/opt/fonts/My#Font.ttf";
        Assert.Equal(new FontChoice("/opt/fonts/My#Font.ttf", null, "setting"), FontLocator.Configured(settings));
    }

    /// <summary>
    /// Both sources fail here, a configured path that does not exist and a system file that is
    /// plain text. Load warns about each with its origin, adds a closing warning and returns null.
    /// </summary>
    [Fact]
    public void Without_a_usable_font_the_loader_warns_and_gives_none()
    {
        using var temp = new TempFolder("fonts");
        using var host = TestHosts.Create(temp);
        temp.Write("system/NotoSansCJK-Regular.ttc", "not a font");
        var settings = new AppSettings();
        settings.Extra[FontLocator.SettingKey] = temp.Combine("missing.ttf");
        settings.Extra[DesktopFonts.CacheSettingKey] = temp.Combine("cache");
        Assert.Null(DesktopFonts.Load(settings, [temp.Combine("system")]));
        var warnings = host.Messages(LogType.Warning).ToList();
        Assert.Contains(warnings, w => w.Contains("missing.ttf (setting) cannot be used"));
        Assert.Contains(warnings, w => w.Contains("NotoSansCJK-Regular.ttc (system fonts) cannot be used"));
        Assert.Contains("No usable CJK-capable font found in the settings or the system's font folders", warnings);
    }

    [Fact]
    public void Something_that_is_not_a_font_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => OpenTypeFile.Parse(Encoding.ASCII.GetBytes("not a font at all")));
        // With one face the directory starts at 16 and its first table record fills 28 to 43, so
        // cutting at 40 ends the file inside that record.
        var truncated = SyntheticFonts.Collection(("A", 0x00010000))[..40];
        Assert.Throws<InvalidDataException>(() => OpenTypeFile.Parse(truncated));
    }
}

/// <summary>Tiny font files with a head, hhea and name table: enough structure for the directory code.</summary>
internal static class SyntheticFonts
{
    /// <summary>
    /// Builds header, face directories and table data in that order. Table offsets count from the
    /// start of the whole file, so the size of what precedes the data must be known first: three
    /// faces give 12 + 12 = 24 header bytes, directories of 60 bytes at 24, 84 and 144, and data
    /// from 204.
    /// </summary>
    public static byte[] Collection(params (string Family, uint Version)[] faces)
    {
        // Each face: a directory of three tables; the tables follow all directories.
        var tables = faces.Select(f => new (string Tag, byte[] Data)[] { ("head", Head()), ("hhea", Hhea()), ("name", Name(f.Family)) }).ToArray();
        int headerSize = 12 + 4 * faces.Length;
        int dirSize = 12 + 16 * 3;
        int dataStart = headerSize + dirSize * faces.Length;
        using var body = new MemoryStream();
        var output = new byte[dataStart];
        Encoding.ASCII.GetBytes("ttcf", output.AsSpan(0));
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(8), (uint)faces.Length);
        for (int i = 0; i < faces.Length; i++)
        {
            int dir = headerSize + i * dirSize;
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + i * 4), (uint)dir);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(dir), faces[i].Version);
            BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(dir + 4), 3);
            for (int t = 0; t < 3; t++)
            {
                var (tag, data) = tables[i][t];
                int r = dir + 12 + t * 16;
                Encoding.ASCII.GetBytes(tag, output.AsSpan(r));
                BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(r + 8), (uint)(dataStart + body.Length));
                BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(r + 12), (uint)data.Length);
                body.Write(data);
                // Padding starts the next table on a multiple of four, but the recorded length
                // stays unpadded: a 21-byte name table takes 24 bytes.
                while (body.Length % 4 != 0)
                    body.WriteByte(0);
            }
        }
        return [.. output, .. body.ToArray()];
    }

    /// <summary>
    /// Sets the checksum adjustment at 8, the format's magic number at 12 and the units per em at
    /// 18; the rest stays zero.
    /// </summary>
    private static byte[] Head()
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 0x12345678);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), 1000);
        return b;
    }

    private static byte[] Hhea()
    {
        var b = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), 880);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), -120);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(8), 90);
        return b;
    }

    /// <summary>
    /// Writes a single record with name ID 1, the family name. Its big-endian UTF-16 text starts at
    /// 18, after the 6-byte header and the 12-byte record, so "A" gives 18 + 2 + 1 = 21 bytes.
    /// </summary>
    private static byte[] Name(string family)
    {
        var text = Encoding.BigEndianUnicode.GetBytes(family);
        var b = new byte[6 + 12 + text.Length + 1]; // odd length on purpose: tables need not end aligned
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 18);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(6), 3);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(10), 0x409);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(14), (ushort)text.Length);
        text.CopyTo(b, 18);
        return b;
    }

    /// <summary>
    /// Adds the data up as big-endian 32-bit words, wrapping on overflow and reading bytes past the
    /// end as zero: 01 02 03 04 05 gives 0x01020304 + 0x05000000 = 0x06020304.
    /// </summary>
    public static uint Checksum(byte[] data)
    {
        uint sum = 0;
        for (int i = 0; i < data.Length; i += 4)
        {
            uint word = 0;
            for (int k = 0; k < 4; k++)
                word = (word << 8) | (i + k < data.Length ? data[i + k] : 0u);
            sum = unchecked(sum + word);
        }
        return sum;
    }
}
