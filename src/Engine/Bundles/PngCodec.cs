using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Bundles;

/// <summary>Reads PNG images of every kind as RGBA textures and writes RGBA textures as PNG images.</summary>
public static class PngCodec
{
    private static readonly Lock s_DecodeLock = new();

    /// <summary>
    /// Decodes a PNG file; raises <see cref="InvalidDataException"/> for a file that is no PNG image, is
    /// damaged, or is too large (see <see cref="PngHeader"/>; checked before any pixel memory is taken).
    /// </summary>
    public static Texture Decode(byte[] png, string name = "")
    {
        var header = PngHeader.Read(png, name);
        // The decoder takes as much memory as a chunk says it holds before it finds the bytes missing, so a
        // small file that claims a huge chunk is refused here.
        var truncation = PngHeader.FindTruncation(png);
        if (truncation.Length > 0)
            throw new InvalidDataException($"{PngHeader.Describe(name)} is damaged: {truncation}");
        ImageResult image;
        // The decoder keeps its failure reason in one static field.
        lock (s_DecodeLock)
        {
            try
            {
                image = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new InvalidDataException($"{PngHeader.Describe(name)} is damaged: {Why(StbImage.stbi__g_failure_reason)}", e);
            }
        }
        if (image.Width != header.Width || image.Height != header.Height || image.Data.Length != header.Width * header.Height * 4)
            throw new InvalidDataException($"{PngHeader.Describe(name)} is damaged: its pixels do not match its {header.Width}x{header.Height} header");
        return new Texture(image.Width, image.Height, image.Data, name);
    }

    /// <summary>Encodes a texture as an RGBA PNG file.</summary>
    public static byte[] Encode(Texture texture) => Encode(texture.Width, texture.Height, texture.Pixels);

    /// <summary>Encodes RGBA pixels (rows from the top) as a PNG file.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("the pixel buffer does not match the size");
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static string Why(string? decoderReason)
    {
        // The decoder's reasons are short words ("bad zlib header", "no IDAT"); anything else says nothing.
        var reason = decoderReason?.Trim() ?? "";
        return reason.Length > 0 && reason.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_')
            ? "its image data is corrupt (" + reason + ")"
            : "its image data is corrupt";
    }
}
