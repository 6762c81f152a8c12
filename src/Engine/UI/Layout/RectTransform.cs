using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>Axis of a rectangle.</summary>
public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// A transform with a rectangle: anchors (fractions of the parent's rectangle), a pivot (fraction of its own),
/// a size delta (its size minus the anchors' span) and an anchored position (the pivot's offset from the anchors'
/// reference point). The local position stays the stored truth; the anchored position is read through the
/// reference point the layout last resolved, so a child follows its anchors when the parent's rectangle changes.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_SizeDelta = new(100f, 100f);
    private Vector2 m_AnchorRef;
    private bool m_AnchorRefValid;

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "the engine registers its own rect transform type")]
    internal static void Register() => SceneObject.RectTransformType = typeof(RectTransform);

    /// <summary>Lower left anchor as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => m_AnchorMin; set { if (m_AnchorMin == value) return; KeepAnchored(() => m_AnchorMin = value); } }

    /// <summary>Upper right anchor as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => m_AnchorMax; set { if (m_AnchorMax == value) return; KeepAnchored(() => m_AnchorMax = value); } }

    /// <summary>The point the rectangle turns and scales about, as fractions of its own size.</summary>
    public Vector2 Pivot { get => m_Pivot; set { if (m_Pivot == value) return; KeepAnchored(() => m_Pivot = value); } }

    /// <summary>The size minus the span between the anchors.</summary>
    public Vector2 SizeDelta { get => m_SizeDelta; set { if (m_SizeDelta == value) return; m_SizeDelta = value; OnChanged(); } }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorRef;
        set
        {
            var r = AnchorRef;
            LocalPosition = new Vector3(value.X + r.X, value.Y + r.Y, LocalPosition.Z);
        }
    }

    /// <summary>Lower left corner relative to the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var offset = value - OffsetMin;
            m_SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - m_Pivot);
        }
    }

    /// <summary>Upper right corner relative to the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var offset = value - OffsetMax;
            m_SizeDelta += offset;
            AnchoredPosition += offset * m_Pivot;
        }
    }

    /// <summary>The rectangle as laid out, in local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The laid-out size: the parent's size across the anchors plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            var parentSize = Parent is RectTransform p ? p.Size : Vector2.Zero;
            return parentSize * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
        }
    }

    /// <summary>The rectangle's laid-out width.</summary>
    public float Width => Size.X;

    /// <summary>The rectangle's laid-out height.</summary>
    public float Height => Size.Y;

    /// <summary>Fills four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetCornersInWorld(Vector3[] corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The four world corners: lower left, upper left, upper right, lower right.</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            var c = new Vector3[4];
            GetCornersInWorld(c);
            return c;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeAlongAxis(Axis axis, float size)
    {
        var parentSize = Parent is RectTransform p ? p.Size : Vector2.Zero;
        var d = m_SizeDelta;
        if (axis == Axis.Horizontal)
            d.X = size - parentSize.X * (m_AnchorMax.X - m_AnchorMin.X);
        else
            d.Y = size - parentSize.Y * (m_AnchorMax.Y - m_AnchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Stretches over the whole parent: anchors 0 to 1, no size delta, centred.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Converts a point in world space (screen pixels, y up, for a screen canvas) to this rectangle's local space.</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        var p = InverseTransformPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>True when a world point lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world) => Rect.Contains(WorldToLocal(world));

    /// <summary>The anchors' reference point in the parent's local space, as the layout last resolved it.</summary>
    private Vector2 AnchorRef
    {
        get
        {
            if (!m_AnchorRefValid)
            {
                m_AnchorRef = ComputeAnchorRef();
                m_AnchorRefValid = true;
            }
            return m_AnchorRef;
        }
    }

    private Vector2 ComputeAnchorRef()
    {
        if (Parent is not RectTransform p)
            return Vector2.Zero;
        var pr = p.Rect;
        var anchor = Vector2.Lerp(m_AnchorMin, m_AnchorMax, m_Pivot);
        return pr.Min + anchor * pr.Size;
    }

    /// <summary>Moves the local position so the anchored position holds against the parent's current rectangle.</summary>
    internal void ResolveAnchors()
    {
        var now = ComputeAnchorRef();
        if (m_AnchorRefValid && now != m_AnchorRef)
        {
            var d = now - m_AnchorRef;
            m_AnchorRef = now;
            var lp = LocalPosition;
            LocalPosition = new Vector3(lp.X + d.X, lp.Y + d.Y, lp.Z);
            return;
        }
        m_AnchorRef = now;
        m_AnchorRefValid = true;
    }

    private void KeepAnchored(Action change)
    {
        var anchored = AnchoredPosition;
        change();
        m_AnchorRef = ComputeAnchorRef();
        m_AnchorRefValid = true;
        AnchoredPosition = anchored;
    }

    protected override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            m_AnchorRef = ComputeAnchorRef();
            m_AnchorRefValid = true;
            return;
        }
        // Local values stay: the anchored position is kept against the new parent.
        var anchored = new Vector2(LocalPosition.X, LocalPosition.Y) - (m_AnchorRefValid ? m_AnchorRef : Vector2.Zero);
        m_AnchorRef = ComputeAnchorRef();
        m_AnchorRefValid = true;
        AnchoredPosition = anchored;
    }
}
