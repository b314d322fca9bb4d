namespace Ostrel;

/// <summary>The login-address list file.</summary>
public sealed class LoginServerList
{
    public List<LoginServerItem>? data;
}
