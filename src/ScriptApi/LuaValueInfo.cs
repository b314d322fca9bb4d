namespace Ostrel;

/// <summary>One member of an inspected object as a script debugger shows it.</summary>
public sealed class LuaValueInfo
{
    public string name = string.Empty;

    public string valueType = string.Empty;

    public string valueStr = string.Empty;

    public bool isValue;
}
