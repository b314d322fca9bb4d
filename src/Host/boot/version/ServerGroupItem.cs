/*
 * One group's id and name, held in ServerGroup's group list.
 */
namespace Ostrel;

public sealed class ServerGroupItem
{
    public int gid;
    public string? gname;
}
