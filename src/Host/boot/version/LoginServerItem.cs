/*
 * One login address with its name and port, held in LoginServerList.
 */
namespace Ostrel;

public sealed class LoginServerItem
{
    public int id;
    public string? name;
    public string? ip;
    public int port;
    public int isdomain;
}
