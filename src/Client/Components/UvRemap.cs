using System.Numerics;
using Engine;

/// <summary>The one-time remaps of a mesh's first texture-coordinate channel shared by the texture animations.</summary>
internal static class UvRemap
{
    /// <summary>(v, u) for 1, (1 − u, 1 − v) for 2, (1 − v, 1 − u) for 3; any other mode leaves the pair as it is.</summary>
    public static Vector2 Apply(int mode, Vector2 uv) => mode switch
    {
        1 => new Vector2(uv.Y, uv.X),
        2 => new Vector2(1f - uv.X, 1f - uv.Y),
        3 => new Vector2(1f - uv.Y, 1f - uv.X),
        _ => uv,
    };

    /// <summary>The object's own copy of its mesh with every texture coordinate remapped and written back; null (and an error line) without a mesh.</summary>
    public static Mesh? RemapOwnMesh(Component owner, int mode, string who)
    {
        var mesh = owner.GetComponent<MeshSource>()?.Mesh;
        if (mesh == null)
        {
            Log.Error(who + ": no mesh on " + owner.Name);
            return null;
        }
        var uv = mesh.Uv;
        for (int i = 0; i < uv.Length; i++)
            uv[i] = Apply(mode, uv[i]);
        mesh.Uv = uv;
        return mesh;
    }
}
