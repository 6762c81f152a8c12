using Engine;

namespace qx;

/// <summary>
/// Writes a colour into the shared material of each of a list of renderers every frame, as a named colour
/// property or as the main colour; every object that uses those materials changes with them.
/// </summary>
[RunsWhileEditing]
public class MatColorAni : Behaviour
{
    /// <summary>Name of the colour property; 2 characters or fewer set the main colour.</summary>
    public string _name = "";

    /// <summary>The colour to apply; the scene or an animation of the object sets it.</summary>
    public Color _color = new(0f, 0f, 0f, 0f);

    /// <summary>Renderers whose shared material receives the colour.</summary>
    public Renderer?[]? renders;

    protected override void OnFrame()
    {
        if (renders == null)
            return;
        foreach (var renderer in renders)
        {
            var material = renderer ? renderer!.SharedMaterial : null;
            if (material == null)
            {
                Log.Error("MatColorAni: a renderer or its material is missing on " + Name);
                return;
            }
            if (_name.Length > 2)
                material.SetColor(_name, _color);
            else
                material.Color = _color;
        }
    }
}
