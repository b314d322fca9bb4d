namespace Ostrel;

/// <summary>
/// The object pool manager. Placeholder: it only exists so that "StartUp" can register it under
/// "ObjectPoolManager" in its place in the start-up order; it does nothing yet. The issue that builds the
/// real manager replaces this file.
/// </summary>
public class ObjectPoolManager : Manager
{
}
