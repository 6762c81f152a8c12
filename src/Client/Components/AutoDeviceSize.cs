using System.Numerics;
using Engine;

/// <summary>
/// Re-places a 3D object relative to a centre object whenever the screen's aspect ratio changes: it keeps the
/// start offset to the centre, or stretches the x distance on screens wider than 2:1 and the z distance on
/// narrower ones.
/// </summary>
public class AutoDeviceSize : Behaviour
{
    /// <summary>The centre object; required.</summary>
    public Transform? centrePos;

    /// <summary>Stretch the x distance to the centre when the screen is wider than the reference aspect.</summary>
    public bool isX = false;

    /// <summary>Stretch the z distance to the centre when the screen is narrower than the reference aspect.</summary>
    public bool isY = false;

    /// <summary>Keep the start offset to the centre instead of stretching.</summary>
    public bool isFollow = false;

    private float baseScale = 2f;
    private Vector3 basePos;
    private float lastScale;
    [NonSerialized] private bool m_SetUp;

    protected override void OnFirstFrame()
    {
        if (!centrePos)
        {
            Log.Error(" AutoDeviceSize 没有设置centrePos参数. nodePath:" + NodePath.Of(Transform));
            return;
        }
        basePos = isFollow ? centrePos!.Position - Transform.Position : Transform.Position;
        lastScale = baseScale;
        m_SetUp = true;
    }

    protected override void OnFrame()
    {
        // Without a centre at set-up the object stays where it is for good.
        if (!m_SetUp || !centrePos)
            return;
        float aspect = (float)Screen.Width / (float)Screen.Height;
        if (aspect == lastScale)
            return;
        lastScale = aspect;
        if (isFollow)
            Follow();
        else
            UpdatePos();
    }

    /// <summary>Puts the object at its start offset from the centre.</summary>
    public void Follow()
    {
        if (!centrePos)
            return;
        Transform.Position = centrePos!.Position - basePos;
    }

    /// <summary>Puts the object at its start distance from the centre, stretched by the aspect ratio on the chosen axes.</summary>
    public void UpdatePos()
    {
        if (!centrePos)
            return;
        var c = centrePos!.Position;
        float a = lastScale;
        float dx = basePos.X - c.X;
        if (isX && a > baseScale)
            dx *= a / baseScale;
        float dz = basePos.Z - c.Z;
        if (isY && a < baseScale)
            dz /= a / baseScale;
        Transform.Position = new Vector3(dx + c.X, (basePos.Y - c.Y) + c.Y, dz + c.Z);
    }
}
