namespace Engine.Lua;

/// <summary>The source of one module: Lua text as bytes (UTF-8) and the chunk name its errors carry.</summary>
public sealed record LuaModuleSource(byte[] Chunk, string ChunkName);

/// <summary>Supplies the source of a module that `require` asks for, or null when this loader has none.</summary>
public delegate LuaModuleSource? LuaModuleLoader(string moduleName);
