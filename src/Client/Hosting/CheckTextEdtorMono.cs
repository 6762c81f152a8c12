using Engine;

/// <summary>On its first frame, shows its tips unless its object carries the text editing component "MovoroEdit.TextEdit".</summary>
public class CheckTextEdtorMono : Behaviour
{
    /// <summary>The tips to show.</summary>
    public SceneObject? tipsObj;

    protected override void OnFirstFrame() => EditorCheck.Apply(Owner, tipsObj, "MovoroEdit.TextEdit");
}
