/*
 * Turns PNG bytes into RGBA textures and back. Decode walks the chunks, gathers the header,
 * palette and compressed data, then runs Inflate, Unfilter and ToRgba in that order, since each
 * takes the output of the one before. Encode goes the other way with one fixed layout: 8-bit RGBA,
 * no row filtering, a single IDAT chunk. The only state kept between calls is the signature and
 * the CRC table, both built when the type is initialised and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Bundles;

/// <summary>Reads and writes PNG images (8-bit channels, not interlaced) as RGBA textures.</summary>
public static class PngCodec
{
    private static readonly byte[] s_Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] s_Crc = BuildCrcTable();

    /// <summary>Decodes a PNG file; raises <see cref="InvalidDataException"/> for anything it cannot read.</summary>
    public static Texture Decode(byte[] png, string name = "")
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(s_Signature))
            throw new InvalidDataException("not a PNG image");
        int width = 0, height = 0, bitDepth = 0, colorType = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        int pos = 8;
        // An empty chunk takes 12 bytes: length, type and CRC at 4 each. A shorter remainder
        // cannot hold a chunk and ends the loop without an error.
        while (pos + 12 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // The length is read as signed, so 0x80000000 and above come out negative and are
            // refused here, before the data is sliced.
            if (len < 0 || pos + 12 + len > png.Length)
                throw new InvalidDataException("PNG chunk runs past the end of the file");
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    bitDepth = data[8];
                    colorType = data[9];
                    if (data[12] != 0)
                        throw new InvalidDataException("interlaced PNG images are not supported");
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    // Several IDAT chunks form one zlib stream, so they are joined in file order
                    // and inflated only after the loop.
                    idat.Write(data);
                    break;
            }
            pos += 12 + len;
            // Outside the switch, this break leaves the while loop, so bytes after IEND are not
            // read.
            if (type == "IEND")
                break;
        }
        // Zero also means that no IHDR was met. The upper limit keeps the later int arithmetic in
        // range: (16384 * 4 + 1) * 16384 is 1,073,758,208, about half of int.MaxValue.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new InvalidDataException("PNG image has no usable size");
        if (bitDepth != 8)
            throw new InvalidDataException("only 8-bit PNG images are supported");
        // With 8-bit samples the channel count is also the bytes per pixel. Type 3 stores one
        // palette index per pixel, hence 1.
        int channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException("unknown PNG colour type " + colorType),
        };
        if (colorType == 3 && palette == null)
            throw new InvalidDataException("PNG palette image without a palette");
        var raw = Inflate(idat.ToArray());
        int stride = width * channels;
        // Each row starts with a filter byte: a 2 x 2 RGB image has a stride of 6 and needs (6 +
        // 1) * 2 = 14 bytes. Surplus bytes are ignored.
        if (raw.Length < (stride + 1) * height)
            throw new InvalidDataException("PNG image data is too short");
        var pixels = Unfilter(raw, width, height, channels);
        return new Texture(width, height, ToRgba(pixels, width * height, colorType, palette, paletteAlpha), name);
    }

    /// <summary>Encodes a texture as an RGBA PNG file.</summary>
    public static byte[] Encode(Texture texture) => Encode(texture.Width, texture.Height, texture.Pixels);

    /// <summary>Encodes RGBA pixels (rows from the top) as a PNG file.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        // The new array is all zero, so the byte left free before each row already says filter 0,
        // no filtering.
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * stride, raw, y * (stride + 1) + 1, stride);
        using var z = new MemoryStream();
        // The stream must be disposed before z is read, because that writes the last compressed
        // bytes and the checksum; the true argument keeps z itself open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true))
            zs.Write(raw);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8 and colour type 6 (RGBA). The last three header bytes stay 0, which includes
        // "not interlaced".
        ihdr[8] = 8;
        ihdr[9] = 6;
        using var png = new MemoryStream();
        png.Write(s_Signature);
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", z.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Rethrows stream errors under the same exception type, so callers of Decode need to handle
    /// only one type for corrupt data, and keeps the cause as inner exception.
    /// </summary>
    private static byte[] Inflate(byte[] data)
    {
        try
        {
            using var zs = new ZLibStream(new MemoryStream(data), CompressionMode.Decompress);
            using var ms = new MemoryStream();
            zs.CopyTo(ms);
            return ms.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("PNG image data is corrupt: " + e.Message, e);
        }
    }

    /// <summary>
    /// Predictions come from outp, not raw, because filters refer to bytes already restored. Rows
    /// must therefore run from the top and bytes from the left.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        int stride = width * bpp;
        var outp = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1;
            int dst = y * stride;
            int prev = dst - stride;
            for (int x = 0; x < stride; x++)
            {
                // Neighbours left (a), above (b) and above left (c), one whole pixel away so that
                // channels match; outside the image they count as 0.
                int a = x >= bpp ? outp[dst + x - bpp] : 0;
                int b = y > 0 ? outp[prev + x] : 0;
                int c = x >= bpp && y > 0 ? outp[prev + x - bpp] : 0;
                int v = raw[src + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown PNG row filter " + filter),
                };
                // The cast keeps the low 8 bits, as the filters work modulo 256: 200 + 100 becomes
                // 44.
                outp[dst + x] = (byte)v;
            }
        }
        return outp;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] px, int count, int colorType, byte[]? palette, byte[]? paletteAlpha)
    {
        var rgba = new byte[count * 4];
        for (int i = 0; i < count; i++)
        {
            int o = i * 4;
            switch (colorType)
            {
                case 0:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = px[i];
                    rgba[o + 3] = 255;
                    break;
                case 2:
                    rgba[o] = px[i * 3];
                    rgba[o + 1] = px[i * 3 + 1];
                    rgba[o + 2] = px[i * 3 + 2];
                    rgba[o + 3] = 255;
                    break;
                case 3:
                    int idx = px[i];
                    // Index 5 uses bytes 15 to 17, so the palette must hold at least 18. Decode
                    // has already ruled out a null palette for this type.
                    if (idx * 3 + 2 >= palette!.Length)
                        throw new InvalidDataException("PNG palette index out of range");
                    rgba[o] = palette[idx * 3];
                    rgba[o + 1] = palette[idx * 3 + 1];
                    rgba[o + 2] = palette[idx * 3 + 2];
                    // The alpha table may be shorter than the palette; colours beyond its end are
                    // opaque.
                    rgba[o + 3] = paletteAlpha != null && idx < paletteAlpha.Length ? paletteAlpha[idx] : (byte)255;
                    break;
                case 4:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = px[i * 2];
                    rgba[o + 3] = px[i * 2 + 1];
                    break;
                // Only type 6 gets here, as Decode refuses unknown types; its bytes are already in
                // RGBA order.
                default:
                    Buffer.BlockCopy(px, i * 4, rgba, o, 4);
                    break;
            }
        }
        return rgba;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(data);
        // The CRC covers type and data but not the length. Crc neither sets the start value nor
        // inverts the result, which lets two calls be chained here.
        uint crc = Crc(Crc(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
            crc = s_Crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the CRC-32 remainder of byte n, lowest bit first. For n = 128, seven shifts leave
    /// 1 and the eighth gives 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
