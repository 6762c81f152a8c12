/*
 * Copies a scene object tree in passes, so the map from source to copy covers the whole tree
 * before field values are copied. CopyTree recursively builds dormant objects and components,
 * filling the map and the pair list. Clone then walks the pairs for fields and again for OnCloned,
 * and activates the tree last.
 */
namespace Engine;

/// <summary>Deep copies of scene objects: children, components and their field values (see <see cref="CloneValues"/>).</summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject template, Transform? parent, bool worldPositionStays)
    {
        var map = new CloneMap();
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyTree(template, map, pairs);
        var values = new CloneValues(map);
        foreach (var (src, copy) in pairs)
            values.CopyFields(src, copy);
        // A separate loop, so each hook runs after the fields of all copies are filled.
        foreach (var (src, copy) in pairs)
            copy.OnCloned(src, map);
        root.Name = template.Name + "(Clone)";
        // A destroyed parent compares equal to null, so the copy then gets no parent.
        if (parent != null)
            root.Transform.SetParent(parent, worldPositionStays);
        // Creation callbacks run once the whole copy is in place, as for a loaded template.
        Runtime.World.ActivateTree(root);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = Runtime.World.CreateDormant(src.Name, src.Transform.GetType());
        copy.SetActiveSilently(src.ActiveSelf);
        copy.Tag = src.Tag;
        copy.Transform.CopyLocalFrom(src.Transform);
        map.m_Map[src] = copy;
        map.m_Map[src.Transform] = copy.Transform;
        pairs.Add((src.Transform, copy.Transform));
        foreach (var c in src.m_Components)
        {
            if (c is Transform || c.IsDestroyed)
                continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), true)!;
            if (c is Behaviour sourceBehaviour)
                ((Behaviour)cc).SetEnabledSilently(sourceBehaviour.Enabled);
            cc.Attach(copy);
            // Bypasses AddComponent, which would call OnComponentAdded before the fields are
            // copied.
            copy.m_Components.Add(cc);
            map.m_Map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.IsDestroyed)
                continue;
            var cc = CopyTree(child.Owner, map, pairs);
            // AttachUnder does not touch the scene's root list, so a child could otherwise stay
            // listed as a root.
            cc.Scene?.RemoveRoot(cc);
            cc.Transform.AttachUnder(copy.Transform);
        }
        return copy;
    }
}
