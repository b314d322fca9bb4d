namespace Ostrel;

/// <summary>
/// The gate-server flow. Placeholder: it only exists so that "StartUp" can register it under
/// "GateProcessor" in its place in the start-up order; it does nothing yet. The issue that builds the
/// real manager replaces this file.
/// </summary>
public class GateProcessor : Manager
{
}
