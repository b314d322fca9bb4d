using Engine;
using Ostrel;

namespace GateFlow.Tests;

[Collection(GateFlowWorld.Collection)]
public sealed class GateSessionTests : IDisposable
{
    private readonly GateFlowWorld world = new();

    public void Dispose() => world.Dispose();

    private bool LatestPingAnswered() => world.Gate.LastRecvPingTime >= world.Gate.LastSendPingTime;

    // Settled once every ping the host has sent since now has reached the gate server.
    private Func<bool> PingsReached(int receivedBefore)
    {
        var lastSent = world.Gate.LastSendPingTime;
        var expected = receivedBefore;
        return () =>
        {
            if (world.Gate.LastSendPingTime != lastSent)
            {
                lastSent = world.Gate.LastSendPingTime;
                expected++;
            }
            return world.Servers.Gate.PingsReceived >= expected;
        };
    }

    [Fact]
    public void A_ping_leaves_at_the_end_of_its_frame_and_its_reply_is_read_in_the_next()
    {
        world.LogInThroughTheGate();
        var sent = world.Gate.LastSendPingTime;
        var answered = world.Servers.Gate.PingsAnswered;
        for (var frames = 0; world.Gate.LastSendPingTime == sent; frames++)
        {
            Assert.True(frames < 20, "no ping was sent");
            world.Frames(1, 0.5);
        }

        // No frame runs while the server answers: the ping left with the end of its own frame.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (world.Servers.Gate.PingsAnswered == answered)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the ping did not reach the gate server");
            Thread.Sleep(1);
        }
        Assert.True(world.Gate.LastRecvPingTime < world.Gate.LastSendPingTime);
        world.Frames(1, 0);

        Assert.True(world.Gate.LastRecvPingTime >= world.Gate.LastSendPingTime);
    }

    [Fact]
    public void Login_gate_heartbeat_break_reconnection_and_resumed_traffic_lose_nothing()
    {
        using var log = new LogCapture();
        var servers = world.Servers;
        var gateServer = servers.Gate;
        servers.Clock.Offset = TimeSpan.FromHours(1);

        // Login connect, account login, reply to the scripts, tokens stored, gate login.
        world.LogInThroughTheGate();
        var port = servers.Login.EndPoint.Port;
        Assert.True(log.Contains(LogLevel.Info, $"Connect to login server  ... 127.0.0.1:{port}"));
        Assert.True(log.Contains(LogLevel.Info, "Connect LoginServer Success..."));
        Assert.Equal(1, servers.Login.Logins);
        var uid = world.Login.m_accountUID;
        Assert.True(servers.Accounts.IsValid(uid, world.Login.m_logicToken));
        Assert.Equal(LOGIN_STATE.LOGIN_STATE_SUCESS, world.Login.GetLoginState());
        Assert.Equal(0, world.Lua<double>("return Game.gateLogin"));
        Assert.True(log.Contains(LogLevel.Info, "connect gate server success..."));
        Assert.Equal((uid, world.Login.m_logicToken, world.Login.m_loginTokenTime, null),
            (gateServer.LastLogin!.Uid, gateServer.LastLogin.Token, gateServer.LastLogin.LoginTimeStamp, gateServer.LastLogin.Loginfo));
        Assert.Equal("3,22", world.Joined("Game.seen"));

        // Pings about 2 s after the connect, then every 10 s; the replies set the clock offset.
        var connectedAt = GateFlowWorld.Now;
        var sentAt = new List<float>();
        for (var i = 0; i < 23; i++)
        {
            world.Run(1, 1, LatestPingAnswered);
            if (sentAt.Count == 0 || sentAt[^1] != world.Gate.LastSendPingTime)
            {
                sentAt.Add(world.Gate.LastSendPingTime);
            }
        }
        Assert.Equal([connectedAt - 8, connectedAt + 2, connectedAt + 12, connectedAt + 22], sentAt);
        Assert.Equal((3, 3), (gateServer.PingsReceived, gateServer.PingsAnswered));
        Assert.InRange(AppConst.timestampDelta.TotalSeconds, -3600 - 5, -3600 + 5);
        Assert.InRange((double)gateServer.LastClientTick - servers.Clock.NowMilliseconds, -5000, 5000);
        Assert.Equal("3", world.Joined("Game.states"));

        // The back-end drops the gate: state 0; what the game sends meanwhile waits in the cache.
        gateServer.Faults.DropConnections();
        world.PollUntil(() => world.Joined("Game.states") == "3,0", "the break was not reported");
        Assert.False(world.Lua<bool>("return Game.SendKept(2001, 'kept-1')"));
        Assert.False(world.Lua<bool>("return Game.SendKept(2002, 'kept-2')"));

        // The host reconnects on its own and reports 1; the script re-authenticates, and the
        // re-authentication leaves before the cached packets. The heartbeat of the same frame
        // finds the fresh session in time.
        world.Frames(1, 0.1);
        world.PollUntil(() => world.Joined("Game.states").StartsWith("3,0,1", StringComparison.Ordinal), "the reconnection was not reported");
        Assert.Equal("3,0,1,3", world.Joined("Game.states"));
        Assert.True(world.Lua<bool>("return Game.reauthenticated"));
        Assert.True(log.Contains(LogLevel.Info, "break reconnect success..."));
        world.PollUntil(() => world.Joined("Game.echoes") == "2001:kept-1,2002:kept-2", "the cached packets did not come back");
        Assert.Equal((1, 0), (gateServer.ReconnectsAccepted, gateServer.Unauthenticated));
        Assert.Equal(0, world.Lua<double>("return Game.reconnect"));
        Assert.Equal(2, servers.Gate.AcceptedConnections);

        // Traffic resumes.
        Assert.True(world.Lua<bool>("return Game.SendKept(2003, 'after')"));
        world.PollUntil(() => world.Joined("Game.echoes").EndsWith(",2003:after", StringComparison.Ordinal), "traffic did not resume");
        Assert.Equal([2001, 2002, 2003], gateServer.Journal(uid).Select(p => (int)p.Command));

        // The heartbeat: 2 once the replies stop for longer than 12 s, 3 when they come back.
        gateServer.Faults.StopAnsweringPings = true;
        var pingsBefore = gateServer.PingsReceived;
        world.Run(20, 1, PingsReached(pingsBefore));
        Assert.Equal("3,0,1,3,2", world.Joined("Game.states"));
        Assert.True(log.Contains(LogLevel.Warning, "heart beat time out"));
        Assert.True(world.Gate.GetStartMark() == 1 && world.Net.CanSendToGate(0));

        gateServer.Faults.StopAnsweringPings = false;
        world.Run(10, 1, PingsReached(gateServer.PingsReceived));
        world.PollUntil(LatestPingAnswered, "the ping after the pause was not answered");
        world.Frames(1, 0);
        Assert.Equal("3,0,1,3,2,3", world.Joined("Game.states"));
        Assert.Equal(0, gateServer.Unauthenticated);
    }
}
