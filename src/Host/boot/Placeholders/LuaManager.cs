namespace Ostrel;

/// <summary>
/// The script manager. Placeholder: it only exists so that "StartUp" can register it under
/// "LuaManager" in its place in the start-up order; it does nothing yet. The issue that builds the
/// real manager replaces this file.
/// </summary>
public class LuaManager : Manager
{
}
