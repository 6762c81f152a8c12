using Engine.UI;

namespace GamePlugin;

/// <summary>The engine's scroll view that also tells the game code when a drag ends.</summary>
public class ScrollRectForDragCallback : ScrollView
{
    /// <summary>Called at the end of every drag, after the scroll view's own handling; empty by default.</summary>
    public Action? m_callback;

    public override void OnBeginDrag(PointerEventData eventData) => base.OnBeginDrag(eventData);

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        m_callback?.Invoke();
    }
}
