using Lua;
using Lua.Generated;

namespace Ostrel;

/// <summary>The script API of this assembly: the "GameEx" table and every generated binder.</summary>
public sealed class HostScriptApi : IScriptApi
{
    public static readonly HostScriptApi Instance = new();

    private HostScriptApi()
    {
    }

    public void Open(LuaState state)
    {
        GameEx.Init(state);
        LuaBinders.Register(state);
    }

    public void Close(LuaState state) => GameEx.Dispose();
}
