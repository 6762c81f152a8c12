using Engine;

/// <summary>The path of an object in its scene, root first: "root/.../parent/object".</summary>
internal static class NodePath
{
    public static string Of(Transform node)
    {
        string path = node.Owner.Name;
        for (var t = node.Parent; t != null; t = t.Parent)
            path = string.Format("{0}/{1}", t.Owner.Name, path);
        return path;
    }
}
