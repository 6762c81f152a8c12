using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The GPU copies of engine textures: uploaded on first use, uploaded again when the texture's version moves,
/// released when the texture is destroyed or has not been drawn for a while.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private const int UnusedFramesBeforeRelease = 600;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int LastUsedFrame;
        public bool Repeat;
    }

    private readonly Dictionary<Texture, Entry> m_Entries = new(ReferenceEqualityComparer.Instance);
    private int m_Frame;

    /// <summary>Uploads counted since start (first uploads and re-uploads).</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU texture id for an engine texture, uploading it when new or changed; UI textures clamp at their edges.</summary>
    public uint Get(Texture texture) => Get(texture, false);

    /// <summary>The GPU texture id, sampled repeating past the edges (scene meshes whose texture offsets scroll) or clamped.</summary>
    public unsafe uint Get(Texture texture, bool repeat)
    {
        if (!m_Entries.TryGetValue(texture, out var e))
        {
            fixed (byte* p = texture.Pixels)
            {
                var image = new Image
                {
                    Data = p,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                e = new Entry { Gpu = Raylib.LoadTextureFromImage(image), Version = texture.Version };
            }
            Raylib.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
            m_Entries[texture] = e;
            Uploads++;
        }
        else if (e.Version != texture.Version)
        {
            fixed (byte* p = texture.Pixels)
                Raylib.UpdateTexture(e.Gpu, p);
            e.Version = texture.Version;
            Uploads++;
        }
        if (e.Repeat != repeat)
        {
            Raylib.SetTextureWrap(e.Gpu, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            e.Repeat = repeat;
        }
        e.LastUsedFrame = m_Frame;
        return e.Gpu.Id;
    }

    /// <summary>Ends a frame: releases textures destroyed or long unused.</summary>
    public void EndFrame()
    {
        m_Frame++;
        if (m_Frame % 60 != 0)
            return;
        List<Texture>? gone = null;
        foreach (var (texture, e) in m_Entries)
            if (texture.IsDestroyed || m_Frame - e.LastUsedFrame > UnusedFramesBeforeRelease)
                (gone ??= new()).Add(texture);
        if (gone == null)
            return;
        foreach (var t in gone)
        {
            Raylib.UnloadTexture(m_Entries[t].Gpu);
            m_Entries.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var e in m_Entries.Values)
            Raylib.UnloadTexture(e.Gpu);
        m_Entries.Clear();
    }
}
