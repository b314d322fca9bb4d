namespace Ostrel;

/// <summary>The version reply: the name parts of the five login list files and the resource server.</summary>
public sealed class AppVerInfo
{
    public string? ip;
    public string? error;
    public string? channel;
    public string? server;
    public string? announcement;
    public string? resip;
    public int port;
}
