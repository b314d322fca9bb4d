namespace Ostrel;

/// <summary>One game server of the server list file.</summary>
public sealed class ServerItem
{
    public int Id;
    public string Name = "";
    public string Ip = "";
    public int Port;
    public int Group;

    /// <summary>Opening time, seconds since 1970-01-01 UTC.</summary>
    public uint OpenTime;

    /// <summary>Opening time as the file writes it.</summary>
    public string OpenTimeDes = "";
    public int IsBak;
}
