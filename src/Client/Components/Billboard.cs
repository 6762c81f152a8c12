using System.Numerics;
using Engine;

/// <summary>
/// Turns its object towards a camera every frame in one of six ways; the first set flag, in the order of the
/// fields, decides.
/// </summary>
[RunsWhileEditing]
public class Billboard : Behaviour
{
    /// <summary>The camera to face.</summary>
    public Camera? m_camera;

    /// <summary>Take the camera's rotation.</summary>
    public bool isSame2Camera = true;

    /// <summary>Lie flat, the top towards the camera's viewing direction.</summary>
    public bool isHorizontal = false;

    /// <summary>Stand upright and turn about the vertical with the camera's heading.</summary>
    public bool isVertical = false;

    /// <summary>Lie flat, the top pointing away from the camera's position.</summary>
    public bool isHorizontalRound = false;

    /// <summary>Stand upright, facing away from the camera's position.</summary>
    public bool isVerticalRound = false;

    /// <summary>Face away from the camera's position in all three axes.</summary>
    public bool isRoundCamera = false;

    private static readonly Vector3 s_Down = new(0f, -1f, 0f);

    protected override void OnFirstFrame()
    {
        if (!m_camera)
        {
            Log.Error("BillBoard 没有设置摄像机: node => " + NodePath.Of(Transform));
            return;
        }
        Transform.Rotation = m_camera!.Transform.Rotation;
        SetRotation();
    }

    protected override void OnFrame()
    {
        if (!m_camera)
            return;
        SetRotation();
    }

    private void SetRotation()
    {
        var cam = m_camera!.Transform;
        var self = Transform;
        var away = self.Position - cam.Position;
        var awayFlat = new Vector3(away.X, 0f, away.Z);
        var forward = cam.Forward;
        Quaternion? rotation;
        if (isSame2Camera)
            rotation = cam.Rotation;
        else if (isHorizontal)
            rotation = Look(s_Down, forward);
        else if (isVertical)
            rotation = Look(new Vector3(forward.X, 0f, forward.Z), Vector3.UnitY);
        else if (isHorizontalRound)
            rotation = Look(s_Down, awayFlat);
        else if (isVerticalRound || isRoundCamera)
            rotation = Look(isVerticalRound ? awayFlat : away, Vector3.UnitY);
        else
            rotation = null;
        if (rotation is { } r)
            self.Rotation = r;
    }

    /// <summary>
    /// The look rotation, or null when the direction is zero or the up vector is zero or parallel to it: the
    /// object then keeps the rotation it has (the camera straight above or below it, or at its position).
    /// </summary>
    private static Quaternion? Look(Vector3 direction, Vector3 up)
    {
        const float tiny = 1e-10f;
        if (direction.LengthSquared() < tiny || up.LengthSquared() < tiny)
            return null;
        var d = Vector3.Normalize(direction);
        if (Vector3.Cross(Vector3.Normalize(up), d).LengthSquared() < tiny)
            return null;
        return Transform.LookRotation(d, Vector3.Normalize(up));
    }
}
