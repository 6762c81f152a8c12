using Engine.Bundles;

namespace ContentTools;

/// <summary>The pictures of the sample's loading screen, drawn here so that no binary file has to be kept: a sky and round logos.</summary>
internal static class SampleImages
{
    /// <summary>The colour of a logo's disc in a content version: the package's logos are blue and teal, the newer content's red.</summary>
    public static (byte R, byte G, byte B) LogoColor(int version, int index) => version <= 1
        ? (index == 1 ? ((byte)60, (byte)130, (byte)230) : ((byte)40, (byte)180, (byte)160))
        : ((byte)225, (byte)70, (byte)60);

    /// <summary>Writes "sky.png", "logo1.png" and "logo2.png" for a content version into a folder.</summary>
    public static void Write(string folder, int version)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "sky.png"), Sky(64, 36));
        for (int i = 1; i <= 2; i++)
            File.WriteAllBytes(Path.Combine(folder, $"logo{i}.png"), Logo(256, LogoColor(version, i), ring: version > 1));
    }

    private static byte[] Sky(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            float t = y / (float)(height - 1);
            for (int x = 0; x < width; x++)
            {
                int p = (y * width + x) * 4;
                rgba[p] = (byte)(24 + 50 * t);
                rgba[p + 1] = (byte)(44 + 80 * t);
                rgba[p + 2] = (byte)(96 + 100 * t);
                rgba[p + 3] = 255;
            }
        }
        return PngCodec.Encode(width, height, rgba);
    }

    // A disc with a white rim; the newer content's logo also has a white ring inside.
    private static byte[] Logo(int size, (byte R, byte G, byte B) color, bool ring)
    {
        var rgba = new byte[size * size * 4];
        float c = (size - 1) / 2f, outer = size / 2f - 2;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                int p = (y * size + x) * 4;
                if (d > outer)
                    continue;
                bool white = d > outer - 10 || (ring && d > outer * 0.45f && d < outer * 0.58f);
                rgba[p] = white ? (byte)255 : color.R;
                rgba[p + 1] = white ? (byte)255 : color.G;
                rgba[p + 2] = white ? (byte)255 : color.B;
                rgba[p + 3] = (byte)Math.Clamp((outer - d) * 255, 0, 255);
            }
        }
        return PngCodec.Encode(size, size, rgba);
    }
}
