using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.InteropServices;

namespace Client.Tests.GameCode;

/// <summary>Game code modules made on the spot, and the runtime's own metadata assemblies.</summary>
internal static class GameModules
{
    /// <summary>An assembly "GameDll" with one component class of the given full name, as image bytes.</summary>
    public static byte[] WithComponent(string className = "GameDll.MainMonoBehaviour", string assemblyName = "GameDll")
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        var type = module.DefineType(className, TypeAttributes.Public | TypeAttributes.Class, typeof(Engine.Behaviour));
        var baseCtor = typeof(Engine.Behaviour).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;
        var ctor = type.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes);
        var il = ctor.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, baseCtor);
        il.Emit(OpCodes.Ret);
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>The bytes of a metadata assembly of the running .NET runtime ("mscorlib.dll", "System.dll", …).</summary>
    public static byte[] RuntimeAssembly(string fileName) =>
        File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), fileName));
}
