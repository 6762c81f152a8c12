using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// A searcher of package.searchers that asks a host loader for a module's source and loads it as text
/// under the loader's chunk name. A loader that has nothing lets the search go on.
/// </summary>
internal sealed class ModuleSearcher : HostFunction
{
    private readonly LuaModuleLoader m_Loader;

    public ModuleSearcher(LuaEnvironment env, LuaModuleLoader loader) : base(env) => m_Loader = loader;

    public override int Invoke(IntPtr L, int argc)
    {
        string name = ToStringValue(L, 1) ?? throw new LuaBindingException("module name must be a string");
        LuaModuleSource? source = m_Loader(name);
        if (source == null)
        {
            PushString(L, "no host source for module '" + name + "'");
            return 1;
        }
        if (LoadBuffer(L, source.Chunk, LuaEnvironment.ChunkNameForLua(source.ChunkName)) != Ok)
        {
            string error = LuaEnvironment.ErrorText(L, -1);
            throw new LuaBindingException("error loading module '" + name + "' from '" + source.ChunkName + "':\n\t" + error);
        }
        PushString(L, source.ChunkName);
        return 2;
    }
}
