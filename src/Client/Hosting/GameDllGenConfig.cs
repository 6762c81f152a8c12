using GamePlugin;

/// <summary>
/// The binding lists for the game code: the callback types of the bridges, which scripts may make and call
/// and which a Lua function may stand for, and the one member of the game code module to leave out.
/// </summary>
public static class GameDllGenConfig
{
    /// <summary>Host types whose public members scripts may use.</summary>
    public static readonly List<Type> ScriptCallableTypes =
    [
        typeof(OnClickHandlerParameter),
        typeof(OnClickHandler),
        typeof(UnityActionParameter),
        typeof(OnCompleteCallBack),
        typeof(UnityActionParameterInput),
        typeof(AnimFinishedCallBack),
        // the tweening facility's completion callback
        typeof(Action),
    ];

    /// <summary>Callback types that a Lua function may stand for.</summary>
    public static readonly List<Type> LuaCallbackTypes =
    [
        typeof(OnClickHandlerParameter),
        typeof(OnClickHandler),
        typeof(UnityActionParameter),
        typeof(OnCompleteCallBack),
        typeof(UnityActionParameterInput),
        typeof(AnimFinishedCallBack),
        typeof(Action),
    ];

    /// <summary>Members to leave out: type full name, member name[, parameter type full names].</summary>
    public static readonly List<List<string>> BlackList =
    [
        ["GameDll.Util", "PlayAnimation"],
    ];
}
