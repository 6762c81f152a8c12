using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A handle that covers a part (the size, 0 to 1) of its parent and moves along it with the value (0 to 1,
/// optionally in steps). Setting the value, in code or by dragging the handle, fires the value-changed event
/// when the value changes.
/// </summary>
public class Scrollbar : Selectable, IDragStartReceiver, IDragMoveReceiver, IDragArmReceiver
{
    private float m_Value;
    private float m_Size = 0.2f;
    private int m_NumberOfSteps;
    private RectTransform? m_HandleRect;
    private SliderDirection m_Direction = SliderDirection.LeftToRight;
    private UIEvent<float> m_OnValueChanged = new();
    [NonSerialized] private Vector2 m_DragOffset;

    public UIEvent<float> OnValueChanged => m_OnValueChanged;

    public RectTransform? HandleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }

    /// <summary>The position, 0 to 1, rounded to the steps when there are more than one.</summary>
    public float Value
    {
        get
        {
            float v = m_Value;
            if (m_NumberOfSteps > 1)
                v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's share of the bar, limited to 0 to 1.</summary>
    public float Size
    {
        get => m_Size;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (float.IsNaN(value))
                v = 1f;
            if (m_Size == v)
                return;
            m_Size = v;
            UpdateVisuals();
        }
    }

    /// <summary>Number of positions the value snaps to; 0 or 1 for none.</summary>
    public int NumberOfSteps
    {
        get => m_NumberOfSteps;
        set { m_NumberOfSteps = value; Set(m_Value, true); UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float input, bool notify)
    {
        float before = Value;
        m_Value = float.IsNaN(input) ? 0f : Math.Clamp(input, 0f, 1f);
        float after = Value;
        if (before == after)
            return;
        UpdateVisuals();
        if (notify)
            m_OnValueChanged.Invoke(after);
    }

    private int AxisIndex => m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Places the handle by the value and the size.</summary>
    public void UpdateVisuals()
    {
        if (m_HandleRect is not { } handle || !handle)
            return;
        float movement = Value * (1 - m_Size);
        float lo = Reversed ? 1 - movement - m_Size : movement;
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (AxisIndex == 0)
        {
            min.X = lo;
            max.X = lo + m_Size;
        }
        else
        {
            min.Y = lo;
            max.Y = lo + m_Size;
        }
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    public virtual void OnDragArmed(PointerEvent eventData) { }

    /// <summary>Presses; a press on the bar beside the handle moves the handle one page (its size) towards the pointer.</summary>
    public override void OnPress(PointerEvent eventData)
    {
        base.OnPress(eventData);
        if (eventData.Button != 0 || !IsActiveAndEnabled || !IsInteractable())
            return;
        if (m_HandleRect is not { } h || !h || h.ContainsWorldPoint(eventData.Position))
            return;
        var local = h.WorldToLocal(eventData.Position);
        float beside = AxisIndex == 0 ? local.X : local.Y;
        float step = m_NumberOfSteps > 1 ? 1f / (m_NumberOfSteps - 1) : m_Size;
        bool towardsMore = beside > 0 != Reversed;
        Value = m_Value + (towardsMore ? step : -step);
    }

    /// <summary>Remembers where on the handle the drag took hold.</summary>
    public virtual void OnDragStart(PointerEvent eventData)
    {
        m_DragOffset = Vector2.Zero;
        if (m_HandleRect is { } h && h && h.ContainsWorldPoint(eventData.PressPosition))
        {
            var local = h.WorldToLocal(eventData.PressPosition);
            m_DragOffset = local - h.Rect.Center;
        }
    }

    /// <summary>Moves the handle, and so the value, with the pointer.</summary>
    public virtual void OnDragMove(PointerEvent eventData)
    {
        if (eventData.Button != 0 || !IsActiveAndEnabled || !IsInteractable())
            return;
        var area = m_HandleRect?.Parent as RectTransform;
        if (area == null)
            return;
        var local = area.WorldToLocal(eventData.Position) - m_DragOffset;
        var r = area.Rect;
        float length = AxisIndex == 0 ? r.Width : r.Height;
        float free = length * (1 - m_Size);
        if (free <= 0)
            return;
        float pos = (AxisIndex == 0 ? local.X - r.XMin : local.Y - r.YMin) - length * m_Size * 0.5f;
        float v = Math.Clamp(pos / free, 0f, 1f);
        Value = Reversed ? 1 - v : v;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }
}
