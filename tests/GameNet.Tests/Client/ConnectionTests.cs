/*
 * Drives the login connection of a GameNetWork over loopback and checks which events it raises, in
 * what order and with which arguments. The constructor initialises the client and then subscribes
 * two handlers that append text to a shared list. The tests compare that list whole, so an extra
 * event fails them as surely as a missing one. Events surface while the client is polled, so a
 * test pumps or settles before it reads the list.
 */
using System.Net;
using System.Net.Sockets;
using NetBase;
using Ostrel;

namespace GameNet.Tests.Client;

public sealed class ConnectionTests : IDisposable
{
    private readonly GameNetWork net = new();
    private readonly List<string> events = [];
    private readonly Connection login;

    public ConnectionTests()
    {
        Assert.True(net.Init());
        login = net.GetLoginServerConnection()!;
        login.RegisterConnectedEvent((c, ok) => events.Add($"connected {ok} {ReferenceEquals(c, login)}"));
        login.RegisterClosedEvent((_, flag) => events.Add($"closed {flag}"));
    }

    public void Dispose() => net.UnInit();

    [Fact]
    public void A_refused_connect_is_reported_once_and_a_second_connect_meanwhile_is_refused()
    {

        Assert.True(login.Connect("127.0.0.1", ClosedPort()));
        Assert.True(login.IsConnecting());
        Assert.False(login.Connect("127.0.0.1", ClosedPort()));
        GameServerPeer.PumpUntil(net, () => events.Count == 1, "the connect result never came");

        Assert.Equal(["connected False True"], events);
        Assert.False(login.IsConnecting() || login.IsConnected());
        Assert.False(login.SendData(new byte[8], 8));
    }

    [Fact]
    public void A_local_close_raises_nothing_and_a_reconnect_replaces_the_session()
    {
        using var peer = new GameServerPeer();
        peer.Connect(net, login);

        peer.Connect(net, login);
        Assert.True(login.Close());
        Assert.False(login.IsConnected());
        Assert.True(login.Close());
        // Twenty more polled frames give an unwanted closed event time to show up before the list
        // is compared.
        peer.Settle(net);

        Assert.Equal(["connected True True", "connected True True"], events);
    }

    [Fact]
    public void The_peers_close_reaches_the_connection_that_held_the_session()
    {
        using var peer = new GameServerPeer();
        peer.Connect(net, login);

        peer.Drop(net, login);

        Assert.Equal(["connected True True", $"closed {SessionCloseFlag.CLOSE_FLAG_PEER_CLOSE}"], events);
        Assert.True(net.GetGateServerConnection()!.Close());
    }

    private static ushort ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port. The probe never listens and is disposed on
        // return, so a connect to that port is refused.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (ushort)((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
