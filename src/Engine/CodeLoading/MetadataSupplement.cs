using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Engine.CodeLoading;

/// <summary>
/// Stands in for the runtime service that supplements the metadata of ahead-of-time compiled assemblies from
/// their bytes. It really reads what it is given: the bytes must be a portable executable image with
/// metadata that defines an assembly. It records the assemblies it took and logs what it did.
/// </summary>
public static class MetadataSupplement
{
    private static readonly object s_Lock = new();
    private static readonly Dictionary<string, SuppliedAssembly> s_Supplied = new(StringComparer.Ordinal);

    /// <summary>One assembly whose metadata was taken.</summary>
    public sealed record SuppliedAssembly(string Name, Version Version, int TypeCount, int ForwardedTypeCount, SupplementMode Mode);

    /// <summary>The assemblies taken so far, by assembly name.</summary>
    public static IReadOnlyList<SuppliedAssembly> Supplied
    {
        get
        {
            lock (s_Lock)
                return s_Supplied.Values.ToList();
        }
    }

    /// <summary>Reads the bytes as an assembly image and takes its metadata; returns <see cref="SupplementResult.Ok"/> (0) on success.</summary>
    public static SupplementResult LoadMetadataForAotAssembly(byte[]? image, SupplementMode mode)
    {
        if (!Enum.IsDefined(mode))
            return Refuse(SupplementResult.UnknownMode, "mode " + (int)mode);
        if (image == null || image.Length == 0)
            return Refuse(SupplementResult.NoBytes, "no bytes");
        SuppliedAssembly taken;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            // The headers are read on first use: reading them here is what refuses bytes that are no image.
            if (pe.PEHeaders.PEHeader == null)
                return Refuse(SupplementResult.NotAnImage, "no optional header");
            if (!pe.HasMetadata)
                return Refuse(SupplementResult.NoMetadata, image.Length + " bytes without metadata");
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
                return Refuse(SupplementResult.NotAnAssembly, "a module without an assembly manifest");
            var definition = reader.GetAssemblyDefinition();
            taken = new SuppliedAssembly(reader.GetString(definition.Name), definition.Version,
                reader.TypeDefinitions.Count, reader.ExportedTypes.Count, mode);
        }
        catch (BadImageFormatException e)
        {
            return Refuse(SupplementResult.NotAnImage, e.Message);
        }
        lock (s_Lock)
        {
            if (mode == SupplementMode.Exact && s_Supplied.ContainsKey(taken.Name))
                return Refuse(SupplementResult.AlreadySupplied, "\"" + taken.Name + "\" was supplied before");
            s_Supplied[taken.Name] = taken;
        }
        Log.Info($"Metadata supplement: took \"{taken.Name}\" {taken.Version} ({taken.TypeCount} types, {taken.ForwardedTypeCount} forwarded) in mode {mode}");
        return SupplementResult.Ok;
    }

    /// <summary>Forgets every supply, for a new engine in the same process.</summary>
    public static void Reset()
    {
        lock (s_Lock)
            s_Supplied.Clear();
    }

    private static SupplementResult Refuse(SupplementResult result, string why)
    {
        Log.Info($"Metadata supplement: refused ({result}): {why}");
        return result;
    }
}
