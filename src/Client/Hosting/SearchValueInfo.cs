/// <summary>One value that the script debugger found, with its key and its description.</summary>
public class SearchValueInfo
{
    /// <summary>The value itself.</summary>
    public object? value;

    /// <summary>Its name or key.</summary>
    public string key = "";

    /// <summary>Its description for the debugger.</summary>
    public LuaValueInfo? luaValueInfo;
}
