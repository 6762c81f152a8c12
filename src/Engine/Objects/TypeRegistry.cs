using System.Reflection;

namespace Engine;

/// <summary>Finds types by name across the loaded assemblies (components added by type name).</summary>
public static class TypeRegistry
{
    /// <summary>The type with the full name (or, failing that, the short name); null when none.</summary>
    public static Type? Find(string typeName)
    {
        Type? byShortName = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic)
                continue;
            var t = asm.GetType(typeName, false);
            if (t != null)
                return t;
            if (byShortName == null && !typeName.Contains('.'))
            {
                try { byShortName = asm.GetExportedTypes().FirstOrDefault(x => x.Name == typeName); }
                catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException or FileNotFoundException) { }
            }
        }
        return byShortName;
    }
}
