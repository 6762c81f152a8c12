using System.Drawing;
using Engine;
using Engine.UI;

/// <summary>A preview button in the GUI pass that makes a copy of each object of a list at that object's own place.</summary>
public class Look : Behaviour
{
    /// <summary>The objects to copy.</summary>
    public SceneObject?[]? prefabs;

    private static readonly RectangleF s_Button = new(10, 10, 60, 30);

    protected override void OnGuiPass()
    {
        if (!Gui.Button(s_Button, "Click") || prefabs is not { Length: > 0 })
            return;
        for (int i = 0; i < prefabs.Length; i++)
        {
            var prefab = prefabs[i];
            if (!prefab)
            {
                Log.Error("Look: the object to copy in slot " + i + " is missing");
                return;
            }
            SceneObject.Instantiate(prefab!, prefab!.Transform.Position, prefab.Transform.Rotation);
        }
    }
}
