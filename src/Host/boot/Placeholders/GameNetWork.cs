namespace Ostrel;

/// <summary>
/// The game network client. Placeholder: it only exists so that "StartUp" can register it under
/// "GameNetWork" in its place in the start-up order; it does nothing yet. The issue that builds the
/// real manager replaces this file.
/// </summary>
public class GameNetWork : Manager
{
}
