namespace Engine.UI;

/// <summary>How a size fitter sets one axis.</summary>
public enum FitMode
{
    /// <summary>The size is left alone.</summary>
    Unconstrained = 0,
    /// <summary>The size follows the object's preferred size (as for preferred).</summary>
    MinSize = 1,
    /// <summary>The size follows the object's preferred size.</summary>
    PreferredSize = 2,
}

/// <summary>Sizes its own rectangle to the preferred size of the object's content (a text, a layout group).</summary>
public class SizeToContent : Behaviour
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    /// <summary>Applies the fit; the UI pass calls it before the object's children are laid out.</summary>
    internal void Fit()
    {
        var rt = (RectTransform)Transform;
        // Width first: a wrapping text's preferred height depends on it.
        if (HorizontalFit != FitMode.Unconstrained)
            SetIfChanged(rt, Axis.Horizontal, LayoutUtility.GetPreferredSize(rt, Axis.Horizontal));
        if (VerticalFit != FitMode.Unconstrained)
            SetIfChanged(rt, Axis.Vertical, LayoutUtility.GetPreferredSize(rt, Axis.Vertical));
    }

    private static void SetIfChanged(RectTransform rt, Axis axis, float size)
    {
        if (Math.Abs(LayoutUtility.Component(rt.Size, axis) - size) > 1e-4f)
            rt.SetSizeAlongAxis(axis, size);
    }
}
