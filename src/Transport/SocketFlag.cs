namespace NetBase;

/// <summary>What a registered socket is: connecting or a connected session.</summary>
public enum SocketFlag : byte
{
    SOCKET_NULL = 0,
    SOCKET_CONNECT = 1,
    SOCKET_LINKED = 2,
}
