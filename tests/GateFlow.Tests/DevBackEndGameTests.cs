/*
 * Starts the HTTP back-end in-process, with or without game servers, and talks to it over real
 * loopback sockets. Listening on port 0 lets the system choose free ports, which the tests then
 * read from HostAndPort and the servers' EndPoint values. The login list tests compare the served
 * text with those ports; the others check port clashes, reopening a refused port and dropping
 * connections. Accepting happens in the background, so tests that count connections poll with a
 * ten-second deadline before asserting.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using DevServer;
using DevServer.Game;

namespace GateFlow.Tests;

/// <summary>The dev back-end's HTTP side beside game servers that took free ports: what its
/// login lists announce and the drop switch that tests call from outside the process.</summary>
public sealed class DevBackEndGameTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so each test has its own content folder. Dispose deletes
    /// it after the test method has ended and its servers have been disposed.
    /// </summary>
    private readonly string content = Directory.CreateTempSubdirectory("ostrel-backend-").FullName;

    public void Dispose() => Directory.Delete(content, recursive: true);

    [Fact]
    public async Task The_login_lists_name_the_ports_the_game_servers_and_the_back_end_took()
    {
        using var servers = GameServers.Start(new GameServerSettings(Walkers: 0));
        await using var backEnd = await DevBackEnd.StartAsync("127.0.0.1:0", content, gameServers: servers);
        using var http = new HttpClient { BaseAddress = new Uri("http://" + backEnd.HostAndPort) };

        var serverList = await http.GetStringAsync(new Uri("/magres/dev/login/Login_server_1_dev.txt", UriKind.Relative));
        var gate = servers.Gate.EndPoint;
        // Each line of the list is split at '#', with the address in field 2 and the port in field
        // 3. Exactly two lines are expected, both leading to the gate.
        Assert.Equal([$"127.0.0.1:{gate.Port}", $"127.0.0.1:{gate.Port}"], serverList.Split('\n').Select(line => line.Split('#')).Select(f => f[2] + ":" + f[3]));
        // Without this check the comparison above could also pass for a list that merely repeats
        // the default port.
        Assert.NotEqual(LoginLists.GatePort, gate.Port);

        using var loginIp = JsonDocument.Parse(await http.GetStringAsync(new Uri("/hotfix/vorn/dev/login/Login_ip_1_dev.txt", UriKind.Relative)));
        var entry = loginIp.RootElement.GetProperty("data")[0];
        Assert.Equal(("127.0.0.1", servers.Login.EndPoint.Port), (entry.GetProperty("ip").GetString(), entry.GetProperty("port").GetInt32()));

        using var errors = JsonDocument.Parse(await http.GetStringAsync(new Uri("/magres/dev/login/Login_error_1_dev.txt", UriKind.Relative)));
        // The log address has to carry the HTTP port actually taken, since port 0 was asked for.
        Assert.Contains(errors.RootElement.GetProperty("data").EnumerateArray(), e => e.GetProperty("msg").GetString() == $"http://{backEnd.HostAndPort}/log");
    }

    [Fact]
    public async Task A_back_end_alone_announces_the_default_ports_and_has_no_drop_switch()
    {
        await using var backEnd = await DevBackEnd.StartAsync("127.0.0.1:0", content);
        using var http = new HttpClient { BaseAddress = new Uri("http://" + backEnd.HostAndPort) };

        Assert.Equal(LoginLists.ServerList, await http.GetStringAsync(new Uri("/magres/dev/login/Login_server_1_dev.txt", UriKind.Relative)));
        // Pins the literal port in the text, which the comparison with the constant above would
        // not notice changing.
        Assert.Contains("#127.0.0.1#18602#", LoginLists.ServerList, StringComparison.Ordinal);
        using var loginIp = JsonDocument.Parse(await http.GetStringAsync(new Uri("/magres/dev/login/Login_ip_1_dev.txt", UriKind.Relative)));
        Assert.Equal(LoginLists.LoginPort, loginIp.RootElement.GetProperty("data")[0].GetProperty("port").GetInt32());
        using var errors = JsonDocument.Parse(await http.GetStringAsync(new Uri("/magres/dev/login/Login_error_1_dev.txt", UriKind.Relative)));
        Assert.Contains(errors.RootElement.GetProperty("data").EnumerateArray(), e => e.GetProperty("msg").GetString() == $"http://{backEnd.HostAndPort}/log");
        using var reply = await Drop(http);
        // Drop sends the switch header, so 404 means the route is absent; where game servers
        // exist, a request lacking the header gets 403 instead.
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }

    [Fact]
    public async Task A_second_back_end_on_the_ports_of_a_running_one_does_not_start()
    {
        using var servers = GameServers.Start(new GameServerSettings(Walkers: 0));
        await using var backEnd = await DevBackEnd.StartAsync("127.0.0.1:0", content, gameServers: servers);
        var login = servers.Login.EndPoint;
        var gate = servers.Gate.EndPoint;

        // Only the login address is in use here; the gate asks for port 0, so the clash can come
        // from nowhere else. The next attempt swaps the roles.
        var takenLogin = Assert.Throws<PortTakenException>(() => GameServers.Start(new GameServerSettings(login.ToString(), "127.0.0.1:0", 0)));
        Assert.Equal((DevListener.LoginServer, login), (takenLogin.Listener, takenLogin.EndPoint));
        Assert.Contains($"port {login.Port}", takenLogin.Message, StringComparison.Ordinal);
        var takenGate = Assert.Throws<PortTakenException>(() => GameServers.Start(new GameServerSettings("127.0.0.1:0", gate.ToString(), 0)));
        Assert.Equal((DevListener.GateServer, gate), (takenGate.Listener, takenGate.EndPoint));
        // No game servers are passed, which leaves the HTTP address as the one thing that can
        // collide.
        var takenHttp = await Assert.ThrowsAsync<PortTakenException>(() => DevBackEnd.StartAsync(backEnd.HostAndPort, content));
        Assert.Equal(DevListener.BackEnd, takenHttp.Listener);

        // Every connection still reaches the first back-end's servers.
        var clients = new List<TcpClient>();
        try
        {
            // If a second listener had come to share the port, some of these connections could
            // land there and the first gate's count would stay below 8.
            for (var i = 0; i < 8; i++)
            {
                var client = new TcpClient();
                clients.Add(client);
                await client.ConnectAsync(gate);
            }
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // A client's connect can complete while the connection still waits in the listen
            // queue, so the accepted count may lag behind.
            while (servers.Gate.AcceptedConnections < 8)
            {
                Assert.True(DateTime.UtcNow < deadline, $"only {servers.Gate.AcceptedConnections} of 8 connections reached the gate");
                await Task.Delay(5);
            }
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task A_refusing_server_listens_again_on_its_port_while_connections_it_accepted_are_open()
    {
        using var servers = GameServers.Start(new GameServerSettings(Walkers: 0));
        using var open = new TcpClient();
        await open.ConnectAsync(servers.Gate.EndPoint);

        // The switch is set and cleared back to back while the first client stays connected, so
        // the port has to be taken again despite that open connection.
        servers.Gate.Faults.RefuseConnections = true;
        servers.Gate.Faults.RefuseConnections = false;

        using var again = new TcpClient();
        await again.ConnectAsync(servers.Gate.EndPoint);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The count carries on across the reopening: one for the first client and one for the
        // second.
        while (servers.Gate.AcceptedConnections < 2)
        {
            Assert.True(DateTime.UtcNow < deadline, "the reopened port accepted nothing");
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task The_drop_switch_closes_every_login_and_gate_connection_and_says_how_many()
    {
        using var servers = GameServers.Start(new GameServerSettings(Walkers: 0));
        await using var backEnd = await DevBackEnd.StartAsync("127.0.0.1:0", content, gameServers: servers);
        using var http = new HttpClient { BaseAddress = new Uri("http://" + backEnd.HostAndPort) };
        using var login = new TcpClient();
        using var gate1 = new TcpClient();
        using var gate2 = new TcpClient();
        await login.ConnectAsync(servers.Login.EndPoint);
        await gate1.ConnectAsync(servers.Gate.EndPoint);
        await gate2.ConnectAsync(servers.Gate.EndPoint);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The drop reports only connections the servers hold, so all three must be registered
        // first or the expected number would vary with timing.
        while (servers.Login.Connections.Count + servers.Gate.Connections.Count < 3)
        {
            Assert.True(DateTime.UtcNow < deadline, "the connections were not accepted");
            await Task.Delay(5);
        }

        // Without the switch header (as a web page would send it) nothing is dropped.
        using var refused = await http.PostAsync(new Uri("/dev/drop-game-connections", UriKind.Relative), null);
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        // The 403 reply alone would not prove that the connections were left alone.
        Assert.Equal(3, servers.Login.Connections.Count + servers.Gate.Connections.Count);

        using var reply = await Drop(http);
        reply.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        Assert.Equal(3, body.RootElement.GetProperty("dropped").GetInt32());

        // Each client sees the server close its end.
        foreach (var client in new[] { login, gate1, gate2 })
        {
            // The timeout turns a connection the server failed to close into an exception instead
            // of a read that blocks forever.
            client.ReceiveTimeout = 10_000;
            // A read of 0 bytes means the peer closed in an orderly way; a reset would throw.
            Assert.Equal(0, client.GetStream().Read(new byte[16]));
        }
        Assert.Equal(0, servers.Login.Connections.Count + servers.Gate.Connections.Count);

        // A repeated drop finds nothing left and reports 0 rather than an error.
        using var again = await Drop(http);
        using var none = JsonDocument.Parse(await again.Content.ReadAsStringAsync());
        Assert.Equal(0, none.RootElement.GetProperty("dropped").GetInt32());
    }

    /// <summary>
    /// Posts to the drop route with the switch header set to 1, the part that the refused plain
    /// post lacks.
    /// </summary>
    private static Task<HttpResponseMessage> Drop(HttpClient http)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri("/dev/drop-game-connections", UriKind.Relative));
        request.Headers.Add(DevBackEnd.DevSwitchHeader, "1");
        return http.SendAsync(request);
    }
}
