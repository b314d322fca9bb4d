using System.Net;

namespace DevServer;

/// <summary>
/// A dev back-end listener could not take its port because another program holds it (often a
/// second copy of the same program). The back-end does not start: a back-end sharing a port would
/// split the clients between two servers that do not know each other's sessions.
/// </summary>
public sealed class PortTakenException : IOException
{
    public PortTakenException(DevListener listener, IPEndPoint endPoint, Exception innerException)
        : base($"the {Describe(listener)} cannot listen on {endPoint}: another program holds port {endPoint?.Port}", innerException)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        Listener = listener;
        EndPoint = endPoint;
    }

    public DevListener Listener { get; }

    public IPEndPoint EndPoint { get; }

    private static string Describe(DevListener listener) => listener switch
    {
        DevListener.LoginServer => "login server",
        DevListener.GateServer => "gate server",
        _ => "dev back-end",
    };
}
