using System.Net;
using System.Net.Sockets;

namespace Net.Tests;

/// <summary>
/// A real peer on loopback: listens on a free port and accepts the host's connections. The
/// default server listens on both loopback addresses, since "localhost" may resolve to either.
/// </summary>
internal sealed class TestServer : IDisposable
{
    private readonly List<Socket> listeners = [];

    public TestServer(IPAddress? address = null)
    {
        var first = Listen(address ?? IPAddress.Loopback, 0);
        listeners.Add(first);
        Port = (ushort)((IPEndPoint)first.LocalEndPoint!).Port;
        if (address is null && Socket.OSSupportsIPv6)
        {
            try
            {
                listeners.Add(Listen(IPAddress.IPv6Loopback, Port));
            }
            catch (SocketException)
            {
                // No IPv6 loopback here (or the port is taken on it): IPv4 alone serves.
            }
        }
    }

    public ushort Port { get; }

    /// <summary>Waits for the host's connect while running its poll passes.</summary>
    public TestPeer Accept(Action pump)
    {
        ArgumentNullException.ThrowIfNull(pump);
        Socket? ready = null;
        Pump.Until(pump, () => (ready = listeners.Find(l => l.Poll(0, SelectMode.SelectRead))) is not null, "no connection arrived");
        return new TestPeer(ready!.Accept());
    }

    /// <summary>A loopback port nothing listens on.</summary>
    public static ushort ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (ushort)((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        foreach (var listener in listeners)
        {
            listener.Dispose();
        }
    }

    private static Socket Listen(IPAddress address, int port)
    {
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(address, port));
            listener.Listen();
            return listener;
        }
        catch
        {
            listener.Dispose();
            throw;
        }
    }
}
