using System.Drawing;
using System.Numerics;

namespace Engine.UI;

/// <summary>A whole texture (or a region given in normalised coordinates) drawn in the rectangle.</summary>
public class RawImage : ClippedGraphic
{
    private Texture? m_Texture;
    private RectangleF m_UvRect = new(0, 0, 1, 1);

    /// <summary>The texture shown.</summary>
    public Texture? Texture { get => m_Texture; set { if (ReferenceEquals(m_Texture, value)) return; m_Texture = value; MarkAllChanged(); } }

    /// <summary>The region of the texture shown, normalised, origin top left.</summary>
    public RectangleF UvRect { get => m_UvRect; set { if (m_UvRect == value) return; m_UvRect = value; MarkMeshChanged(); } }

    public override Texture? MainTexture => m_Texture;

    protected override void FillMesh(VertexBuilder builder)
    {
        builder.Clear();
        AddRectQuad(builder, RectTransform.Rect, Color.ToColor32(), new Vector4(m_UvRect.Left, m_UvRect.Top, m_UvRect.Right, m_UvRect.Bottom));
    }
}
