namespace Ostrel;

/// <summary>
/// The login-server flow. Placeholder: it only exists so that "StartUp" can register it under
/// "LoginProcessor" in its place in the start-up order; it does nothing yet. The issue that builds the
/// real manager replaces this file.
/// </summary>
public class LoginProcessor : Manager
{
}
