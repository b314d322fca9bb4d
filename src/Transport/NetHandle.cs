using System.Net.Sockets;

namespace NetBase;

/// <summary>
/// Serves one registered socket in a poll pass. A result of 0 means the socket is still
/// registered, anything else that the handler removed it.
/// </summary>
public interface NetHandle
{
    int Readable(Socket sock, EventData data);

    int Writeable(Socket sock, EventData data);

    int Error(Socket sock, EventData data);
}
