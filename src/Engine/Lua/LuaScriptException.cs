namespace Engine.Lua;

/// <summary>A Lua error that reached host code: the Lua message (with chunk name and line) and the Lua traceback.</summary>
public sealed class LuaScriptException : Exception
{
    /// <summary>Creates the exception from the Lua message and traceback.</summary>
    public LuaScriptException(string message, string luaTraceback = "") : base(message) => LuaTraceback = luaTraceback;

    /// <summary>The Lua stack at the point of the error ("stack traceback:" and one line per level), or empty.</summary>
    public string LuaTraceback { get; }
}
