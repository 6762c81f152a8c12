namespace Engine;

/// <summary>Queries against the colliders of the running world.</summary>
public static class Physics
{
    /// <summary>Whether ray queries and the pointer meet trigger volumes too; true by default.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The nearest collider the ray meets within the distance; false when none.</summary>
    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var system = ColliderSystem.CurrentIfAny;
        if (system == null)
            return false;
        var nearest = system.Raycast(ray, maxDistance, QueriesHitTriggers, out float distance);
        if (nearest == null)
            return false;
        hit = new RayHit(nearest, ray.GetPoint(distance), distance);
        return true;
    }

    /// <summary>True when the ray meets any collider within the distance.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity) => Raycast(ray, out _, maxDistance);

    /// <summary>Every collider overlapping the box (world centre, half size, no rotation).</summary>
    public static Collider[] OverlapBox(System.Numerics.Vector3 center, System.Numerics.Vector3 halfExtents)
    {
        var system = ColliderSystem.CurrentIfAny;
        if (system == null)
            return [];
        var probe = new OrientedBox(center, System.Numerics.Vector3.UnitX, System.Numerics.Vector3.UnitY, System.Numerics.Vector3.UnitZ, halfExtents);
        return system.Colliders.Where(c => (QueriesHitTriggers || !c.IsTrigger) && c.WorldBox.Overlaps(probe)).ToArray();
    }
}
