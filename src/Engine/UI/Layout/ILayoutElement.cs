namespace Engine.UI;

/// <summary>Something whose preferred size layout groups and size fitters ask for.</summary>
public interface ILayoutSize
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}

/// <summary>Where content sits inside a rectangle: upper, middle or lower row, left, centre or right column.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>Padding on the four sides of a rectangle, in its local units.</summary>
public struct RectOffset
{
    public int Left;
    public int Right;
    public int Top;
    public int Bottom;

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

internal static class TextAnchorExtensions
{
    /// <summary>Column as a fraction: 0 left, 0.5 centre, 1 right.</summary>
    public static float X(this TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>Row as a fraction from the top: 0 upper, 0.5 middle, 1 lower.</summary>
    public static float YFromTop(this TextAnchor a) => ((int)a / 3) * 0.5f;
}
