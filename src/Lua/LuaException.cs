namespace Lua;

/// <summary>
/// A script-facing error thrown by managed code that script calls run (a bad argument, a wrong
/// object): the call's boundary turns it into a script error with this message.
/// </summary>
public sealed class LuaException(string message) : Exception(message);
