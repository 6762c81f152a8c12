using System.Reflection;
using System.Runtime.Loader;

namespace Engine.CodeLoading;

/// <summary>
/// A code module loaded from its bytes into a load context of its own. The module's references to the
/// engine, the client core and the framework resolve to the assemblies the program already runs, so its
/// component classes are the engine's components.
/// </summary>
public sealed class CodeModule
{
    private readonly ModuleLoadContext m_Context;

    private CodeModule(ModuleLoadContext context, Assembly assembly)
    {
        m_Context = context;
        Assembly = assembly;
    }

    /// <summary>The loaded assembly.</summary>
    public Assembly Assembly { get; }

    /// <summary>The assembly's simple name.</summary>
    public string Name => Assembly.GetName().Name ?? "";

    /// <summary>Whether <see cref="Unload"/> can release the module.</summary>
    public bool IsCollectible => m_Context.IsCollectible;

    /// <summary>
    /// Loads a module from the bytes of its image (symbols optional). Raises <see cref="ArgumentNullException"/>
    /// without bytes and <see cref="BadImageFormatException"/> for bytes that are not a loadable assembly.
    /// </summary>
    public static CodeModule Load(byte[] image, byte[]? symbols = null, bool collectible = false)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Length == 0)
            throw new BadImageFormatException("the module's image is empty");
        var context = new ModuleLoadContext(collectible);
        using var imageStream = new MemoryStream(image, writable: false);
        using var symbolStream = symbols == null ? null : new MemoryStream(symbols, writable: false);
        var assembly = context.LoadFromStream(imageStream, symbolStream);
        Log.Info($"Code module \"{assembly.GetName().Name}\" loaded from {image.Length} bytes" + (collectible ? " (collectible)" : ""));
        return new CodeModule(context, assembly);
    }

    /// <summary>The class with this full name ("Namespace.Name"), or null when the module has none.</summary>
    public Type? FindClass(string fullName) => Assembly.GetType(fullName, throwOnError: false);

    /// <summary>Starts releasing a collectible module once nothing refers to it any more; throws for one that is not.</summary>
    public void Unload()
    {
        if (!m_Context.IsCollectible)
            throw new InvalidOperationException($"code module \"{Name}\" was not loaded collectible");
        m_Context.Unload();
    }

    private sealed class ModuleLoadContext(bool collectible) : AssemblyLoadContext("code module", collectible)
    {
        // Nothing of its own to resolve: every reference falls back to the default context.
        protected override Assembly? Load(AssemblyName assemblyName) => null;
    }
}
