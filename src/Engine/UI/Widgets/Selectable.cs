namespace Engine.UI;

/// <summary>How a control shows its state.</summary>
public enum Transition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
}

/// <summary>The state a control shows.</summary>
public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Disabled = 3,
}

/// <summary>The tints of a control's states, multiplied with its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color DisabledColor;
    public float ColorMultiplier;

    /// <summary>Seconds a tint takes to fade to the next state's.</summary>
    public float FadeDuration;

    public ColorBlock()
    {
        NormalColor = Color.White;
        HighlightedColor = new(245f / 255f, 245f / 255f, 245f / 255f, 1f);
        PressedColor = new(200f / 255f, 200f / 255f, 200f / 255f, 1f);
        DisabledColor = new(200f / 255f, 200f / 255f, 200f / 255f, 128f / 255f);
        ColorMultiplier = 1f;
        FadeDuration = 0.1f;
    }
}

/// <summary>The sprites a sprite-swap control shows in its states (none: the image's own sprite).</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? DisabledSprite;
}

/// <summary>
/// Base of the controls: interactable (also off when an enclosing canvas group says so), a target graphic, and
/// colour or sprite transitions as the pointer enters, presses, releases and leaves. The pointer handlers are
/// virtual so that a subclass can add to them, calling the base first.
/// </summary>
public class Selectable : Behaviour, IHoverStartReceiver, IHoverEndReceiver, IPressReceiver, IReleaseReceiver
{
    private bool m_Interactable = true;
    private Graphic? m_TargetGraphic;

    /// <summary>How the state is shown.</summary>
    public Transition Transition = Transition.ColorTint;

    public ColorBlock Colors = new();
    public SpriteState SpriteState = new();

    [NonSerialized] private bool m_PointerInside;
    [NonSerialized] private bool m_PointerDown;
    [NonSerialized] private SelectionState m_ShownState = (SelectionState)(-1);

    /// <summary>The control's own interactable flag (see <see cref="IsInteractable"/> for the effective one).</summary>
    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
                return;
            m_Interactable = value;
            UpdateState(false);
        }
    }

    /// <summary>The graphic that the transitions tint or swap; the control's own graphic by default.</summary>
    public Graphic? TargetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            m_TargetGraphic = value;
            m_ShownState = (SelectionState)(-1);
            UpdateState(true);
        }
    }

    /// <summary>The target graphic when it is an image.</summary>
    public Image? Image
    {
        get => m_TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    /// <summary>True while the pointer is over the control.</summary>
    public bool IsPointerInside => m_PointerInside;

    /// <summary>True while a press on the control lasts.</summary>
    public bool IsPointerDown => m_PointerDown;

    /// <summary>Interactable, and no enclosing canvas group turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!m_Interactable)
            return false;
        if (IsDestroyed)
            return false;
        for (var t = Owner.Transform; t != null; t = t.Parent)
        {
            bool stop = false;
            foreach (var c in t.Owner.Components)
            {
                if (c is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                {
                    if (!g.Interactable)
                        return false;
                    stop |= g.IgnoreParentGroups;
                }
            }
            if (stop)
                break;
        }
        return true;
    }

    /// <summary>The state the control shows now.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (m_PointerDown && m_PointerInside)
                return SelectionState.Pressed;
            if (m_PointerInside)
                return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Highlights the control.</summary>
    public virtual void OnHoverStart(PointerEvent eventData)
    {
        m_PointerInside = true;
        UpdateState(false);
    }

    /// <summary>Takes the highlight away.</summary>
    public virtual void OnHoverEnd(PointerEvent eventData)
    {
        m_PointerInside = false;
        UpdateState(false);
    }

    /// <summary>Shows the pressed state.</summary>
    public virtual void OnPress(PointerEvent eventData)
    {
        if (eventData.Button != 0)
            return;
        m_PointerDown = true;
        UpdateState(false);
    }

    /// <summary>Leaves the pressed state.</summary>
    public virtual void OnRelease(PointerEvent eventData)
    {
        if (eventData.Button != 0)
            return;
        m_PointerDown = false;
        UpdateState(false);
    }

    protected internal override void OnCreated()
    {
        if (m_TargetGraphic is null)
            m_TargetGraphic = Owner.GetComponent<Graphic>();
    }

    protected internal override void OnEnabled() => UpdateState(true);

    protected internal override void OnDisabled()
    {
        m_PointerInside = false;
        m_PointerDown = false;
        m_ShownState = (SelectionState)(-1);
        Show(SelectionState.Normal, true);
    }

    /// <summary>Forgets the pointer; a subclass that adds to it calls the base first.</summary>
    protected internal override void OnDestroyed()
    {
        m_PointerInside = false;
        m_PointerDown = false;
    }

    /// <summary>Follows interactable changes made elsewhere (an enclosing canvas group).</summary>
    protected internal override void OnFrame() => UpdateState(false);

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        m_ShownState = (SelectionState)(-1);
    }

    private void UpdateState(bool instant)
    {
        if (IsDestroyed || !IsActiveAndEnabled)
            return;
        var state = CurrentState;
        if (state == m_ShownState)
            return;
        m_ShownState = state;
        Show(state, instant);
    }

    private void Show(SelectionState state, bool instant)
    {
        var g = m_TargetGraphic;
        if (g is null || g.IsDestroyed)
            return;
        switch (Transition)
        {
            case Transition.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => Colors.HighlightedColor,
                    SelectionState.Pressed => Colors.PressedColor,
                    SelectionState.Disabled => Colors.DisabledColor,
                    _ => Colors.NormalColor,
                };
                var m = Colors.ColorMultiplier;
                g.CrossFadeColor(new Color(c.R * m, c.G * m, c.B * m, c.A * m), instant ? 0f : Colors.FadeDuration, true);
                break;
            case Transition.SpriteSwap when g is Image image:
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => SpriteState.HighlightedSprite,
                    SelectionState.Pressed => SpriteState.PressedSprite,
                    SelectionState.Disabled => SpriteState.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }
}
