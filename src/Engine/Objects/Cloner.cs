/*
 * Copies a scene object with its children and components in separate passes. CopyTree first builds
 * the new tree and records each source and its copy in the CloneMap and in a list of component
 * pairs. Clone then walks that list twice, once to copy field values and once to call OnCloned.
 * CopyValue consults the map, so a reference into the source tree becomes one into the copy, while
 * a reference to anything outside stays shared. Activation comes last.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Maps the objects and components of a cloned tree to their copies.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys match by identity, whatever equality the objects define. CopyTree enters scene objects,
    /// transforms and components, so a field of any of these kinds can be remapped.
    /// </summary>
    internal readonly Dictionary<HostObject, HostObject> m_Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object inside the cloned tree, or the object itself when it lies outside.</summary>
    public T Remap<T>(T value) where T : HostObject => m_Map.TryGetValue(value, out var copy) ? (T)copy : value;
}

/// <summary>Marks a field type whose value is made afresh for a clone instead of shared (events with runtime listeners).</summary>
public interface IFreshOnClone
{
}

/// <summary>Deep copies of scene objects: children, components and field values, with references inside the tree remapped.</summary>
internal static class Cloner
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Dictionary<Type, FieldInfo[]> s_Fields = new();

    public static SceneObject Clone(SceneObject template, Transform? parent, bool worldPositionStays)
    {
        var map = new CloneMap();
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyTree(template, map, pairs);
        // Needs the finished map: a component may refer to a sibling or child that was copied
        // after it.
        foreach (var (src, copy) in pairs)
            CopyFields(src, copy, map);
        // A separate loop, so that a hook can already read the copied fields of every other
        // component in the clone.
        foreach (var (src, copy) in pairs)
            copy.OnCloned(src, map);
        root.Name = template.Name + "(Clone)";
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
            // Requires a parameterless constructor, public or not. That constructor also fills the
            // readonly fields, which the field copy skips.
            var cc = (Component)Activator.CreateInstance(c.GetType(), true)!;
            // The field copy stops below Behaviour and never carries the enabled flag over. The
            // Enabled setter would call RefreshEnabled on a component that is not attached yet.
            if (c is Behaviour sourceBehaviour)
                ((Behaviour)cc).SetEnabledSilently(sourceBehaviour.Enabled);
            cc.Attach(copy);
            copy.m_Components.Add(cc);
            map.m_Map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.IsDestroyed)
                continue;
            var cc = CopyTree(child.Owner, map, pairs);
            // A child's copy is made the same way as the top one, so it leaves its scene's root
            // list before it goes under its parent.
            cc.Scene?.RemoveRoot(cc);
            cc.Transform.AttachUnder(copy.Transform);
        }
        return copy;
    }

    private static void CopyFields(Component src, Component dst, CloneMap map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var v = f.GetValue(src);
            f.SetValue(dst, CopyValue(v, f.FieldType, map));
        }
    }

    private static object? CopyValue(object? v, Type declared, CloneMap map)
    {
        switch (v)
        {
            case null:
                return null;
            case HostObject h:
                return map.m_Map.TryGetValue(h, out var copy) ? copy : h;
            case IFreshOnClone:
                return Activator.CreateInstance(v.GetType(), true);
            case string:
                return v;
            // Reached for delegates held in arrays, lists or fields of a general type; a callback
            // bound to the source is not carried over.
            case Delegate:
                return null;
            // Elements are copied one by one because each may need remapping: in a Component[] of
            // two, one inside the tree and one outside, only the first is replaced.
            case Array arr when arr.GetType().GetElementType() is { } et && (typeof(HostObject).IsAssignableFrom(et) || !et.IsValueType):
            {
                var a = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++)
                    a.SetValue(CopyValue(arr.GetValue(i), et, map), i);
                return a;
            }
            case Array arr:
                return arr.Clone();
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var l = (IList)Activator.CreateInstance(v.GetType())!;
                var et = v.GetType().GetGenericArguments()[0];
                foreach (var item in list)
                    l.Add(CopyValue(item, et, map));
                return l;
            }
            case IDictionary dict when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                // A table of its own with the same comparer, so that writes to the copy leave the source alone.
                var type = v.GetType();
                var comparer = type.GetProperty("Comparer")!.GetValue(v);
                var d = (IDictionary)Activator.CreateInstance(type, comparer)!;
                var vt = type.GetGenericArguments()[1];
                foreach (DictionaryEntry e in dict)
                    d.Add(e.Key, CopyValue(e.Value, vt, map));
                return d;
            }
            // Numbers and other structs are copied by value; an instance of any other class is
            // shared with the source.
            default:
                return v;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_Fields)
        {
            if (s_Fields.TryGetValue(type, out var fs))
                return fs;
            var list = new List<FieldInfo>();
            // Walks up the base types because reflection does not return a base type's private
            // fields for a derived type. Stopping at the engine's own bases keeps the copy's owner
            // and its created and started flags from being overwritten.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(Transform); t = t.BaseType)
            {
                foreach (var f in t.GetFields(Flags))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false))
                        continue;
                    // The copy keeps whatever its constructor put in such a field.
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                        continue;
                    list.Add(f);
                }
            }
            fs = list.ToArray();
            s_Fields[type] = fs;
            return fs;
        }
    }
}
