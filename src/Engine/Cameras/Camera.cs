using System.Drawing;
using System.Numerics;

namespace Engine;

/// <summary>
/// A view into the scene from its object's transform: looks along the transform's forward (+z) with its up (+y).
/// Enabled cameras on active objects are listed in <see cref="AllCameras"/>, in the order they were enabled.
/// </summary>
public class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera's object.</summary>
    public const string MainCameraTag = "main";

    private static readonly WorldLocal<List<Camera>> s_Enabled = new(_ => new List<Camera>());

    /// <summary>The vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clipping plane, in world units.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Distance of the far clipping plane, in world units.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>True for a parallel projection.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units (orthographic cameras).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>The part of the screen the camera draws to, in screen fractions (x, y from the bottom left, width, height).</summary>
    public RectangleF ViewportRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Every enabled camera on an active object, a fresh array each call.</summary>
    public static Camera[] AllCameras => s_Enabled.CurrentIfAny?.ToArray() ?? [];

    /// <summary>How many cameras <see cref="AllCameras"/> holds.</summary>
    public static int AllCamerasCount => s_Enabled.CurrentIfAny?.Count ?? 0;

    /// <summary>The first enabled camera whose object is tagged "main", else the first enabled camera; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            var list = s_Enabled.CurrentIfAny;
            if (list == null || list.Count == 0)
                return null;
            foreach (var c in list)
                if (c.Owner.Tag == MainCameraTag)
                    return c;
            return list[0];
        }
    }

    /// <summary>The viewport in pixels.</summary>
    public RectangleF PixelRect
    {
        get
        {
            var r = ViewportRect;
            return new RectangleF(r.X * Screen.Width, r.Y * Screen.Height, r.Width * Screen.Width, r.Height * Screen.Height);
        }
    }

    /// <summary>Width over height of the viewport in pixels; 1 for an empty viewport.</summary>
    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Height > 0f && p.Width > 0f ? p.Width / p.Height : 1f;
        }
    }

    /// <summary>
    /// The ray through a screen point (pixels, origin at the bottom left), starting on the near plane.
    /// </summary>
    public Ray RayThroughScreenPoint(Vector2 screenPoint)
    {
        var (nx, ny) = ToViewportNdc(screenPoint);
        var t = Transform;
        var forward = t.Forward;
        var up = t.Up;
        var right = t.Right;
        var position = t.Position;
        if (Orthographic)
        {
            float halfH = OrthographicSize;
            float halfW = halfH * Aspect;
            var origin = position + right * (nx * halfW) + up * (ny * halfH) + forward * NearClipPlane;
            return new Ray(origin, forward);
        }
        float tanHalf = MathF.Tan(FieldOfView * (MathF.PI / 180f) * 0.5f);
        var dir = forward + right * (nx * tanHalf * Aspect) + up * (ny * tanHalf);
        // Start where the direction crosses the near plane, so nothing behind the near plane is hit.
        return new Ray(position + dir * NearClipPlane, dir);
    }

    /// <summary>The ray through a screen point; the z component is ignored.</summary>
    public Ray RayThroughScreenPoint(Vector3 screenPoint) => RayThroughScreenPoint(new Vector2(screenPoint.X, screenPoint.Y));

    /// <summary>A world point's screen position in pixels (origin at the bottom left) and its depth along the view in world units.</summary>
    public Vector3 ProjectToScreen(Vector3 world)
    {
        var t = Transform;
        var rel = world - t.Position;
        float depth = Vector3.Dot(rel, t.Forward);
        float x = Vector3.Dot(rel, t.Right);
        float y = Vector3.Dot(rel, t.Up);
        float nx, ny;
        if (Orthographic)
        {
            nx = x / (OrthographicSize * Aspect);
            ny = y / OrthographicSize;
        }
        else
        {
            float tanHalf = MathF.Tan(FieldOfView * (MathF.PI / 180f) * 0.5f);
            float d = MathF.Abs(depth) < 1e-12f ? 1e-12f : depth;
            nx = x / (d * tanHalf * Aspect);
            ny = y / (d * tanHalf);
        }
        var p = PixelRect;
        return new Vector3(p.X + (nx + 1f) * 0.5f * p.Width, p.Y + (ny + 1f) * 0.5f * p.Height, depth);
    }

    private (float X, float Y) ToViewportNdc(Vector2 screenPoint)
    {
        var p = PixelRect;
        float nx = p.Width > 0f ? (screenPoint.X - p.X) / p.Width * 2f - 1f : 0f;
        float ny = p.Height > 0f ? (screenPoint.Y - p.Y) / p.Height * 2f - 1f : 0f;
        return (nx, ny);
    }

    protected internal override void OnEnabled()
    {
        var list = s_Enabled.Current;
        if (!list.Contains(this))
            list.Add(this);
    }

    protected internal override void OnDisabled() => s_Enabled.CurrentIfAny?.Remove(this);
}
