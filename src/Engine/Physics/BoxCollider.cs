using System.Numerics;

namespace Engine;

/// <summary>A box-shaped collider: a centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_Center;
    private Vector3 m_Size = Vector3.One;

    /// <summary>The box's centre in local space.</summary>
    public Vector3 Center
    {
        get => m_Center;
        set { m_Center = value; ShapeChanged(); }
    }

    /// <summary>The box's size in local space.</summary>
    public Vector3 Size
    {
        get => m_Size;
        set { m_Size = value; ShapeChanged(); }
    }

    public override Bounds Bounds => WorldBox.Enclosing;

    internal override OrientedBox WorldBox => OrientedBox.FromLocal(Transform.LocalToWorld, Center, Size * 0.5f);

    public override bool Raycast(Ray ray, float maxDistance, out float distance)
    {
        distance = 0f;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
            return false;
        var localOrigin = Vector3.Transform(ray.Origin, toLocal);
        var localDir = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = Size * 0.5f;
        if (!Bounds.IntersectSlabs(localOrigin, localDir, Center - half, Center + half, out float t))
            return false;
        // t is measured in local units along the transformed direction; measure the hit in world space.
        var hitWorld = Vector3.Transform(localOrigin + localDir * t, toWorld);
        distance = Vector3.Distance(ray.Origin, hitWorld);
        return distance <= maxDistance;
    }
}
