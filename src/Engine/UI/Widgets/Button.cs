namespace Engine.UI;

/// <summary>A control that fires its click event when pressed and released on it while interactable.</summary>
public class Button : Selectable, ITapReceiver
{
    private UIEvent m_OnClick = new();

    /// <summary>Fired on every click.</summary>
    public UIEvent OnClick => m_OnClick;

    /// <summary>Clicks the button (left button only).</summary>
    public virtual void OnTap(PointerEvent eventData)
    {
        if (eventData.Button != 0)
            return;
        Press();
    }

    /// <summary>Clicks the button from code (nothing happens while it is not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        m_OnClick.Invoke();
    }
}
