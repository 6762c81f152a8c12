/*
 * Represents a box as a centre, three unit axes and a half size along each axis, all in world
 * space. FromLocal builds it from an object's matrix, moving scale out of the axes and into the
 * half size. Overlaps first compares the enclosing axis-aligned boxes, then looks for an axis on
 * which the projections of the two boxes leave a gap, with Separated and Radius doing the
 * projection. Finding one such axis proves the boxes apart.
 */
using System.Numerics;

namespace Engine;

/// <summary>A box in world space with its own axes: the shape that collider overlap tests work on.</summary>
internal readonly struct OrientedBox
{
    public readonly Vector3 Center;
    public readonly Vector3 AxisX, AxisY, AxisZ;
    public readonly Vector3 Half;

    public OrientedBox(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half)
    {
        Center = center;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        Half = half;
    }

    /// <summary>A local box (centre, half size) carried into world space; scale goes into the half size.</summary>
    public static OrientedBox FromLocal(Matrix4x4 toWorld, Vector3 center, Vector3 half)
    {
        var c = Vector3.Transform(center, toWorld);
        // The first three matrix rows are the images of the local unit axes, so their lengths are
        // the scale: a row of length 2 turns a local half size of 0.5 into 1.
        var x = new Vector3(toWorld.M11, toWorld.M12, toWorld.M13);
        var y = new Vector3(toWorld.M21, toWorld.M22, toWorld.M23);
        var z = new Vector3(toWorld.M31, toWorld.M32, toWorld.M33);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        return new OrientedBox(c, Unit(x, Vector3.UnitX), Unit(y, Vector3.UnitY), Unit(z, Vector3.UnitZ),
            new Vector3(MathF.Abs(half.X) * lx, MathF.Abs(half.Y) * ly, MathF.Abs(half.Z) * lz));
    }

    /// <summary>The axis-aligned box around this one.</summary>
    public Bounds Enclosing
    {
        get
        {
            // Sums each axis's reach along X, Y and Z. A box with half size 1, turned 45 degrees
            // about Z, reaches 0.707 + 0.707 = 1.414 along X.
            var e = new Vector3(
                MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisY.X) * Half.Y + MathF.Abs(AxisZ.X) * Half.Z,
                MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisY.Y) * Half.Y + MathF.Abs(AxisZ.Y) * Half.Z,
                MathF.Abs(AxisX.Z) * Half.X + MathF.Abs(AxisY.Z) * Half.Y + MathF.Abs(AxisZ.Z) * Half.Z);
            return new Bounds(Center, e * 2f);
        }
    }

    /// <summary>
    /// Clamps the offset along each box axis separately. Half must not be negative, since
    /// Math.Clamp throws when its minimum exceeds its maximum; FromLocal ensures this with absolute
    /// values.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        var d = p - Center;
        return Center
            + AxisX * Math.Clamp(Vector3.Dot(d, AxisX), -Half.X, Half.X)
            + AxisY * Math.Clamp(Vector3.Dot(d, AxisY), -Half.Y, Half.Y)
            + AxisZ * Math.Clamp(Vector3.Dot(d, AxisZ), -Half.Z, Half.Z);
    }

    /// <summary>Separating-axis test of two boxes (touching counts as overlapping).</summary>
    public bool Overlaps(in OrientedBox o)
    {
        if (!Enclosing.Intersects(o.Enclosing))
            return false;
        Span<Vector3> a = [AxisX, AxisY, AxisZ];
        Span<Vector3> b = [o.AxisX, o.AxisY, o.AxisZ];
        var t = o.Center - Center;
        for (int i = 0; i < 3; i++)
            if (Separated(a[i], t, o))
                return false;
        for (int i = 0; i < 3; i++)
            if (Separated(b[i], t, o))
                return false;
        // Edge-against-edge gaps show up only on the cross products of the axes, which brings the
        // total to 3 + 3 + 9 = 15 candidates.
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a[i], b[j]);
                if (axis.LengthSquared() < 1e-10f)
                    continue; // parallel edges: the face axes above already decide
                // Unit length keeps the projections in world units, so the fixed tolerance in
                // Separated means the same on each axis.
                if (Separated(Vector3.Normalize(axis), t, o))
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// With radii of 1 and 1, centres 2 apart count as touching and 2.1 apart as separated; the
    /// small tolerance absorbs rounding.
    /// </summary>
    private bool Separated(Vector3 axis, Vector3 t, in OrientedBox o)
    {
        float ra = Radius(axis);
        float rb = o.Radius(axis);
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb + 1e-5f;
    }

    private float Radius(Vector3 axis) =>
        Half.X * MathF.Abs(Vector3.Dot(AxisX, axis)) + Half.Y * MathF.Abs(Vector3.Dot(AxisY, axis)) + Half.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));

    /// <summary>
    /// An axis scaled to zero has no direction to normalise, so the fallback stands in and the box
    /// is flat along it.
    /// </summary>
    private static Vector3 Unit(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : fallback;
}
