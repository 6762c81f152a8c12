/*
 * Resolves a type name through TypeRegistry and Type.GetType; the first miss loads the
 * non-framework assemblies reachable by reference from those already in the process, then asks the
 * registry once more.
 */
using System.Reflection;

namespace Engine.Bundles;

/// <summary>Finds the component types that templates name, also in assemblies the program references but has not loaded yet.</summary>
internal static class ComponentTypes
{
    private static bool s_ReferencesLoaded;

    public static Type? Find(string typeName)
    {
        var t = TypeRegistry.Find(typeName) ?? Type.GetType(typeName, false);
        if (t != null || s_ReferencesLoaded)
            return t;
        LoadReferencedAssemblies();
        return TypeRegistry.Find(typeName);
    }

    private static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" || name.StartsWith("xunit", StringComparison.Ordinal);

    private static void LoadReferencedAssemblies()
    {
        // Set before the walk, so the walk runs once per process; later misses return null without
        // repeating it.
        s_ReferencesLoaded = true;
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        while (pending.Count > 0)
        {
            foreach (var name in pending.Dequeue().GetReferencedAssemblies())
            {
                // The name is recorded before the load, so reference cycles end and an assembly
                // that fails to load is not tried again through another referrer.
                if (name.Name == null || IsFramework(name.Name) || !seen.Add(name.Name))
                    continue;
                try { pending.Enqueue(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }
}
