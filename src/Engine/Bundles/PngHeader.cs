using System.Buffers.Binary;

namespace Engine.Bundles;

/// <summary>The image header of a PNG file, read and checked before any pixel memory is taken.</summary>
public readonly struct PngHeader
{
    /// <summary>The widest and tallest image accepted, in pixels.</summary>
    public const int MaxSide = 16384;

    /// <summary>The most memory one decoded image may take, in bytes.</summary>
    public const long MaxDecodedBytes = 256L << 20;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    private PngHeader(int width, int height, int bitDepth, int colorType, bool interlaced)
    {
        Width = width;
        Height = height;
        BitDepth = bitDepth;
        ColorType = colorType;
        Interlaced = interlaced;
    }

    public int Width { get; }
    public int Height { get; }
    public int BitDepth { get; }
    public int ColorType { get; }
    public bool Interlaced { get; }

    /// <summary>Samples per pixel of the stored colour type.</summary>
    public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

    /// <summary>
    /// The largest buffer decoding needs: the RGBA result, or the samples at their own depth when
    /// those are wider (16-bit images are expanded before they are narrowed to 8 bits).
    /// </summary>
    public long DecodedBytes => (long)Width * Height * Math.Max(4, Channels * Math.Max(1, BitDepth / 8));

    /// <summary>
    /// Reads the signature and the header chunk; raises <see cref="InvalidDataException"/> when the file
    /// is no PNG image, its header is malformed, or the image is larger than <see cref="MaxSide"/> a side
    /// or <see cref="MaxDecodedBytes"/> decoded.
    /// </summary>
    public static PngHeader Read(ReadOnlySpan<byte> png, string name = "")
    {
        var what = Describe(name);
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature))
            throw new InvalidDataException($"{what}: not a PNG image");
        // Signature, chunk length and type, 13 header bytes, CRC.
        if (png.Length < 8 + 8 + 13 + 4)
            throw new InvalidDataException($"{what}: the file ends inside its header");
        var chunk = png[8..];
        if (BinaryPrimitives.ReadUInt32BigEndian(chunk) != 13 || !chunk.Slice(4, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"{what}: the file does not start with an image header");
        var data = chunk.Slice(8, 13);
        uint width = BinaryPrimitives.ReadUInt32BigEndian(data);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        int bitDepth = data[8], colorType = data[9], compression = data[10], filter = data[11], interlace = data[12];
        if (width == 0 || height == 0)
            throw new InvalidDataException($"{what}: the image has no pixels ({width}x{height})");
        if (!IsValidDepth(colorType, bitDepth))
            throw new InvalidDataException($"{what}: colour type {colorType} with {bitDepth}-bit samples is not a PNG format");
        if (compression != 0 || filter != 0 || interlace > 1)
            throw new InvalidDataException($"{what}: unknown compression, filter or interlace method");
        if (width > MaxSide || height > MaxSide)
            throw new InvalidDataException($"{what}: {width}x{height} pixels is larger than {MaxSide} a side");
        var header = new PngHeader((int)width, (int)height, bitDepth, colorType, interlace == 1);
        if (header.DecodedBytes > MaxDecodedBytes)
            throw new InvalidDataException($"{what}: {width}x{height} pixels would take {header.DecodedBytes >> 20} MiB decoded, more than {MaxDecodedBytes >> 20} MiB");
        return header;
    }

    /// <summary>
    /// Walks the chunks after the header and tells where the file ends too early ("" when every chunk
    /// up to the end chunk is whole), so a cut-off download is reported as such.
    /// </summary>
    public static string FindTruncation(ReadOnlySpan<byte> png)
    {
        int pos = 8;
        while (pos < png.Length)
        {
            if (pos + 8 > png.Length)
                return "the file ends inside a chunk's head";
            long length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            if (pos + 12 + length > png.Length)
                return $"the file ends inside its \"{System.Text.Encoding.ASCII.GetString(type)}\" chunk";
            if (type.SequenceEqual("IEND"u8))
                return "";
            pos += 12 + (int)length;
        }
        return "the file ends before its end chunk";
    }

    /// <summary>How the errors name an image: "PNG image", or "PNG image "logo"" when it has a name.</summary>
    internal static string Describe(string name) => name.Length == 0 ? "PNG image" : $"PNG image \"{name}\"";

    private static bool IsValidDepth(int colorType, int bitDepth) => colorType switch
    {
        0 => bitDepth is 1 or 2 or 4 or 8 or 16,
        3 => bitDepth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => bitDepth is 8 or 16,
        _ => false,
    };
}
