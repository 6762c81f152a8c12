using Engine;

/// <summary>Remaps the texture coordinates of its object's own mesh once, on its first frame.</summary>
public class UVRotate : Behaviour
{
    /// <summary>The remaps; <see cref="E90"/> and <see cref="E270"/> mirror across a diagonal rather than turn.</summary>
    public enum RotationMode
    {
        ENull = 0,
        E90 = 1,
        E180 = 2,
        E270 = 3,
    }

    /// <summary>The remap to apply.</summary>
    public RotationMode mode = RotationMode.ENull;

    private Mesh? myMesh;

    protected override void OnFirstFrame() => myMesh = UvRemap.RemapOwnMesh(this, (int)mode, nameof(UVRotate));
}
