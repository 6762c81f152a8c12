/*
 * Parses the header, table directory, family name and vertical metrics of each face in a font
 * file, and can rebuild one face as a file of its own. Parse is the way in: it finds where each
 * face starts, and ReadFace checks the face's table ranges against the file before reading metrics
 * and name through them. Those checked ranges are what ExtractFace later copies from, so the byte
 * array must stay unchanged while the object is in use. Numbers are big-endian both ways.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Desktop;

/// <summary>One table of a font face: its tag and where its bytes lie in the file.</summary>
public readonly record struct FontTable(string Tag, uint Offset, uint Length);

/// <summary>One face of a font file: its table directory and the names and vertical metrics read from it.</summary>
public sealed class FontFace
{
    internal FontFace(int index, uint sfntVersion, IReadOnlyList<FontTable> tables)
    {
        Index = index;
        SfntVersion = sfntVersion;
        Tables = tables;
    }

    public int Index { get; }

    /// <summary>0x00010000 for outlines in glyf, "OTTO" for CFF outlines.</summary>
    public uint SfntVersion { get; }

    public IReadOnlyList<FontTable> Tables { get; }
    /// <summary>
    /// Stays empty when the face has no usable name record.
    /// </summary>
    public string FamilyName { get; internal set; } = "";
    /// <summary>
    /// This and the three metrics below keep their defaults when the head or hhea table is missing
    /// or too short; the defaults span 800 + 200 = 1000 units, exactly one em.
    /// </summary>
    public int UnitsPerEm { get; internal set; } = 1000;
    public int Ascender { get; internal set; } = 800;
    public int Descender { get; internal set; } = -200;
    public int LineGap { get; internal set; }

    /// <summary>True when the outlines are CFF, so the standalone file is an .otf.</summary>
    public bool IsCff => SfntVersion == 0x4F54544F;

    /// <summary>
    /// Returns the first table with the tag, or null, which callers' length patterns reject
    /// together with tables that are too short.
    /// </summary>
    public FontTable? Find(string tag)
    {
        foreach (var t in Tables)
            if (t.Tag == tag)
                return t;
        return null;
    }
}

/// <summary>
/// Reads the table directory of a TrueType/OpenType font or of a collection (.ttc) of faces, and writes one
/// face out as a standalone font file: the renderer's rasteriser only opens single faces.
/// </summary>
public sealed class OpenTypeFile
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    /// <summary>
    /// Held by reference, not copied; table offsets count from the start of this array, even for
    /// faces inside a collection.
    /// </summary>
    private readonly byte[] m_Data;

    private OpenTypeFile(byte[] data, IReadOnlyList<FontFace> faces, bool isCollection)
    {
        m_Data = data;
        Faces = faces;
        IsCollection = isCollection;
    }

    /// <summary>
    /// Holds at least one face, since Parse rejects an empty collection; a face's Index is its
    /// position here.
    /// </summary>
    public IReadOnlyList<FontFace> Faces { get; }
    public bool IsCollection { get; }

    /// <summary>Parses a font file; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static OpenTypeFile Parse(byte[] data)
    {
        if (data.Length < 12)
            throw new InvalidDataException("font file too short");
        uint tag = U32(data, 0);
        var faces = new List<FontFace>();
        if (tag == CollectionTag)
        {
            uint count = U32(data, 8);
            // The cap is tested before the multiplication, which could otherwise wrap: 0x40000000
            // * 4 is 0 in 32 bits.
            if (count == 0 || count > 1024 || 12 + count * 4 > data.Length)
                throw new InvalidDataException("bad font collection header");
            for (int i = 0; i < count; i++)
                faces.Add(ReadFace(data, i, U32(data, 12 + i * 4)));
            return new OpenTypeFile(data, faces, true);
        }
        faces.Add(ReadFace(data, 0, 0));
        return new OpenTypeFile(data, faces, false);
    }

    private static FontFace ReadFace(byte[] data, int index, uint offset)
    {
        // Once this passes, the offset lies within the array, so the casts to int below can't
        // overflow.
        Check(data, offset, 12);
        uint version = U32(data, (int)offset);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) // 1.0, "OTTO", "true"
            throw new InvalidDataException($"face {index}: not a TrueType or OpenType face");
        int numTables = U16(data, (int)offset + 4);
        Check(data, offset + 12, (uint)numTables * 16);
        var tables = new List<FontTable>(numTables);
        for (int i = 0; i < numTables; i++)
        {
            int r = (int)offset + 12 + i * 16;
            var t = new FontTable(Encoding.ASCII.GetString(data, r, 4), U32(data, r + 8), U32(data, r + 12));
            // One table out of range rejects the whole file, so later code can use offsets and
            // lengths without checking them again.
            Check(data, t.Offset, t.Length);
            tables.Add(t);
        }
        var face = new FontFace(index, version, tables);
        ReadMetrics(data, face);
        face.FamilyName = ReadFamilyName(data, face);
        return face;
    }

    private static void ReadMetrics(byte[] data, FontFace face)
    {
        if (face.Find("head") is { Length: >= 54 } head)
            face.UnitsPerEm = Math.Max(16, (int)U16(data, (int)head.Offset + 18));
        if (face.Find("hhea") is { Length: >= 36 } hhea)
        {
            face.Ascender = S16(data, (int)hhea.Offset + 4);
            face.Descender = S16(data, (int)hhea.Offset + 6);
            face.LineGap = S16(data, (int)hhea.Offset + 8);
        }
    }

    /// <summary>The family name (name id 1), preferring the Windows Unicode record, then the Mac Roman one.</summary>
    private static string ReadFamilyName(byte[] data, FontFace face)
    {
        if (face.Find("name") is not { Length: >= 6 } name)
            return "";
        int b = (int)name.Offset;
        int count = U16(data, b + 2);
        // String offsets in the records are relative to this storage area, not to the table or the
        // file.
        int strings = b + U16(data, b + 4);
        string? mac = null;
        for (int i = 0; i < count; i++)
        {
            int r = b + 6 + i * 12;
            // A count larger than the table can hold ends the scan and keeps any name already
            // found.
            if (r + 12 > b + name.Length)
                break;
            int platform = U16(data, r), encoding = U16(data, r + 2), language = U16(data, r + 4), id = U16(data, r + 6);
            int length = U16(data, r + 8), off = strings + U16(data, r + 10);
            if (id != 1 || off + length > data.Length)
                continue;
            if (platform == 3 && encoding == 1 && language == 0x409)
                return Encoding.BigEndianUnicode.GetString(data, off, length);
            // Only remembered, not returned, because a Windows record may still follow.
            if (platform == 1 && encoding == 0 && mac == null)
                mac = Encoding.Latin1.GetString(data, off, length);
        }
        return mac ?? "";
    }

    /// <summary>The bytes of one face as a standalone font file with its own table directory.</summary>
    public byte[] ExtractFace(int index)
    {
        var face = Faces[index];
        var tables = face.Tables.OrderBy(t => t.Tag, StringComparer.Ordinal).ToList();
        int n = tables.Count;
        int headerSize = 12 + 16 * n;
        // Summed as long so that many large tables can't wrap the total.
        long size = headerSize + tables.Sum(t => (long)Pad4(t.Length));
        var output = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(0), face.SfntVersion);
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(4), (ushort)n);
        // The three search fields describe the largest power of two that fits: 10 tables give
        // selector 3, range 128 and remainder 160 - 128 = 32. Zero is handled apart because its
        // logarithm is negative infinity.
        int entrySelector = n == 0 ? 0 : (int)Math.Floor(Math.Log2(n));
        int searchRange = (1 << entrySelector) * 16;
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(6), (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(8), (ushort)entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(10), (ushort)(n * 16 - searchRange));
        uint at = (uint)headerSize;
        int headAt = -1;
        for (int i = 0; i < n; i++)
        {
            var t = tables[i];
            Array.Copy(m_Data, t.Offset, output, at, t.Length);
            if (t.Tag == "head" && t.Length >= 12)
            {
                headAt = (int)at;
                // Must be zeroed before the table's checksum is taken, as both that sum and the
                // whole-file sum count this field as zero.
                BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(headAt + 8), 0); // recomputed below
            }
            int r = 12 + i * 16;
            Encoding.ASCII.GetBytes(t.Tag, output.AsSpan(r, 4));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(r + 4), Checksum(output, (int)at, (int)t.Length));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(r + 8), at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(r + 12), t.Length);
            at += Pad4(t.Length);
        }
        // Runs after the loop because the sum covers the finished directory too. With the
        // adjustment stored, the file's words add up to 0xB1B0AFBA.
        if (headAt >= 0)
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(headAt + 8), unchecked(0xB1B0AFBA - Checksum(output, 0, output.Length)));
        return output;
    }

    /// <summary>
    /// Adds big-endian 32-bit words, wrapping, with missing tail bytes as zero: 01 02 03 04 05
    /// gives 0x01020304 + 0x05000000 = 0x06020304.
    /// </summary>
    private static uint Checksum(byte[] data, int offset, int length)
    {
        uint sum = 0;
        int end = offset + length;
        for (int i = offset; i < end; i += 4)
        {
            uint word = 0;
            for (int k = 0; k < 4; k++)
                word = (word << 8) | (i + k < end ? data[i + k] : 0u);
            sum = unchecked(sum + word);
        }
        return sum;
    }

    /// <summary>
    /// Rounds up to a multiple of four (5 becomes 8, 8 stays 8), keeping each table aligned; the
    /// gap is already zero in a new array.
    /// </summary>
    private static uint Pad4(uint n) => (n + 3) & ~3u;

    private static void Check(byte[] data, uint offset, uint length)
    {
        // Widened to 64 bits because offset 0xFFFFFFFC plus length 8 would wrap to 4 and pass.
        if ((ulong)offset + length > (ulong)data.Length)
            throw new InvalidDataException("font table outside the file");
    }

    private static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o));
    private static ushort U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o));
    private static short S16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o));
}
