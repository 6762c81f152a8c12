using System.Numerics;
using Engine;

namespace Player.Gallery;

/// <summary>
/// Gives its object a square mesh (side 1, facing the viewer along z) and a mesh drawer with a material of its own
/// made from a texture and a colour: the scene content that the texture, sprite and colour animations, the
/// billboards and the placement helpers work on. Place it before the components that use the mesh.
/// </summary>
public sealed class GalleryMesh : Behaviour
{
    /// <summary>The material's main texture.</summary>
    public Texture? Texture;

    /// <summary>The material's main colour.</summary>
    public Color Color = Color.White;

    /// <summary>The main texture's scale.</summary>
    public Vector2 TextureScale = Vector2.One;

    protected override void OnCreated()
    {
        var source = Owner.GetOrAddComponent<MeshSource>();
        source.SharedMesh ??= Mesh.Quad(Owner.Name);
        var drawer = Owner.GetOrAddComponent<MeshDrawer>();
        if (drawer.SharedMaterial == null)
        {
            drawer.SharedMaterial = new Material(Owner.Name)
            {
                MainTexture = Texture,
                Color = Color,
                MainTextureScale = TextureScale,
            };
        }
    }
}
