/*
 * Builds complete PNG files in memory from a callback that supplies the samples of one pixel.
 * Write collects the unfiltered rows through WriteRow, compresses them as one zlib stream and
 * wraps header, optional palette data and image data with Chunk, which adds length and checksum.
 * HeaderOnly reuses a 1 by 1 file from Write and swaps in a header with other dimensions.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Bundles;

/// <summary>
/// Writes PNG files in the stored formats that artists' tools produce (any depth, palette, grey with
/// alpha, Adam7 interlacing), straight from the format's rules, so the decoder is checked against
/// files it did not write itself.
/// </summary>
internal static class TestPngWriter
{
    /// <summary>One pixel's samples, at the file's depth, in the colour type's order (a palette index for type 3).</summary>
    public delegate int[] Samples(int x, int y);

    /// <summary>
    /// Calls samples once for each pixel, in pass order when interlaced, so a callback may record
    /// what it hands out. Arguments are not checked against each other.
    /// </summary>
    public static byte[] Write(int width, int height, int colorType, int bitDepth, bool interlaced, Samples samples,
        byte[]? palette = null, byte[]? paletteAlpha = null)
    {
        using var raw = new MemoryStream();
        if (interlaced)
        {
            // Adam7: seven reduced images, each row with its own filter byte.
            int[] x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            for (int p = 0; p < 7; p++)
            {
                // The columns this pass takes: for width 9 the first pass has 0 and 8, the second
                // just 4. A pass without columns must add nothing, not even filter bytes.
                var xs = Enumerable.Range(0, width).Where(x => x >= x0[p] && (x - x0[p]) % dx[p] == 0).ToArray();
                if (xs.Length == 0)
                    continue;
                for (int y = y0[p]; y < height; y += dy[p])
                    WriteRow(raw, xs, y, bitDepth, samples);
            }
        }
        else
        {
            var xs = Enumerable.Range(0, width).ToArray();
            for (int y = 0; y < height; y++)
                WriteRow(raw, xs, y, bitDepth, samples);
        }
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, since that writes the last block and
        // the zlib checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true))
            zs.Write(raw.ToArray());

        // Bytes 10 and 11 stay zero, the only compression and filter methods PNG defines.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)colorType;
        ihdr[12] = (byte)(interlaced ? 1 : 0);
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", ihdr);
        // The palette must come before its alpha values, and both before the image data.
        if (palette != null)
            Chunk(png, "PLTE", palette);
        if (paletteAlpha != null)
            Chunk(png, "tRNS", paletteAlpha);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A file with only a signature and a header that asks for the given size.</summary>
    public static byte[] HeaderOnly(int width, int height, int colorType = 6, int bitDepth = 8)
    {
        // The callback must return as many zero samples as the colour type has channels.
        var full = Write(1, 1, colorType, bitDepth, false, (_, _) => new int[colorType switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 }]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)colorType;
        using var png = new MemoryStream();
        png.Write(full.AsSpan(0, 8));
        Chunk(png, "IHDR", ihdr);
        // Skips the signature and the 25-byte header chunk, then keeps the 1 by 1 image data and
        // end chunk. Asked for 1 by 1, the file is therefore a valid image.
        png.Write(full.AsSpan(8 + 25));
        return png.ToArray();
    }

    private static void WriteRow(Stream raw, int[] xs, int y, int bitDepth, Samples samples)
    {
        // Filter type 0: the row's bytes are stored as they are.
        raw.WriteByte(0);
        int acc = 0, bits = 0;
        foreach (var x in xs)
        {
            foreach (var s in samples(x, y))
            {
                if (bitDepth == 16)
                {
                    raw.WriteByte((byte)(s >> 8));
                    raw.WriteByte((byte)s);
                }
                else if (bitDepth == 8)
                {
                    raw.WriteByte((byte)s);
                }
                else
                {
                    // Packs from the high bits down: 2-bit samples 1, 2, 3, 0 give 0x6C. A sample
                    // must fit its depth, or it would spill into its neighbour. Depths 1, 2 and 4
                    // divide 8, so bits hits 8 exactly.
                    acc = (acc << bitDepth) | s;
                    bits += bitDepth;
                    if (bits == 8)
                    {
                        raw.WriteByte((byte)acc);
                        acc = bits = 0;
                    }
                }
            }
        }
        // Pads the last byte with zeros on the right, as the next row must start on a new byte:
        // nine 1-bit samples leave one bit, shifted up by 7.
        if (bits > 0)
            raw.WriteByte((byte)(acc << (8 - bits)));
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        // The checksum covers type and data but not the length, while the length counts the data
        // alone.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head.AsSpan(4), .. data]));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 with the reflected polynomial, lowest bit first, as PNG requires.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
