using Engine.Lua;

/// <summary>What the Lua environment binds: every binding list of the hosting, and the Lua host's own statics.</summary>
internal static class LuaBindingConfig
{
    /// <summary>The lists in one set, the game code's first, then the general ones and the UI toolkit's.</summary>
    public static LuaBindingLists Create() => new LuaBindingLists()
        .AddScriptTypes(GameDllGenConfig.ScriptCallableTypes)
        .AddCallbackTypes(GameDllGenConfig.LuaCallbackTypes)
        .AddBlackList(GameDllGenConfig.BlackList)
        .AddScriptTypes(ExampleGenConfig.ScriptCallableTypes)
        .AddCallbackTypes(ExampleGenConfig.LuaCallbackTypes)
        .AddBlackList(ExampleGenConfig.BlackList)
        .AddScriptTypes(UiGenConfig.ScriptCallableTypes)
        // scripts reach the source decoder as LuaLoader.Decode
        .AddScriptType(typeof(LuaLoader));
}
