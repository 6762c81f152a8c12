using Engine;

/// <summary>On its first frame, shows its tips unless its object carries the image editing component "MovoroEdit.ImageEdit".</summary>
public class CheckImageEdtorMono : Behaviour
{
    /// <summary>The tips to show.</summary>
    public SceneObject? tipsObj;

    protected override void OnFirstFrame() => EditorCheck.Apply(Owner, tipsObj, "MovoroEdit.ImageEdit");
}
