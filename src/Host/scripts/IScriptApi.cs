using Lua;

namespace Ostrel;

/// <summary>
/// The script API as the script manager sees it: opened in a new state (its tables and class
/// binders registered) and closed before the state goes. The host services below it never call
/// into it otherwise.
/// </summary>
public interface IScriptApi
{
    void Open(LuaState state);

    void Close(LuaState state);
}
