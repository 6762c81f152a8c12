using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A text in its rectangle: content (with rich-text colour tags when rich text is on), font, size, colour,
/// alignment, line spacing and overflow. Its mesh has six vertices per shown character, in text order.
/// </summary>
public class Text : ClippedGraphic, ILayoutSize
{
    private string m_Content = "";
    private Font? m_Font;
    private int m_FontSize = 14;
    private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    private float m_LineSpacing = 1f;
    private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    private bool m_RichText = true;

    [NonSerialized] private readonly List<(int Start, Texture Atlas)> m_Pages = new();
    [NonSerialized] private int m_PagedVertexCount;
    [NonSerialized] private int m_BuiltGlyphsVersion = -1;
    [NonSerialized] private string? m_MeasuredContent;
    [NonSerialized] private int m_MeasuredKey;
    [NonSerialized] private float m_MeasuredWrapWidth = float.NaN;
    [NonSerialized] private Vector2 m_MeasuredUnwrapped;
    [NonSerialized] private Vector2 m_MeasuredWrapped;

    public Text() => Color = new Color(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    /// <summary>The text shown; kept while the component is disabled.</summary>
    public string Content
    {
        get => m_Content;
        set
        {
            value ??= "";
            if (m_Content == value)
                return;
            m_Content = value;
            MarkMeshChanged();
            MarkLayoutChanged();
        }
    }

    /// <summary>The font the text uses; glyphs come from the host's glyph source.</summary>
    public Font Font
    {
        get => m_Font ? m_Font! : Font.Default;
        set { if (ReferenceEquals(m_Font, value)) return; m_Font = value; MarkAllChanged(); }
    }

    /// <summary>The font size in pixels.</summary>
    public int FontSize { get => m_FontSize; set { if (m_FontSize == value) return; m_FontSize = value; MarkMeshChanged(); } }

    /// <summary>Where the lines sit in the rectangle.</summary>
    public TextAnchor Alignment { get => m_Alignment; set { if (m_Alignment == value) return; m_Alignment = value; MarkMeshChanged(); } }

    /// <summary>Line height as a multiple of the font's own.</summary>
    public float LineSpacing { get => m_LineSpacing; set { if (m_LineSpacing == value) return; m_LineSpacing = value; MarkMeshChanged(); } }

    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public HorizontalWrapMode HorizontalOverflow { get => m_HorizontalOverflow; set { if (m_HorizontalOverflow == value) return; m_HorizontalOverflow = value; MarkMeshChanged(); } }

    /// <summary>Whether lines below the rectangle are dropped.</summary>
    public VerticalWrapMode VerticalOverflow { get => m_VerticalOverflow; set { if (m_VerticalOverflow == value) return; m_VerticalOverflow = value; MarkMeshChanged(); } }

    /// <summary>Whether colour, size, bold and italic tags are read.</summary>
    public bool RichText { get => m_RichText; set { if (m_RichText == value) return; m_RichText = value; MarkMeshChanged(); } }

    /// <summary>The atlas page of the first glyph; a text whose glyphs span pages draws each run with its own.</summary>
    public override Texture? MainTexture => m_Pages.Count > 0 ? m_Pages[0].Atlas : null;

    /// <summary>Where each atlas page's run starts in the built stream, when the glyphs span several pages.</summary>
    internal List<(int Start, Texture Atlas)>? PageRuns => m_Pages.Count > 1 && MeshStreamLength == m_PagedVertexCount ? m_Pages : null;

    /// <summary>The width of the widest line without wrapping.</summary>
    public float PreferredWidth => Measure().Unwrapped.X;

    /// <summary>The height of all lines, wrapped at the rectangle's width when wrapping is on.</summary>
    public float PreferredHeight => Measure().Wrapped.Y;

    /// <summary>The content without its rich-text tags.</summary>
    public string PlainContent => m_RichText ? UI.RichText.Strip(m_Content) : m_Content;

    protected override void FillMesh(VertexBuilder builder)
    {
        builder.Clear();
        m_Pages.Clear();
        m_BuiltGlyphsVersion = Font.GlyphsVersion;
        if (m_Content.Length == 0)
            return;
        var s = Settings();
        TextLayout.Build(m_Content, s, RectTransform.Rect, builder, m_Pages);
        m_PagedVertexCount = builder.IndexCount;
        // Requesting glyphs may itself have grown the atlas.
        m_BuiltGlyphsVersion = Font.GlyphsVersion;
    }

    protected override bool NeedsRebuildForContent() => m_BuiltGlyphsVersion != Font.GlyphsVersion;

    private TextSettings Settings() => new()
    {
        FontSize = m_FontSize,
        LineSpacing = m_LineSpacing,
        Alignment = m_Alignment,
        HorizontalOverflow = m_HorizontalOverflow,
        VerticalOverflow = m_VerticalOverflow,
        RichText = m_RichText,
        Color = Color.ToColor32(),
    };

    private (Vector2 Unwrapped, Vector2 Wrapped) Measure()
    {
        var s = Settings();
        int key = HashCode.Combine(s.FontSize, s.LineSpacing, s.RichText, s.HorizontalOverflow, Font.GlyphsVersion);
        float wrap = m_HorizontalOverflow == HorizontalWrapMode.Wrap && !IsDestroyed ? RectTransform.Rect.Width : float.PositiveInfinity;
        if (!ReferenceEquals(m_MeasuredContent, m_Content) || key != m_MeasuredKey)
        {
            m_MeasuredUnwrapped = TextLayout.Measure(m_Content, s, float.PositiveInfinity);
            m_MeasuredWrapWidth = float.NaN;
            m_MeasuredContent = m_Content;
            m_MeasuredKey = key;
        }
        if (!m_MeasuredWrapWidth.Equals(wrap))
        {
            m_MeasuredWrapped = float.IsPositiveInfinity(wrap) ? m_MeasuredUnwrapped : TextLayout.Measure(m_Content, s, wrap);
            m_MeasuredWrapWidth = wrap;
        }
        return (m_MeasuredUnwrapped, m_MeasuredWrapped);
    }
}
