using System.Drawing;

namespace Engine;

/// <summary>An image in memory, RGBA with 8 bits per channel, rows from the top.</summary>
public sealed class Texture : HostObject
{
    public Texture(int width, int height, byte[]? rgba = null, string name = "")
    {
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size");
        Name = name;
        Profiling.LoadedObjects.Track(this);
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Bumped whenever the pixels change, so a renderer knows to upload again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>A 1x1 white texture that untextured graphics draw with.</summary>
    public static Texture White { get; } = new(1, 1, [255, 255, 255, 255], "white");
}

/// <summary>A region of a texture, with borders for sliced drawing and a pivot.</summary>
public sealed class Sprite : HostObject
{
    public Sprite(Texture texture, RectangleF rect, string name = "", System.Numerics.Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Name = name;
        Border = border;
    }

    public Texture Texture { get; }

    /// <summary>The region in texture pixels, origin at the top left.</summary>
    public RectangleF Rect { get; }

    /// <summary>Left, bottom, right and top borders in pixels for sliced drawing.</summary>
    public System.Numerics.Vector4 Border { get; }

    public static Sprite Whole(Texture t, string name = "") => new(t, new RectangleF(0, 0, t.Width, t.Height), name);
}
