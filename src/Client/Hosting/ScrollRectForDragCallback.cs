using Engine.UI;

namespace GamePlugin;

/// <summary>The engine's scroll view that also tells the game code when a drag ends.</summary>
public class ScrollRectForDragCallback : ScrollView
{
    /// <summary>Called at the end of every drag, after the scroll view's own handling; empty by default.</summary>
    public Action? m_callback;

    public override void OnDragStart(PointerEvent eventData) => base.OnDragStart(eventData);

    public override void OnDragEnd(PointerEvent eventData)
    {
        base.OnDragEnd(eventData);
        m_callback?.Invoke();
    }
}
