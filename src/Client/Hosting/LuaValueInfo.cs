/// <summary>How the script debugger shows one host value.</summary>
public class LuaValueInfo
{
    /// <summary>The member name or key under which the value was found ("[" + index + "]" for an element).</summary>
    public string name = "";

    /// <summary>The name of the value's type.</summary>
    public string valueType = "";

    /// <summary>The value as text.</summary>
    public string valueStr = "";

    /// <summary>True for a plain value that cannot be opened further; false for an object with members.</summary>
    public bool isValue;
}
