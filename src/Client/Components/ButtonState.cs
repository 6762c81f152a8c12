using Engine;
using Engine.UI;

/// <summary>
/// Switches a control's colour, sprite and decoration object as the pointer enters, presses, releases and leaves
/// it; leaving brings back the look the control had when the component started.
/// </summary>
public class ButtonState : Behaviour, IHoverStartReceiver, IHoverEndReceiver, IPressReceiver, IReleaseReceiver
{
    /// <summary>One look of the control; a copied control gets looks of its own.</summary>
    [Serializable]
    public class OnState
    {
        /// <summary>Whether this look is used at all.</summary>
        public bool isOn;

        /// <summary>Colour given to the control's graphic.</summary>
        public Color color = Color.White;

        /// <summary>Sprite given to the control's image (also when empty).</summary>
        public Sprite? sprite;

        /// <summary>Decoration object shown while this look is active.</summary>
        public SceneObject? obj;

        /// <summary>Applies this look to the control that carries the component.</summary>
        public void Set(ButtonState but)
        {
            if (but.GetComponent<Graphic>() is { } graphic)
                graphic.Color = color;
            if (but.GetComponent<Image>() is { } image)
                image.Sprite = sprite;
            Hide(but.OnDown.obj);
            Hide(but.OnEnter.obj);
            Hide(but.OnUp.obj);
            if (obj is { } shown && shown)
                shown.SetActive(true);
        }

        private static void Hide(SceneObject? o)
        {
            if (o is { } x && x)
                x.SetActive(false);
        }
    }

    /// <summary>The look while the pointer is over the control.</summary>
    public OnState OnEnter = new();

    /// <summary>The look while the control is pressed.</summary>
    public OnState OnDown = new();

    /// <summary>The look after a release on the control.</summary>
    public OnState OnUp = new();

    /// <summary>The control's own look, captured when the component starts.</summary>
    [NonSerialized] public OnState? old;

    protected override void OnFirstFrame()
    {
        old = new OnState();
        if (GetComponent<Graphic>() is { } graphic)
            old.color = graphic.Color;
        if (GetComponent<Image>() is { } image)
            old.sprite = image.Sprite;
    }

    /// <summary>Shows the enter look when it is on.</summary>
    public void OnHoverStart(PointerEvent eventData)
    {
        if (OnEnter.isOn)
            OnEnter.Set(this);
    }

    /// <summary>Brings back the start look and hides every decoration object.</summary>
    public void OnHoverEnd(PointerEvent eventData) => old?.Set(this);

    /// <summary>Shows the down look when it is on.</summary>
    public void OnPress(PointerEvent eventData)
    {
        if (OnDown.isOn)
            OnDown.Set(this);
    }

    /// <summary>Shows the up look when it is on.</summary>
    public void OnRelease(PointerEvent eventData)
    {
        if (OnUp.isOn)
            OnUp.Set(this);
    }
}
