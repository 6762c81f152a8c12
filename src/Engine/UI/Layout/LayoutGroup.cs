using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lays its active children out in a row or a column inside its rectangle, with padding, spacing and an alignment
/// of the whole run. When it controls the children's size along an axis it sets it from their preferred size;
/// otherwise each child keeps its own. Children are anchored to the group's upper left corner.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutSize
{
    /// <summary>Space kept free inside the rectangle's edges.</summary>
    public RectOffset Padding;

    private float m_Spacing;

    public int PaddingLeft { get => Padding.Left; set => Padding.Left = value; }
    public int PaddingRight { get => Padding.Right; set => Padding.Right = value; }
    public int PaddingTop { get => Padding.Top; set => Padding.Top = value; }
    public int PaddingBottom { get => Padding.Bottom; set => Padding.Bottom = value; }

    /// <summary>The gap between neighbouring children.</summary>
    public float Spacing { get => m_Spacing; set => m_Spacing = value; }

    /// <summary>Where the run of children sits when it does not fill the rectangle.</summary>
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>Whether the group sets the children's widths (to their preferred width).</summary>
    public bool ChildControlWidth;

    /// <summary>Whether the group sets the children's heights (to their preferred height).</summary>
    public bool ChildControlHeight;

    /// <summary>Whether controlled children share the free space along the run and fill it across.</summary>
    public bool ChildForceExpandWidth;

    public bool ChildForceExpandHeight;

    /// <summary>The axis children follow each other along.</summary>
    protected abstract Axis RunAxis { get; }

    public float PreferredWidth => PreferredSize(Axis.Horizontal);
    public float PreferredHeight => PreferredSize(Axis.Vertical);

    private bool Controls(Axis a) => a == Axis.Horizontal ? ChildControlWidth : ChildControlHeight;
    private bool Expands(Axis a) => a == Axis.Horizontal ? ChildForceExpandWidth : ChildForceExpandHeight;

    // Working lists kept between frames: the layout runs every frame and allocates nothing once warm. Sizing and
    // arranging keep lists of their own, as a size fitter may ask for the preferred size while children are placed.
    [NonSerialized] private readonly List<RectTransform> m_Arranged = new();
    [NonSerialized] private readonly List<RectTransform> m_Measured = new();
    [NonSerialized] private readonly List<float> m_Sizes = new();

    private List<RectTransform> LayoutChildren(List<RectTransform> list)
    {
        list.Clear();
        var children = Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c is not RectTransform rt || !c.Owner.ActiveSelf || c.IsDestroyed)
                continue;
            if (c.Owner.GetComponent<LayoutHints>() is { IgnoreLayout: true } le && le.Enabled)
                continue;
            list.Add(rt);
        }
        return list;
    }

    private float ChildSize(RectTransform child, Axis a) =>
        Controls(a) ? LayoutUtility.GetPreferredSize(child, a) : LayoutUtility.Component(child.Size, a);

    private float PreferredSize(Axis a)
    {
        var children = LayoutChildren(m_Measured);
        float pad = a == Axis.Horizontal ? Padding.Horizontal : Padding.Vertical;
        float total = 0;
        if (a == RunAxis)
        {
            foreach (var c in children)
                total += ChildSize(c, a);
            total += m_Spacing * Math.Max(0, children.Count - 1);
        }
        else
        {
            foreach (var c in children)
                total = Math.Max(total, ChildSize(c, a));
        }
        return total + pad;
    }

    /// <summary>Places and sizes the children; the UI pass calls it before it walks them.</summary>
    internal void Arrange()
    {
        var rt = (RectTransform)Transform;
        var rect = rt.Rect;
        var children = LayoutChildren(m_Arranged);
        if (children.Count == 0)
            return;
        var run = RunAxis;
        var cross = run == Axis.Horizontal ? Axis.Vertical : Axis.Horizontal;
        float innerRun = LayoutUtility.Component(rect.Size, run) - (run == Axis.Horizontal ? Padding.Horizontal : Padding.Vertical);
        float innerCross = LayoutUtility.Component(rect.Size, cross) - (cross == Axis.Horizontal ? Padding.Horizontal : Padding.Vertical);

        var sizes = m_Sizes;
        sizes.Clear();
        float used = m_Spacing * (children.Count - 1);
        for (int i = 0; i < children.Count; i++)
        {
            sizes.Add(ChildSize(children[i], run));
            used += sizes[i];
        }
        float surplus = innerRun - used;
        if (surplus > 0 && Controls(run) && Expands(run))
        {
            for (int i = 0; i < sizes.Count; i++)
                sizes[i] += surplus / sizes.Count;
            surplus = 0;
        }
        float runAlign = run == Axis.Horizontal ? ChildAlignment.X() : ChildAlignment.YFromTop();
        float crossAlign = cross == Axis.Horizontal ? ChildAlignment.X() : ChildAlignment.YFromTop();
        float pos = (run == Axis.Horizontal ? Padding.Left : Padding.Top) + Math.Max(0, surplus) * runAlign;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            float crossSize;
            if (Controls(cross))
                crossSize = Expands(cross) ? innerCross : Math.Min(innerCross, LayoutUtility.GetPreferredSize(child, cross));
            else
                crossSize = LayoutUtility.Component(child.Size, cross);
            float crossPos = (cross == Axis.Horizontal ? Padding.Left : Padding.Top) + (innerCross - crossSize) * crossAlign;
            // Offsets from the upper left corner: x to the right, y downwards.
            float x = run == Axis.Horizontal ? pos : crossPos;
            float y = run == Axis.Horizontal ? crossPos : pos;
            float w = run == Axis.Horizontal ? sizes[i] : crossSize;
            float h = run == Axis.Horizontal ? crossSize : sizes[i];
            Place(child, x, y, w, h);
            pos += sizes[i] + m_Spacing;
        }
    }

    private static void Place(RectTransform child, float x, float y, float w, float h)
    {
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft || child.AnchorMax != topLeft)
        {
            child.AnchorMin = topLeft;
            child.AnchorMax = topLeft;
        }
        var size = new Vector2(w, h);
        if (child.SizeDelta != size)
            child.SizeDelta = size;
        var p = child.Pivot;
        var anchored = new Vector2(x + w * p.X, -y - h * (1 - p.Y));
        if (child.AnchoredPosition != anchored)
            child.AnchoredPosition = anchored;
    }
}

/// <summary>Lays children out top to bottom.</summary>
public class VerticalLayoutGroup : LayoutGroup
{
    protected override Axis RunAxis => Axis.Vertical;
}

/// <summary>Lays children out left to right.</summary>
public class HorizontalLayoutGroup : LayoutGroup
{
    protected override Axis RunAxis => Axis.Horizontal;
}

/// <summary>Overrides what layout groups and size fitters read of an object, or takes it out of the layout.</summary>
public class LayoutHints : Behaviour
{
    /// <summary>Leaves the object out of its parent's layout group.</summary>
    public bool IgnoreLayout;

    /// <summary>Preferred width; below 0 means not set.</summary>
    public float PreferredWidth = -1f;

    /// <summary>Preferred height; below 0 means not set.</summary>
    public float PreferredHeight = -1f;
}

/// <summary>Reads preferred sizes of objects.</summary>
public static class LayoutUtility
{
    /// <summary>A layout element's override, else the largest preferred size of the object's layout elements (0 when none).</summary>
    public static float GetPreferredSize(RectTransform rt, Axis axis)
    {
        float best = 0;
        var comps = rt.Owner.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || (c is Behaviour b && !b.Enabled))
                continue;
            if (c is LayoutHints le)
            {
                float v = axis == Axis.Horizontal ? le.PreferredWidth : le.PreferredHeight;
                if (v >= 0)
                    return v;
            }
            else if (c is ILayoutSize e)
            {
                best = Math.Max(best, axis == Axis.Horizontal ? e.PreferredWidth : e.PreferredHeight);
            }
        }
        return best;
    }

    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, Axis.Horizontal);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, Axis.Vertical);

    internal static float Component(Vector2 v, Axis a) => a == Axis.Horizontal ? v.X : v.Y;
}
