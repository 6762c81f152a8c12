using System.Numerics;

namespace Engine;

/// <summary>A half-line in 3D space: an origin and a unit direction.</summary>
public readonly struct Ray
{
    /// <summary>A ray from the origin along the direction (normalised here).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }

    /// <summary>The unit direction.</summary>
    public Vector3 Direction { get; }

    /// <summary>The point at a distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}

/// <summary>A half-line in the plane: an origin and a unit direction.</summary>
public readonly struct Ray2D
{
    /// <summary>A ray from the origin along the direction (normalised here).</summary>
    public Ray2D(Vector2 origin, Vector2 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0f ? Vector2.Normalize(direction) : Vector2.UnitX;
    }

    public Vector2 Origin { get; }

    /// <summary>The unit direction.</summary>
    public Vector2 Direction { get; }

    /// <summary>The point at a distance along the ray.</summary>
    public Vector2 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
