using System.Numerics;

namespace Engine;

/// <summary>
/// A shape on an object that the pointer and trigger volumes can meet. While enabled on an active object it
/// takes part in the frame's collider events (see <see cref="IColliderPointerHandler"/>, <see cref="ITriggerHandler"/>).
/// </summary>
public abstract class Collider : Behaviour
{
    private static int s_NextId;

    internal readonly int Id = Interlocked.Increment(ref s_NextId);

    /// <summary>A trigger volume reports what enters and leaves it and is met by the pointer like any collider.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The world-space box that encloses the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The distance along the ray to the shape's surface (0 from inside); false when the ray misses within the distance.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out float distance);

    /// <summary>The shape as a box in world space.</summary>
    internal abstract OrientedBox WorldBox { get; }

    /// <summary>The world box and its enclosing box as of the start of this frame's collider stage.</summary>
    internal OrientedBox FrameBox;
    internal Bounds FrameBounds;

    // What the frame shape was worked out from: the transform and the change stamp of that moment.
    [NonSerialized] private Transform? m_ShapeTransform;
    [NonSerialized] private long m_ShapeStamp;

    internal void CaptureFrameShape()
    {
        var t = Transform;
        FrameBox = WorldBox;
        FrameBounds = FrameBox.Enclosing;
        m_ShapeTransform = t;
        m_ShapeStamp = Transform.LastChange;
    }

    /// <summary>Captures the frame shape again only when the transform, an ancestor or the shape's settings changed since the last capture.</summary>
    internal void RefreshFrameShape()
    {
        var t = Transform;
        if (!ReferenceEquals(t, m_ShapeTransform) || t.ChangedSince(m_ShapeStamp))
            CaptureFrameShape();
    }

    /// <summary>Called by a shape whose own settings changed, so that its next frame shape is worked out afresh.</summary>
    private protected void ShapeChanged() => m_ShapeTransform = null;

    /// <summary>True when the two shapes overlap or touch.</summary>
    public bool Overlaps(Collider other) => WorldBox.Overlaps(other.WorldBox);

    /// <summary>The point of the shape nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => WorldBox.ClosestPoint(point);

    protected internal override void OnEnabled() => ColliderSystem.For(Runtime.World).Register(this);

    protected internal override void OnDisabled() => ColliderSystem.CurrentIfAny?.Unregister(this);
}
