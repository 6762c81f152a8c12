/*
 * Checks two ways of handing assembly bytes to the engine: CodeModule, which loads them as
 * runnable code, and MetadataSupplement, which takes them as extra metadata and answers with a
 * result code. Module emits a tiny assembly for the first, and Runtime reads real ones from the
 * running .NET installation for the second. MetadataSupplement keeps a static list of what it was
 * given, so its tests call Reset before and after their work; xUnit runs the tests of one class
 * one after another, which keeps them from disturbing each other.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.InteropServices;
using Engine.CodeLoading;

namespace Engine.Tests.CodeLoading;

public sealed class CodeLoadingTests
{
    /// <summary>
    /// Emits an assembly holding one empty public class and returns it as bytes, without touching
    /// the disk. CreateType has to run before Save, which refuses a type that is not finished.
    /// </summary>
    private static byte[] Module(string assemblyName, string className)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        builder.DefineDynamicModule(assemblyName).DefineType(className, TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    private static byte[] Runtime(string fileName) => File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), fileName));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_module_loads_from_bytes_into_a_context_of_its_own_and_finds_its_classes(bool collectible)
    {
        var bytes = Module("Sample.Module", "Sample.Thing");
        var first = CodeModule.Load(bytes, collectible: collectible);
        var second = CodeModule.Load(bytes, collectible: collectible);

        Assert.Equal("Sample.Module", first.Name);
        Assert.NotNull(first.FindClass("Sample.Thing"));
        Assert.Null(first.FindClass("Sample.Missing"));
        // The same bytes loaded twice give two distinct Type objects, which shows that the modules
        // do not share a load context.
        Assert.NotSame(first.FindClass("Sample.Thing"), second.FindClass("Sample.Thing"));
        Assert.Equal(collectible, first.IsCollectible);
        // A context that was not made collectible cannot be unloaded, and asking for it throws.
        if (collectible)
            first.Unload();
        else
            Assert.Throws<InvalidOperationException>(first.Unload);
    }

    [Fact]
    public void Bytes_that_are_not_an_assembly_do_not_load()
    {
        // An empty array is treated as a bad image, while null is an argument error.
        Assert.Throws<BadImageFormatException>(() => CodeModule.Load([]));
        Assert.Throws<BadImageFormatException>(() => CodeModule.Load("MZ but nothing more"u8.ToArray()));
        Assert.Throws<ArgumentNullException>(() => CodeModule.Load(null!));
    }

    /// <summary>
    /// The first value names the input that the test's switch turns into bytes. The last row pairs
    /// a good image with a mode outside the enum, so the mode alone causes the refusal.
    /// </summary>
    public static TheoryData<string, SupplementMode, SupplementResult> Supplies => new()
    {
        { "mscorlib", SupplementMode.Superset, SupplementResult.Ok },
        { "System.Core", SupplementMode.Exact, SupplementResult.Ok },
        { "empty", SupplementMode.Superset, SupplementResult.NoBytes },
        { "zeros", SupplementMode.Superset, SupplementResult.NotAnImage },
        { "text", SupplementMode.Superset, SupplementResult.NotAnImage },
        { "mscorlib", (SupplementMode)7, SupplementResult.UnknownMode },
    };

    [Theory]
    [MemberData(nameof(Supplies))]
    public void The_supplement_reads_the_image_it_is_given(string what, SupplementMode mode, SupplementResult expected)
    {
        MetadataSupplement.Reset();
        // Names other than the three special ones are read as runtime libraries, so a new row
        // needs a DLL of that name in the runtime folder.
        byte[]? bytes = what switch
        {
            "empty" => [],
            "zeros" => new byte[4096],
            "text" => "not an image at all, just some text of some length"u8.ToArray(),
            _ => Runtime(what + ".dll"),
        };
        Assert.Equal(expected, MetadataSupplement.LoadMetadataForAotAssembly(bytes, mode));
        // A refused image must leave nothing in the list; an accepted one appears under its
        // assembly name.
        Assert.Equal(expected == SupplementResult.Ok ? [what] : Array.Empty<string>(), MetadataSupplement.Supplied.Select(s => s.Name));
        MetadataSupplement.Reset();
    }

    [Fact]
    public void A_second_supply_is_refused_in_exact_mode_and_taken_in_superset_mode()
    {
        MetadataSupplement.Reset();
        var bytes = Runtime("System.dll");
        Assert.Equal(SupplementResult.Ok, MetadataSupplement.LoadMetadataForAotAssembly(bytes, SupplementMode.Exact));
        Assert.Equal(SupplementResult.AlreadySupplied, MetadataSupplement.LoadMetadataForAotAssembly(bytes, SupplementMode.Exact));
        Assert.Equal(SupplementResult.Ok, MetadataSupplement.LoadMetadataForAotAssembly(bytes, SupplementMode.Superset));
        // The superset supply replaced the exact one instead of adding a second record: one entry
        // is left, and it carries the new mode.
        var taken = Assert.Single(MetadataSupplement.Supplied);
        Assert.Equal(SupplementMode.Superset, taken.Mode);
        Assert.True(taken.ForwardedTypeCount > 0, "the runtime's System.dll forwards its types");
        MetadataSupplement.Reset();
    }
}
