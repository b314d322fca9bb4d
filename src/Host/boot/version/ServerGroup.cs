namespace Ostrel;

/// <summary>The channel list file: the channel and its server groups.</summary>
public sealed class ServerGroup
{
    public int chanid;
    public string? channame;
    public List<ServerGroupItem>? group;
}
