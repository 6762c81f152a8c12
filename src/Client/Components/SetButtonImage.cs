using Engine;
using Engine.UI;

/// <summary>Shows a sprite of its own on a button's image while the button is not interactable.</summary>
public class SetButtonImage : Behaviour
{
    /// <summary>The sprite shown while the button is not interactable.</summary>
    public Sprite? m_Disable;

    private Button? m_Btn;

    protected override void OnCreated() => m_Btn = GetComponent<Button>();

    protected override void OnFirstFrame()
    {
    }

    protected override void OnFrame()
    {
        if (m_Btn is not { } button || !button || m_Disable is not { } disable || !disable)
            return;
        if (button.TargetGraphic is not Image image || !image)
            return;
        var shown = image.ActiveSprite;
        if (button.IsInteractable())
        {
            if (shown)
                image.OverrideSprite = null;
        }
        else if (shown != disable)
        {
            image.OverrideSprite = disable;
        }
    }
}
