namespace Ostrel;

/// <summary>One event handed from the download worker thread to the resource update.</summary>
public sealed class NotiData(string evName, object? evParam)
{
    public string evName = evName;
    public object? evParam = evParam;
}
