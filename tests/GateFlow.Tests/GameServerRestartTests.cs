using System.Net.Sockets;
using DevServer.Game;
using Engine;

namespace GateFlow.Tests;

/// <summary>The dev back-end's login and gate servers stopped and started again on their ports
/// while clients are connected or connecting.</summary>
[Collection(GateFlowWorld.Collection)]
public sealed class GameServerRestartTests : IDisposable
{
    private readonly GateFlowWorld world = new();

    public void Dispose() => world.Dispose();

    private string States => world.Joined("Game.states");

    [Fact]
    public void After_a_restart_of_the_back_end_the_host_reconnects_to_the_same_ports_and_its_cached_packets_arrive_once()
    {
        using var log = new LogCapture();
        world.LogInThroughTheGate();
        var uid = world.Login.m_accountUID;
        Assert.True(world.Lua<bool>("return Game.SendKept(2001, 'before')"));
        world.PollUntil(() => world.Joined("Game.echoes") == "2001:before", "the first packet did not come back");

        // The servers' connections closed from their side, and now nothing listens for a while.
        var servers = world.Servers;
        var restart = new Thread(() => servers.Restart(TimeSpan.FromSeconds(1)));
        restart.Start();
        world.PollUntil(() => States.EndsWith('0'), "the stop was not reported");
        Assert.False(world.Lua<bool>("return Game.SendKept(2002, 'while-down')"));
        world.PollUntil(() => log.Contains(LogLevel.Info, "break reconnect failed..."), "no attempt met the stopped gate");
        Assert.True(restart.Join(TimeSpan.FromSeconds(10)), "the servers did not start again");

        // The next attempt, more than 5 s later, finds the new gate on the old port.
        world.Frames(1, 6);
        world.PollUntil(() => States.EndsWith('1') || States.EndsWith("1,3"), "the reconnection was not reported");
        world.PollUntil(() => world.Joined("Game.echoes") == "2001:before,2002:while-down", "the cached packet did not come back");
        Assert.Equal(["while-down"], servers.Gate.Journal(uid).Select(p => System.Text.Encoding.UTF8.GetString(p.Body)));
        Assert.Equal((1, 0), (servers.Gate.ReconnectsAccepted, servers.Gate.Unauthenticated));
    }

    [Fact]
    public void A_stopped_server_keeps_no_connection_not_even_one_accepted_as_it_stopped()
    {
        // Clients connect as fast as they can while the servers restart, again and again, and
        // hold their connections a moment: a gate that has stopped must hold none of them.
        var servers = world.Servers;
        var port = servers.Gate.EndPoint.Port;
        using var stop = new CancellationTokenSource();
        var connectors = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            var held = new Queue<Socket>();
            while (!stop.IsCancellationRequested)
            {
                var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    client.Connect("127.0.0.1", port);
                    held.Enqueue(client);
                }
                catch (SocketException)
                {
                    client.Dispose();
                }
                if (held.Count > 64)
                {
                    held.Dequeue().Dispose();
                }
            }
            while (held.Count > 0)
            {
                held.Dequeue().Dispose();
            }
        })).ToList();
        connectors.ForEach(t => t.Start());
        var outlived = 0;
        var accepted = 0;
        try
        {
            for (var i = 0; i < 1000; i++)
            {
                var old = servers.Gate;
                servers.Restart(TimeSpan.Zero);
                // Time for an accept that was under way to finish.
                Thread.Sleep(2);
                outlived += old.Connections.Count;
                accepted += old.AcceptedConnections;
            }
        }
        finally
        {
            stop.Cancel();
            connectors.ForEach(t => t.Join());
        }
        Assert.True(accepted > 300, "too few connections to show anything: " + accepted);
        Assert.Equal(0, outlived);
    }
}
