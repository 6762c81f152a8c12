/*
 * Offers a component with settings of many kinds, from numbers and enums to assets, object
 * references and collections, for a template to fill. OnCreated copies two of them, so a test can
 * tell whether they were already set when it ran.
 */
using System.Numerics;

namespace Engine.Tests.Bundles;

public enum ProbeMode
{
    Slow,
    Fast,
}

public sealed class ProbeInner
{
    public int Depth;
    public string Tag { get; set; } = "";
}

/// <summary>A component whose settings a template writes; it notes what it saw when it was created.</summary>
public sealed class TemplateProbe : Behaviour
{
    public int Count;
    public string? Label;
    public Color Tint = Color.White;
    public float Speed { get; set; }
    public ProbeMode Mode;
    public Texture? Logo;
    public Sprite? Corner;
    public SceneObject? Target;
    public TemplateProbe? Peer;
    public Transform? Anchor;
    public Vector2[] Offsets = [];
    public List<string> Names = new();
    public ProbeInner Inner = new();
    public Font? Font;
#pragma warning disable CS0649 // written by templates through reflection
    private int m_Hidden;
#pragma warning restore CS0649

    public int Hidden => m_Hidden;
    public string? LabelAtCreation;
    public TemplateProbe? PeerAtCreation;
    public int Created;

    protected internal override void OnCreated()
    {
        // Counted rather than flagged, so a repeated creation would show as 2.
        Created++;
        LabelAtCreation = Label;
        PeerAtCreation = Peer;
    }
}
