namespace Lua;

/// <summary>
/// A host function that scripts call: reads its arguments from <paramref name="state"/>'s
/// stack, pushes its results and returns how many. Exceptions become script errors.
/// </summary>
public delegate int LuaCallback(LuaState state);
