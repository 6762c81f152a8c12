/*
 * Turns parsed template nodes into live scene objects in three passes within one world build.
 * CreateTree makes the whole object tree and records it in a list, components are then added from
 * that list, and their settings are applied last. Because of this order, a path in a setting can
 * reach any object of the instance through Find, wherever it is declared. An unusable component is
 * logged and left out while the rest is still built.
 */
namespace Engine.Bundles;

/// <summary>Builds live objects from template nodes inside one world build, so creation callbacks wait for every setting.</summary>
internal static class TemplateBuilder
{
    public static IReadOnlyList<SceneObject> Build(ObjectTemplate template, IReadOnlyList<TemplateNode> roots, Transform? parent)
    {
        var built = new List<SceneObject>();
        Runtime.World.Build(() =>
        {
            // The tree first, without components: activity and parents settle before anything can react to them.
            var made = new List<(TemplateNode Node, SceneObject Object, string Path)>();
            foreach (var r in roots)
                built.Add(CreateTree(r, parent, r.Name, made));
            var writer = new MemberWriter(template.Name, template.Assets, path => Find(built, path));
            var settings = new List<(object Target, Newtonsoft.Json.Linq.JObject Settings, string Where)>();
            foreach (var (node, obj, path) in made)
            {
                // TemplateNode.Parse refuses a node with both, so this picks whichever was given.
                var ts = node.Rect ?? node.TransformSettings;
                if (ts != null)
                    settings.Add((obj.Transform, ts, path + " (transform)"));
                foreach (var (typeName, values, optional) in node.Components)
                {
                    var type = ComponentTypes.Find(typeName);
                    // "optional" excuses only a type that is not found; one that is found but
                    // abstract or not a component is still logged as an error below.
                    if (type == null && optional)
                    {
                        Log.Info($"Template \"{template.Name}\": {path} leaves out the optional component \"{typeName}\", which this program does not have");
                        continue;
                    }
                    if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                    {
                        Log.Error($"Template \"{template.Name}\": {path} names an unknown component type \"{typeName}\"");
                        continue;
                    }
                    Component c;
                    try { c = obj.AddComponent(type); }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException or MissingMethodException)
                    {
                        Log.Error($"Template \"{template.Name}\": {path} cannot add {typeName}: {e.Message}");
                        continue;
                    }
                    // Reached only once the component exists, so a skipped one leaves no settings
                    // behind.
                    settings.Add((c, values, path + " " + typeName));
                }
            }
            foreach (var (target, values, where) in settings)
                writer.Apply(target, values, where);
        });
        return built;
    }

    private static SceneObject CreateTree(TemplateNode node, Transform? parent, string path, List<(TemplateNode, SceneObject, string)> made)
    {
        // An empty "rect": {} is enough to make the flag true, since only its presence counts.
        var o = new SceneObject(node.Name, node.Rect != null);
        if (parent != null)
            o.Transform.SetParent(parent, false);
        if (!node.Active)
            o.SetActive(false);
        // Recorded before its children, so the list runs A, A/B, A/B/C, A/D, and settings are
        // later applied in that order. The path serves log messages only.
        made.Add((node, o, path));
        foreach (var child in node.Children)
            CreateTree(child, o.Transform, path + "/" + child.Name, made);
        return o;
    }

    /// <summary>
    /// An object of the instance by path: "" is the (first) root, "A/B" lies below it; a path whose first part
    /// names a root object (as in a scene) is read from that root.
    /// </summary>
    private static SceneObject? Find(List<SceneObject> roots, string path)
    {
        var p = path.Trim('/');
        if (p.Length == 0 || p == ".")
            return roots.Count > 0 ? roots[0] : null;
        // With a single root, the path is first tried relative to it, so a child that shares the
        // root's name wins over the root. Otherwise the first part must name a root.
        if (roots.Count == 1 && roots[0].Transform.Find(p) is { } below)
            return below.Owner;
        int slash = p.IndexOf('/');
        var first = slash < 0 ? p : p[..slash];
        foreach (var r in roots)
        {
            if (r.Name != first)
                continue;
            if (slash < 0)
                return r;
            // When the rest of the path is not found here, the search goes on, as a later root may
            // have the same name.
            if (r.Transform.Find(p[(slash + 1)..]) is { } t)
                return t.Owner;
        }
        return null;
    }
}
