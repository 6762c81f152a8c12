using Engine;
using Engine.Bundles;

namespace Player.Tests;

/// <summary>A screenshot read back through the engine's PNG codec, with pixel access by position.</summary>
public sealed class PngImage
{
    private readonly Texture m_Texture;

    private PngImage(Texture texture) => m_Texture = texture;

    public int Width => m_Texture.Width;
    public int Height => m_Texture.Height;

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var p = m_Texture.Pixels;
            int i = (y * Width + x) * 4;
            return (p[i], p[i + 1], p[i + 2], p[i + 3]);
        }
    }

    public static PngImage Load(string path) => new(PngCodec.Decode(File.ReadAllBytes(path), Path.GetFileName(path)));
}
