using Engine.UI;

/// <summary>A button that tells the game code when the pointer enters and leaves it (and, as a leave, when it is destroyed).</summary>
public class ButtonForEnterLeaveCallback : Button
{
    /// <summary>Called after the button's own pointer-enter handling; may be empty.</summary>
    public Action? m_enterCallback;

    /// <summary>Called after the button's own pointer-exit handling and on destruction; may be empty.</summary>
    public Action? m_exitCallback;

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        m_exitCallback?.Invoke();
    }

    public override void OnHoverStart(PointerEvent eventData)
    {
        base.OnHoverStart(eventData);
        m_enterCallback?.Invoke();
    }

    public override void OnHoverEnd(PointerEvent eventData)
    {
        base.OnHoverEnd(eventData);
        m_exitCallback?.Invoke();
    }
}
