using System.Numerics;

namespace Engine.UI;

/// <summary>How a scroll view treats content dragged past its viewport's edges.</summary>
public enum MovementType
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted = 0,
    /// <summary>The content can be pulled past the edges and springs back into view.</summary>
    Elastic = 1,
    /// <summary>The content cannot leave the view's bounds.</summary>
    Clamped = 2,
}

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the wheel, horizontally and/or vertically, with
/// inertia after a drag and an elastic spring back into view, and couples to optional scrollbars (a scrollbar is
/// decoupled when its setting is cleared). The drag handlers are virtual so that a subclass can extend them,
/// calling the base first.
/// </summary>
public class ScrollView : Behaviour, IDragArmReceiver, IDragStartReceiver, IDragMoveReceiver, IDragEndReceiver, IWheelReceiver
{
    private RectTransform? m_Content;
    private RectTransform? m_Viewport;
    private Scrollbar? m_HorizontalScrollbar;
    private Scrollbar? m_VerticalScrollbar;
    private UIEvent<Vector2> m_OnValueChanged = new();

    /// <summary>Whether the content moves sideways.</summary>
    public bool Horizontal = true;
    /// <summary>Whether the content moves up and down.</summary>
    public bool Vertical = true;
    /// <summary>What happens at the view's edges.</summary>
    public MovementType MovementType = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to bring the content back (smaller is stiffer).</summary>
    public float Elasticity = 0.1f;

    /// <summary>Whether the content keeps moving after a drag ends.</summary>
    public bool Inertia = true;

    /// <summary>The share of the velocity left after one second of inertia.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Content units moved per unit of wheel.</summary>
    public float ScrollSensitivity = 20f;

    [NonSerialized] private Vector2 m_Velocity;
    [NonSerialized] private bool m_Dragging;
    [NonSerialized] private Vector2 m_PointerStartLocal;
    [NonSerialized] private Vector2 m_ContentStartPosition;
    [NonSerialized] private Rect m_ViewBounds;
    [NonSerialized] private Rect m_ContentBounds;
    [NonSerialized] private Rect m_PrevViewBounds;
    [NonSerialized] private Rect m_PrevContentBounds;
    [NonSerialized] private Vector2 m_PrevPosition;
    [NonSerialized] private bool m_Changed = true;
    private static readonly Vector3[] s_Corners = new Vector3[4];

    /// <summary>The rectangle that moves; it can be switched at run time.</summary>
    public RectTransform? Content { get => m_Content; set { m_Content = value; m_Changed = true; } }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get => m_Viewport; set { m_Viewport = value; m_Changed = true; } }

    /// <summary>Fired with the normalized position whenever the content or the bounds moved.</summary>
    public UIEvent<Vector2> OnValueChanged => m_OnValueChanged;

    /// <summary>The content's velocity in units per second.</summary>
    public Vector2 Velocity { get => m_Velocity; set => m_Velocity = value; }

    /// <summary>True while a drag runs.</summary>
    public bool IsDragging => m_Dragging;

    /// <summary>The coupled horizontal scrollbar.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            m_HorizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            m_HorizontalScrollbar = value;
            m_Changed = true;
            if (m_EnabledCalled)
                Couple(m_HorizontalScrollbar, SetHorizontalNormalizedPosition);
        }
    }

    /// <summary>The coupled vertical scrollbar; clearing it leaves the scrollbar alone from then on.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            m_VerticalScrollbar = value;
            m_Changed = true;
            if (m_EnabledCalled)
                Couple(m_VerticalScrollbar, SetVerticalNormalizedPosition);
        }
    }

    private RectTransform ViewRect => m_Viewport is { } v && v ? v : (RectTransform)Transform;

    /// <summary>Scroll position, 0 to 1 on each axis (0 left, 0 bottom).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }

    public float VerticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    private void SetHorizontalNormalizedPosition(float v) => SetNormalizedPosition(v, 0);

    private void SetVerticalNormalizedPosition(float v) => SetNormalizedPosition(v, 1);

    /// <summary>Stops any inertia or spring movement.</summary>
    public void StopMovement() => m_Velocity = Vector2.Zero;

    /// <summary>Stops inertia when a press may become a drag.</summary>
    public virtual void OnDragArmed(PointerEvent eventData)
    {
        if (eventData.Button != 0)
            return;
        m_Velocity = Vector2.Zero;
    }

    /// <summary>Starts moving the content with the pointer.</summary>
    public virtual void OnDragStart(PointerEvent eventData)
    {
        if (eventData.Button != 0 || !IsActiveAndEnabled || m_Content is not { } content || !content)
            return;
        UpdateBounds();
        m_PointerStartLocal = ViewRect.WorldToLocal(eventData.Position);
        m_ContentStartPosition = content.AnchoredPosition;
        m_Dragging = true;
    }

    /// <summary>Moves the content with the pointer, rubber-banded past the edges when elastic.</summary>
    public virtual void OnDragMove(PointerEvent eventData)
    {
        if (!m_Dragging || eventData.Button != 0 || !IsActiveAndEnabled || m_Content is not { } content || !content)
            return;
        var local = ViewRect.WorldToLocal(eventData.Position);
        UpdateBounds();
        var position = m_ContentStartPosition + (local - m_PointerStartLocal);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, m_ViewBounds.Width);
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, m_ViewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>Ends the drag; inertia and the elastic spring take over.</summary>
    public virtual void OnDragEnd(PointerEvent eventData)
    {
        if (eventData.Button != 0)
            return;
        m_Dragging = false;
    }

    /// <summary>Moves the content by the wheel.</summary>
    public virtual void OnWheel(PointerEvent eventData)
    {
        if (!IsActiveAndEnabled || m_Content is not { } content || !content)
            return;
        UpdateBounds();
        // Wheel up (positive) shows what lies above: the content moves down.
        var delta = new Vector2(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped)
            position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected internal override void OnEnabled()
    {
        m_Changed = true;
        Couple(m_HorizontalScrollbar, SetHorizontalNormalizedPosition);
        Couple(m_VerticalScrollbar, SetVerticalNormalizedPosition);
    }

    /// <summary>Listens to a scrollbar once, however often it is coupled.</summary>
    private static void Couple(Scrollbar? bar, Action<float> listener)
    {
        if (bar is null)
            return;
        bar.OnValueChanged.RemoveListener(listener);
        bar.OnValueChanged.AddListener(listener);
    }

    protected internal override void OnDisabled()
    {
        m_HorizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        m_Dragging = false;
        m_Velocity = Vector2.Zero;
    }

    /// <summary>Springs back, runs inertia and clamping, and updates the scrollbars, after the frame's updates.</summary>
    protected internal override void OnLateFrame()
    {
        if (m_Content is not { } content || !content)
            return;
        UpdateBounds();
        float dt = Clock.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0f)
        {
            if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
            {
                var position = content.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = Get(offset, axis);
                    float vel = Get(m_Velocity, axis);
                    if (MovementType == MovementType.Elastic && off != 0)
                    {
                        float cur = Get(position, axis);
                        float p = UIMath.SmoothDamp(cur, cur + off, ref vel, Elasticity, float.PositiveInfinity, dt);
                        if (MathF.Abs(vel) < 1)
                            vel = 0;
                        Put(ref position, axis, p);
                    }
                    else if (Inertia)
                    {
                        vel *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(vel) < 1)
                            vel = 0;
                        Put(ref position, axis, Get(position, axis) + vel * dt);
                    }
                    else
                    {
                        vel = 0;
                    }
                    Put(ref m_Velocity, axis, vel);
                }
                if (MovementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - content.AnchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (m_Dragging && Inertia)
            {
                var newVelocity = (content.AnchoredPosition - m_PrevPosition) / dt;
                m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, Math.Min(1f, dt * 10));
            }
        }
        if (m_Changed || m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || content.AnchoredPosition != m_PrevPosition)
        {
            m_Changed = false;
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(NormalizedPosition);
            m_PrevPosition = content.AnchoredPosition;
            m_PrevViewBounds = m_ViewBounds;
            m_PrevContentBounds = m_ContentBounds;
        }
    }


    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar is { } h && h)
        {
            h.Size = m_ContentBounds.Width > 0 ? Math.Clamp((m_ViewBounds.Width - MathF.Abs(offset.X)) / m_ContentBounds.Width, 0f, 1f) : 1f;
            h.Value = HorizontalNormalizedPosition;
        }
        if (m_VerticalScrollbar is { } v && v)
        {
            v.Size = m_ContentBounds.Height > 0 ? Math.Clamp((m_ViewBounds.Height - MathF.Abs(offset.Y)) / m_ContentBounds.Height, 0f, 1f) : 1f;
            v.Value = VerticalNormalizedPosition;
        }
    }

    /// <summary>Moves the content along the axes that scroll.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content is not { } content || !content)
            return;
        var current = content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = axis == 0 ? m_ContentBounds.Width : m_ContentBounds.Height;
        float viewSize = axis == 0 ? m_ViewBounds.Width : m_ViewBounds.Height;
        float viewMin = axis == 0 ? m_ViewBounds.XMin : m_ViewBounds.YMin;
        float contentMin = axis == 0 ? m_ContentBounds.XMin : m_ContentBounds.YMin;
        if (contentSize <= viewSize)
            return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content is not { } content || !content)
            return;
        UpdateBounds();
        float contentSize = axis == 0 ? m_ContentBounds.Width : m_ContentBounds.Height;
        float viewSize = axis == 0 ? m_ViewBounds.Width : m_ViewBounds.Height;
        float viewMin = axis == 0 ? m_ViewBounds.XMin : m_ViewBounds.YMin;
        float contentMin = axis == 0 ? m_ContentBounds.XMin : m_ContentBounds.YMin;
        float hidden = contentSize - viewSize;
        float target = viewMin - value * hidden;
        var lp = content.LocalPosition;
        float now = axis == 0 ? lp.X : lp.Y;
        float next = now + target - contentMin;
        if (MathF.Abs(next - now) > 0.01f)
        {
            content.LocalPosition = axis == 0 ? lp with { X = next } : lp with { Y = next };
            Put(ref m_Velocity, axis, 0);
            UpdateBounds();
        }
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>The view's bounds in its own space and the content's bounds in the same space (at least the view's size).</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        m_ViewBounds = view.Rect;
        if (m_Content is not { } content || !content)
        {
            m_ContentBounds = default;
            return;
        }
        var corners = s_Corners;
        content.GetCornersInWorld(corners);
        Matrix4x4.Invert(view.LocalToWorld, out var inv);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, inv);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var center = (min + max) * 0.5f;
        // Content smaller than the view counts as the view's size, placed by its pivot.
        var excess = m_ViewBounds.Size - size;
        var pivot = content.Pivot;
        if (excess.X > 0)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = m_ViewBounds.Width;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = m_ViewBounds.Height;
        }
        m_ContentBounds = Rect.FromMinMax(center - size * 0.5f, center + size * 0.5f);
    }

    /// <summary>How far the content (moved by delta) must move back to stay inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
            return offset;
        var min = m_ContentBounds.Min;
        var max = m_ContentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            float maxOffset = m_ViewBounds.XMax - max.X;
            float minOffset = m_ViewBounds.XMin - min.X;
            if (minOffset < -0.001f)
                offset.X = minOffset;
            else if (maxOffset > 0.001f)
                offset.X = maxOffset;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            float maxOffset = m_ViewBounds.YMax - max.Y;
            float minOffset = m_ViewBounds.YMin - min.Y;
            if (maxOffset > 0.001f)
                offset.Y = maxOffset;
            else if (minOffset < -0.001f)
                offset.Y = minOffset;
        }
        return offset;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Put(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }
}
