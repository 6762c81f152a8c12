namespace Engine.UI;

/// <summary>
/// Fades, disables or hides from the pointer a whole subtree: its alpha multiplies every graphic below it,
/// interactable off makes the controls below non-interactable, blocks-raycasts off lets the pointer pass through.
/// </summary>
public class CanvasGroup : Behaviour, IAlphaTarget
{
    private float m_Alpha = 1f;

    /// <summary>Opacity of the subtree, 0 to 1.</summary>
    public float Alpha { get => m_Alpha; set => m_Alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>Whether the controls below can be used.</summary>
    public bool Interactable = true;

    /// <summary>Whether the graphics below can be hit by the pointer.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups;
}

/// <summary>Clips everything below it to its rectangle (a scroll view's viewport).</summary>
public class RectMask : Behaviour
{
}
