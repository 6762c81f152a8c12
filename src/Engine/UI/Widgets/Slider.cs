using System.Numerics;

namespace Engine.UI;

/// <summary>The way a slider or scrollbar grows.</summary>
public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value between a minimum and a maximum (0 to 1 by default) shown by a fill rectangle that covers that part of
/// its parent and a handle placed at it; dragging on the slider sets the value.
/// </summary>
public class Slider : Selectable, IDragMoveReceiver, IDragArmReceiver
{
    private float m_Value;
    private float m_MinValue;
    private float m_MaxValue = 1f;
    private bool m_WholeNumbers;
    private RectTransform? m_FillRect;
    private RectTransform? m_HandleRect;
    private SliderDirection m_Direction = SliderDirection.LeftToRight;
    private UIEvent<float> m_OnValueChanged = new();

    /// <summary>Fired with the new value each time it changes.</summary>
    public UIEvent<float> OnValueChanged => m_OnValueChanged;

    public float MinValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value, false); UpdateVisuals(); } }
    public float MaxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, false); UpdateVisuals(); } }
    public SliderDirection Direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }

    /// <summary>The rectangle stretched over the part of its parent that the value covers.</summary>
    public RectTransform? FillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }

    /// <summary>The rectangle placed at the value.</summary>
    public RectTransform? HandleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }

    /// <summary>The value, limited to the range (and to whole numbers when asked).</summary>
    public float Value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => m_MaxValue == m_MinValue ? 0f : Math.Clamp((Value - m_MinValue) / (m_MaxValue - m_MinValue), 0f, 1f);
        set => Value = m_MinValue + (m_MaxValue - m_MinValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float input, bool notify)
    {
        float lo = Math.Min(m_MinValue, m_MaxValue), hi = Math.Max(m_MinValue, m_MaxValue);
        float v = Math.Clamp(input, lo, hi);
        if (m_WholeNumbers)
            v = MathF.Round(v);
        if (m_Value == v)
            return;
        m_Value = v;
        UpdateVisuals();
        if (notify)
            m_OnValueChanged.Invoke(v);
    }

    private Axis AxisOf => m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? Axis.Horizontal : Axis.Vertical;
    private bool Reversed => m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Puts the fill and the handle where the value says.</summary>
    public void UpdateVisuals()
    {
        float nv = NormalizedValue;
        int a = (int)AxisOf;
        if (m_FillRect is { } fill && fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (fill.Owner.GetComponent<Image>() is { Type: ImageType.Filled } img)
            {
                img.FillAmount = nv;
            }
            else if (Reversed)
            {
                Set(ref min, a, 1 - nv);
            }
            else
            {
                Set(ref max, a, nv);
            }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (m_HandleRect is { } handle && handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1 - nv : nv;
            Set(ref min, a, at);
            Set(ref max, a, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }

    /// <summary>Presses, and sets the value at the pointer.</summary>
    public override void OnPress(PointerEvent eventData)
    {
        base.OnPress(eventData);
        if (eventData.Button == 0 && IsActiveAndEnabled && IsInteractable())
            UpdateDrag(eventData.Position);
    }

    /// <summary>Sets the value at the pointer.</summary>
    public virtual void OnDragMove(PointerEvent eventData)
    {
        if (eventData.Button == 0 && IsActiveAndEnabled && IsInteractable())
            UpdateDrag(eventData.Position);
    }

    public virtual void OnDragArmed(PointerEvent eventData) { }

    private void UpdateDrag(Vector2 screen)
    {
        var area = (m_HandleRect?.Parent ?? m_FillRect?.Parent) as RectTransform ?? Transform as RectTransform;
        if (area == null)
            return;
        var local = area.WorldToLocal(screen);
        var r = area.Rect;
        float t = AxisOf == Axis.Horizontal
            ? (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0)
            : (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }
}
