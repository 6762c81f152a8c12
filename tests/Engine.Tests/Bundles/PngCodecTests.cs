/*
 * Checks PNG decoding, encoding and header limits against small images built in memory. Variant
 * makes a file through TestPngWriter and, while that writer asks for samples, fills in the RGBA
 * bytes a correct decoder must return, so file and expectation come from one formula. The damage
 * tests edit the plain 8-bit RGBA variant by byte offset, counting on its image data chunk
 * starting at byte 33, so a change to the writer's chunk order would break them. The refusal tests
 * also bound the bytes allocated on the test's own thread.
 */
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public sealed class PngCodecTests
{
    /// <summary>
    /// A width of 9 leaves a partly filled last byte in rows of 1, 2 and 4 bits a pixel, and 9 by 7
    /// is large enough that all seven interlacing passes hold pixels.
    /// </summary>
    private const int Width = 9, Height = 7;

    /// <summary>
    /// The numbers are the PNG colour type and the bits per sample. The rows without interlacing
    /// cover each pair the PNG format allows.
    /// </summary>
    public static TheoryData<string, int, int, bool> Variants => new()
    {
        { "RGBA, 8-bit", 6, 8, false },
        { "RGBA, 16-bit", 6, 16, false },
        { "RGB, 8-bit", 2, 8, false },
        { "RGB, 16-bit", 2, 16, false },
        { "grey, 1-bit", 0, 1, false },
        { "grey, 2-bit", 0, 2, false },
        { "grey, 4-bit", 0, 4, false },
        { "grey, 8-bit", 0, 8, false },
        { "grey, 16-bit", 0, 16, false },
        { "grey with alpha, 8-bit", 4, 8, false },
        { "grey with alpha, 16-bit", 4, 16, false },
        { "palette, 1-bit", 3, 1, false },
        { "palette, 2-bit", 3, 2, false },
        { "palette, 4-bit", 3, 4, false },
        { "palette, 8-bit", 3, 8, false },
        { "interlaced RGBA, 8-bit", 6, 8, true },
        { "interlaced RGB, 16-bit", 2, 16, true },
        { "interlaced palette, 2-bit", 3, 2, true },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void EveryStoredFormatDecodesToTheSameRgbaPixels(string what, int colorType, int bitDepth, bool interlaced)
    {
        var (png, expected) = Variant(colorType, bitDepth, interlaced);
        var t = PngCodec.Decode(png, what);
        Assert.Equal((Width, Height, what), (t.Width, t.Height, t.Name));
        Assert.Equal(expected, t.Pixels);
    }

    [Fact]
    public void AnEncodedTextureDecodesToItsPixels()
    {
        var (png, expected) = Variant(6, 8, false);
        var encoded = PngCodec.Encode(Width, Height, expected);
        Assert.Equal(expected, PngCodec.Decode(encoded).Pixels);
        // Encoding the decoded texture must repeat the same bytes, which ties the two Encode
        // overloads together and requires a repeatable encoder.
        Assert.Equal(encoded, PngCodec.Encode(PngCodec.Decode(png)));
    }

    /// <summary>
    /// A positive cut is the number of bytes kept: 20 keeps the 8-byte signature, the 8-byte chunk
    /// head and 4 of the header's 13 data bytes. Negative values select the special cases in the
    /// test's switch.
    /// </summary>
    public static TheoryData<string, int, string> Damaged => new()
    {
        { "not a PNG file", -1, "not a PNG image" },
        { "cut inside the header", 20, "ends inside its header" },
        { "cut inside the image data", -2, "ends inside its \"IDAT\" chunk" },
        { "scrambled image data", -3, "image data is corrupt" },
        { "no image data", -4, "image data is corrupt (no IDAT)" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileRaisesInvalidDataWithItsNameAndWhy(string what, int cut, string why)
    {
        var (png, _) = Variant(6, 8, false);
        // For -4, the first 33 bytes are the signature and the 25-byte header chunk and the last
        // 12 are the empty end chunk, so the chunks stay well formed and just the image data is
        // gone.
        byte[] bad = cut switch
        {
            -1 => "this is text"u8.ToArray(),
            -2 => png[..(png.Length / 2)],
            -3 => Scramble(png),
            -4 => [.. png.AsSpan(0, 33), .. png.AsSpan(png.Length - 12)],
            _ => png[..cut],
        };
        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(bad, "logo"));
        Assert.Contains("PNG image \"logo\"", e.Message);
        Assert.Contains(why, e.Message);
        // A message ending in a colon would announce a reason and give none.
        Assert.False(e.Message.TrimEnd().EndsWith(':'), what + ": " + e.Message);
    }

    /// <summary>
    /// 16385 is one past the side limit, and 1 by 100000 breaks it though its pixels are few. 8192
    /// by 8192 is exactly 256 MiB at 4 bytes a pixel, so it is refused only if 16-bit RGBA is
    /// counted at 8 bytes, 512 MiB.
    /// </summary>
    public static TheoryData<int, int, int, int, string> Bombs => new()
    {
        { 16385, 1, 6, 8, "larger than 16384 a side" },
        { 1, 100000, 0, 1, "larger than 16384 a side" },
        { 10000, 10000, 6, 8, "more than 256 MiB" },
        { 8192, 8192, 6, 16, "more than 256 MiB" },
        { 0, 5, 6, 8, "no pixels" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void AnOversizedHeaderIsRefusedBeforeAnyPixelMemoryIsTaken(int width, int height, int colorType, int bitDepth, string why)
    {
        var bomb = TestPngWriter.HeaderOnly(width, height, colorType, bitDepth);
        // Decoding a valid 1 by 1 image first keeps one-time start-up allocations out of the
        // measurement below.
        PngCodec.Decode(TestPngWriter.HeaderOnly(1, 1));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(bomb, "bomb"));
        // The 64 KiB allowance leaves room for the exception and its message, far below what the
        // refused pixel buffers would take.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024, "memory was taken for the pixels");
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// The last two lengths exceed int.MaxValue: 0xFFFF_FFF0 read as a signed number is -16, which
    /// would slip past a simple "longer than the rest" test.
    /// </summary>
    public static TheoryData<string, uint> OverlongChunks => new()
    {
        { "IDAT", 374_643_335 },
        { "IDAT", (1u << 30) - 100 },
        { "IDAT", 0xFFFF_FFF0 },
        { "tEXt", 1u << 31 },
    };

    [Theory]
    [MemberData(nameof(OverlongChunks))]
    public void AChunkLongerThanTheFileIsRefusedBeforeTheDecoderTakesItsLength(string type, uint length)
    {
        var (png, _) = Variant(6, 8, false);
        // The chunk after the header claims far more bytes than the small file holds.
        byte[] bad = [.. png.AsSpan(0, 33), 0, 0, 0, 0, .. System.Text.Encoding.ASCII.GetBytes(type), .. png.AsSpan(41)];
        // Fills the four zero bytes at 33 with the false length. The old chunk's data, from byte
        // 41 on, still follows the new head.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bad.AsSpan(33), length);
        PngCodec.Decode(png);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(bad, "logo"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024, "memory was taken for the chunk");
        Assert.Contains($"PNG image \"logo\" is damaged: the file ends inside its \"{type}\" chunk", e.Message);
    }

    [Fact]
    public void TheLargestAcceptedImageIsSixteenThousandPixelsASideWithinTheMemoryLimit()
    {
        // 16384 * 4096 * 4 bytes is 268,435,456, exactly 256 MiB, so this pins the limit as
        // inclusive.
        var h = PngHeader.Read(TestPngWriter.HeaderOnly(16384, 4096), "");
        Assert.Equal((16384, 4096, PngHeader.MaxDecodedBytes), (h.Width, h.Height, h.DecodedBytes));
    }

    /// <summary>
    /// Starts past the two-byte zlib header and stops before the chunk's checksum and the end
    /// chunk, so the chunk layout survives and the compressed data does not. No byte maps to
    /// itself, since b * 31 + 7 always flips the lowest bit.
    /// </summary>
    private static byte[] Scramble(byte[] png)
    {
        var bad = (byte[])png.Clone();
        // The image data starts after the signature and the header chunk, with its own 8-byte chunk head.
        for (int i = 33 + 8 + 2; i < bad.Length - 16; i++)
            bad[i] = (byte)(bad[i] * 31 + 7);
        return bad;
    }

    /// <summary>
    /// The returned RGBA array is complete only after the writer has called SamplesAt for each
    /// pixel, which it does before Write returns.
    /// </summary>
    private static (byte[] Png, byte[] Rgba) Variant(int colorType, int bitDepth, bool interlaced)
    {
        int entries = colorType == 3 ? 1 << bitDepth : 0;
        var palette = new byte[entries * 3];
        // Shorter than the palette from 2 bits up: 4 colours get 3 alpha values, so index 3 must
        // decode as opaque.
        var paletteAlpha = new byte[entries / 2 + 1];
        for (int i = 0; i < entries; i++)
        {
            palette[i * 3] = (byte)(i * 37);
            palette[i * 3 + 1] = (byte)(255 - i * 11);
            palette[i * 3 + 2] = (byte)(i * 5 + 3);
        }
        for (int i = 0; i < paletteAlpha.Length; i++)
            paletteAlpha[i] = (byte)(i * 19 + 40);

        var rgba = new byte[Width * Height * 4];
        int[] SamplesAt(int x, int y)
        {
            int r = (x * 29 + y * 7) & 255, g = (x * 5 + y * 41) & 255, b = (x * y * 13) & 255, a = (255 - x * 17 - y * 3) & 255;
            int low = (x * 7 + y) & 255;
            int o = (y * Width + x) * 4;
            // At 16 bits the low byte carries unrelated noise, while Read expects just v, so the
            // decoder must keep the high byte and drop the low one.
            int Stored(int v) => bitDepth switch { 16 => v << 8 | low, 8 => v, _ => v >> (8 - bitDepth) };
            // Low depths lose bits and are stretched back to 0..255: v = 100 at 2 bits is stored
            // as 1 and expected as 1 * 255 / 3 = 85.
            byte Read(int v) => (byte)(bitDepth < 8 ? (v >> (8 - bitDepth)) * 255 / ((1 << bitDepth) - 1) : v);
            switch (colorType)
            {
                case 3:
                    int index = (x + 3 * y) % entries;
                    rgba[o] = palette[index * 3];
                    rgba[o + 1] = palette[index * 3 + 1];
                    rgba[o + 2] = palette[index * 3 + 2];
                    rgba[o + 3] = index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                    return [index];
                case 0:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = Read(r);
                    rgba[o + 3] = 255;
                    return [Stored(r)];
                case 4:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = Read(r);
                    rgba[o + 3] = Read(a);
                    return [Stored(r), Stored(a)];
                case 2:
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (Read(r), Read(g), Read(b), 255);
                    return [Stored(r), Stored(g), Stored(b)];
                default:
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (Read(r), Read(g), Read(b), Read(a));
                    return [Stored(r), Stored(g), Stored(b), Stored(a)];
            }
        }
        var png = TestPngWriter.Write(Width, Height, colorType, bitDepth, interlaced, SamplesAt,
            colorType == 3 ? palette : null, colorType == 3 ? paletteAlpha : null);
        return (png, rgba);
    }
}
