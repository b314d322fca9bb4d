using System.Net;
using System.Net.Sockets;

namespace Net.Tests;

/// <summary>A real peer on loopback: listens on a free port and accepts the host's connections.</summary>
internal sealed class TestServer : IDisposable
{
    private readonly Socket listener;

    public TestServer(IPAddress? address = null)
    {
        address ??= IPAddress.Loopback;
        listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(address, 0));
        listener.Listen();
        Port = (ushort)((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    public ushort Port { get; }

    /// <summary>Waits for the host's connect while running its poll passes.</summary>
    public TestPeer Accept(Action pump)
    {
        ArgumentNullException.ThrowIfNull(pump);
        Pump.Until(pump, () => listener.Poll(0, SelectMode.SelectRead), "no connection arrived");
        return new TestPeer(listener.Accept());
    }

    /// <summary>A loopback port nothing listens on.</summary>
    public static ushort ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (ushort)((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public void Dispose() => listener.Dispose();
}
