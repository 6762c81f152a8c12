namespace Engine.UI;

/// <summary>An on/off control: a click flips it (within its group's rules); its value-changed event reports the new value.</summary>
public class Toggle : Selectable, ITapReceiver
{
    private bool m_IsOn;
    private ToggleGroup? m_Group;
    private UIEvent<bool> m_OnValueChanged = new();

    private Graphic? m_Checkmark;

    /// <summary>The graphic shown while the toggle is on (a checkmark).</summary>
    public Graphic? Checkmark
    {
        get => m_Checkmark;
        set
        {
            m_Checkmark = value;
            ShowCheckmark(true);
        }
    }

    /// <summary>Fired with the new value each time it changes.</summary>
    public UIEvent<bool> OnValueChanged => m_OnValueChanged;

    /// <summary>The value; setting it fires the value-changed event when it changes.</summary>
    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>Sets the value without firing the event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>The group that keeps at most one of its toggles on.</summary>
    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            if (ReferenceEquals(m_Group, value))
                return;
            m_Group?.UnregisterToggle(this);
            m_Group = value;
            if (m_Group != null && IsActiveAndEnabled)
            {
                m_Group.RegisterToggle(this);
                if (m_IsOn)
                    m_Group.NotifyToggleOn(this, true);
            }
        }
    }

    /// <summary>Flips the value while interactable.</summary>
    public virtual void OnTap(PointerEvent eventData)
    {
        if (eventData.Button != 0)
            return;
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        IsOn = !m_IsOn;
    }

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value)
            return;
        m_IsOn = value;
        // A group that may not be all off keeps its last toggle on.
        if (m_Group != null && m_Group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.AllowSwitchOff))
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this, notify);
            }
        }
        ShowCheckmark(false);
        if (notify && value == m_IsOn)
            m_OnValueChanged.Invoke(m_IsOn);
    }

    private void ShowCheckmark(bool instant)
    {
        if (m_Checkmark is { } c && c)
            c.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (m_Group != null)
        {
            m_Group.RegisterToggle(this);
            if (m_IsOn && m_Group.IsActiveAndEnabled)
                m_Group.NotifyToggleOn(this, false);
        }
        ShowCheckmark(true);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        m_Group?.UnregisterToggle(this);
    }
}

/// <summary>Keeps at most one of its toggles on; with switch-off not allowed, exactly one once any is on.</summary>
public class ToggleGroup : Behaviour
{
    /// <summary>Whether the last toggle that is on may be turned off.</summary>
    public bool AllowSwitchOff;

    [NonSerialized] private readonly List<Toggle> m_Toggles = new();

    public IReadOnlyList<Toggle> Toggles => m_Toggles;

    public bool AnyTogglesOn() => m_Toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => m_Toggles.Where(t => t.IsOn);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        foreach (var t in m_Toggles.ToArray())
        {
            if (t == toggle)
                continue;
            if (notify)
                t.IsOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in m_Toggles.ToArray())
        {
            if (notify)
                t.IsOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = old;
    }

    internal void RegisterToggle(Toggle t)
    {
        if (!m_Toggles.Contains(t))
            m_Toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => m_Toggles.Remove(t);
}
