using System.Drawing;

namespace Engine.Desktop;

/// <summary>
/// Packs glyph images into atlas textures, shelf by shelf. A full page is kept and a new one begun, so the
/// texture coordinates handed out stay valid; a page's <see cref="Texture.Version"/> moves when glyphs are added.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Padding = 1;
    private readonly int m_PageSize;
    private readonly List<Texture> m_Pages = new();
    private Texture? m_Page;
    private int m_X, m_Y, m_ShelfHeight;
    private readonly HashSet<Texture> m_Touched = new();

    public GlyphAtlas(int pageSize = 1024) => m_PageSize = pageSize;

    public IReadOnlyList<Texture> Pages => m_Pages;

    /// <summary>
    /// Copies a coverage image (one byte per pixel, rows from the top) into the atlas as white with that alpha.
    /// Returns the page and the normalised texture rectangle (origin top left).
    /// </summary>
    public (Texture Page, RectangleF Uv) Add(ReadOnlySpan<byte> coverage, int width, int height)
    {
        if (width <= 0 || height <= 0)
            return (CurrentPage(), RectangleF.Empty);
        var page = Reserve(width, height, out int x, out int y);
        var pixels = page.Pixels;
        for (int row = 0; row < height; row++)
        {
            int dst = ((y + row) * page.Width + x) * 4;
            for (int col = 0; col < width; col++, dst += 4)
            {
                pixels[dst] = 255;
                pixels[dst + 1] = 255;
                pixels[dst + 2] = 255;
                pixels[dst + 3] = coverage[row * width + col];
            }
        }
        m_Touched.Add(page);
        return (page, new RectangleF((float)x / page.Width, (float)y / page.Height, (float)width / page.Width, (float)height / page.Height));
    }

    /// <summary>Marks every page that received glyphs since the last call as changed.</summary>
    public void Commit()
    {
        foreach (var p in m_Touched)
            p.MarkChanged();
        m_Touched.Clear();
    }

    private Texture CurrentPage() => m_Page ?? NewPage(m_PageSize, m_PageSize);

    private Texture Reserve(int width, int height, out int x, out int y)
    {
        int w = width + Padding, h = height + Padding;
        if (w > m_PageSize || h > m_PageSize)
        {
            // Larger than a page: a page of its own, leaving the current one open.
            var own = new Texture(w, h, null, "glyphs-" + m_Pages.Count);
            m_Pages.Add(own);
            x = 0;
            y = 0;
            return own;
        }
        var page = CurrentPage();
        if (m_X + w > m_PageSize)
        {
            m_X = 0;
            m_Y += m_ShelfHeight;
            m_ShelfHeight = 0;
        }
        if (m_Y + h > m_PageSize)
            page = NewPage(m_PageSize, m_PageSize);
        x = m_X;
        y = m_Y;
        m_X += w;
        m_ShelfHeight = Math.Max(m_ShelfHeight, h);
        return page;
    }

    private Texture NewPage(int width, int height)
    {
        m_Page = new Texture(width, height, null, "glyphs-" + m_Pages.Count);
        m_Pages.Add(m_Page);
        m_X = m_Y = m_ShelfHeight = 0;
        return m_Page;
    }
}
