using System.Numerics;

namespace Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Corners kept at their size, edges and centre stretched (nine slices by the sprite's borders).</summary>
    Sliced = 1,
    /// <summary>A part of the sprite shown by the fill amount (a progress bar).</summary>
    Filled = 3,
}

/// <summary>The direction a filled image grows in.</summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>A sprite (a region of a texture) drawn in the rectangle, tinted by the colour.</summary>
public class Image : ClippedGraphic, ILayoutSize
{
    private Sprite? m_Sprite;
    [NonSerialized] private Sprite? m_OverrideSprite;
    private ImageType m_Type = ImageType.Simple;
    private bool m_FillCenter = true;
    private FillMethod m_FillMethod = FillMethod.Horizontal;
    private int m_FillOrigin;
    private float m_FillAmount = 1f;
    private bool m_PreserveAspect;

    /// <summary>The image's own sprite.</summary>
    public Sprite? Sprite { get => m_Sprite; set { if (ReferenceEquals(m_Sprite, value)) return; m_Sprite = value; MarkAllChanged(); } }

    /// <summary>A sprite shown in place of the own one while set (transitions, disabled looks).</summary>
    public Sprite? OverrideSprite { get => m_OverrideSprite; set { if (ReferenceEquals(m_OverrideSprite, value)) return; m_OverrideSprite = value; MarkAllChanged(); } }

    /// <summary>The sprite actually shown: the override sprite when set, else the own sprite.</summary>
    public Sprite? ActiveSprite => m_OverrideSprite ? m_OverrideSprite : m_Sprite ? m_Sprite : null;

    /// <summary>Simple, sliced by the sprite's borders, or filled.</summary>
    public ImageType Type { get => m_Type; set { if (m_Type == value) return; m_Type = value; MarkMeshChanged(); } }
    public bool FillCenter { get => m_FillCenter; set { if (m_FillCenter == value) return; m_FillCenter = value; MarkMeshChanged(); } }
    public FillMethod FillMethod { get => m_FillMethod; set { if (m_FillMethod == value) return; m_FillMethod = value; MarkMeshChanged(); } }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get => m_FillOrigin; set { if (m_FillOrigin == value) return; m_FillOrigin = value; MarkMeshChanged(); } }

    /// <summary>The shown part of a filled image, 0 to 1.</summary>
    public float FillAmount { get => m_FillAmount; set { value = Math.Clamp(value, 0f, 1f); if (m_FillAmount == value) return; m_FillAmount = value; MarkMeshChanged(); } }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple images).</summary>
    public bool PreserveAspect { get => m_PreserveAspect; set { if (m_PreserveAspect == value) return; m_PreserveAspect = value; MarkMeshChanged(); } }

    public override Texture? MainTexture => ActiveSprite?.Texture;

    public float PreferredWidth => ActiveSprite?.Rect.Width ?? 0f;
    public float PreferredHeight => ActiveSprite?.Rect.Height ?? 0f;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null)
            return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height);
    }

    protected override void FillMesh(VertexBuilder builder)
    {
        builder.Clear();
        var sprite = ActiveSprite;
        var rect = RectTransform.Rect;
        var color = Color.ToColor32();
        var uv = SpriteUv(sprite);
        switch (m_Type)
        {
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                AddSliced(builder, rect, color, sprite, uv);
                break;
            case ImageType.Filled:
                AddFilled(builder, rect, color, uv);
                break;
            default:
                if (m_PreserveAspect && sprite != null && sprite.Rect.Height > 0)
                    rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);
                AddRectQuad(builder, rect, color, uv);
                break;
        }
    }

    /// <summary>The sprite's region as normalised texture coordinates (u0, v0, u1, v1), origin top left.</summary>
    internal static Vector4 SpriteUv(Sprite? sprite)
    {
        if (sprite == null || sprite.Texture.Width == 0 || sprite.Texture.Height == 0)
            return new Vector4(0, 0, 1, 1);
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        var r = sprite.Rect;
        return new Vector4(r.X / w, r.Y / h, r.Right / w, r.Bottom / h);
    }

    private void AddFilled(VertexBuilder builder, Rect rect, Color32 color, Vector4 uv)
    {
        if (m_FillAmount <= 0f)
            return;
        float a = m_FillAmount;
        if (m_FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * a, du = (uv.Z - uv.X) * a;
            rect = m_FillOrigin == 1 ? rect with { X = rect.XMax - w, Width = w } : rect with { Width = w };
            uv = m_FillOrigin == 1 ? uv with { X = uv.Z - du } : uv with { Z = uv.X + du };
        }
        else
        {
            float h = rect.Height * a, dv = (uv.W - uv.Y) * a;
            // v runs downwards: the bottom of the rectangle is the sprite's larger v.
            rect = m_FillOrigin == 1 ? rect with { Y = rect.YMax - h, Height = h } : rect with { Height = h };
            uv = m_FillOrigin == 1 ? uv with { W = uv.Y + dv } : uv with { Y = uv.W - dv };
        }
        AddRectQuad(builder, rect, color, uv);
    }

    private void AddSliced(VertexBuilder builder, Rect rect, Color32 color, Sprite sprite, Vector4 uv)
    {
        var b = sprite.Border; // left, bottom, right, top
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        float sx = b.X + b.Z > rect.Width && b.X + b.Z > 0 ? rect.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > rect.Height && b.Y + b.W > 0 ? rect.Height / (b.Y + b.W) : 1f;
        Span<float> xs = [rect.XMin, rect.XMin + b.X * sx, rect.XMax - b.Z * sx, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + b.Y * sy, rect.YMax - b.W * sy, rect.YMax];
        Span<float> us = [uv.X, uv.X + b.X / tw, uv.Z - b.Z / tw, uv.Z];
        Span<float> vs = [uv.W, uv.W - b.Y / th, uv.Y + b.W / th, uv.Y];
        for (int iy = 0; iy < 3; iy++)
        {
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !m_FillCenter)
                    continue;
                if (xs[ix + 1] - xs[ix] <= 0f || ys[iy + 1] - ys[iy] <= 0f)
                    continue;
                builder.AddSimpleQuad(color,
                    xs[ix], ys[iy], us[ix], vs[iy],
                    xs[ix], ys[iy + 1], us[ix], vs[iy + 1],
                    xs[ix + 1], ys[iy + 1], us[ix + 1], vs[iy + 1],
                    xs[ix + 1], ys[iy], us[ix + 1], vs[iy]);
            }
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Height <= 0 || aspect <= 0)
            return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return r with { X = r.X + (r.Width - w) * 0.5f, Width = w };
        }
        float h = r.Width / aspect;
        return r with { Y = r.Y + (r.Height - h) * 0.5f, Height = h };
    }
}
