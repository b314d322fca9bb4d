/*
 * Drives the host's gate connection through server faults and checks how it recovers. xUnit builds
 * a new instance for each test, so each one gets its own GateFlowWorld with dev servers on
 * loopback, and Dispose tears it down. A test usually logs in, sets a fault on the gate server,
 * then either moves the fake clock with Frames or lets traffic arrive with PollUntil, which leaves
 * the clock still. Outcomes are read from the captured log, the server's counters and the states
 * the game script recorded.
 */
using Engine;
using Ostrel;

namespace GateFlow.Tests;

[Collection(GateFlowWorld.Collection)]
public sealed class GateFaultTests : IDisposable
{
    private readonly GateFlowWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Comma-joined connection states in the order the script received them: 0 for a break, 1 for a
    /// reconnection, 3 for a healthy heartbeat. A login followed by a drop therefore reads "3,0".
    /// </summary>
    private string States => world.Joined("Game.states");

    [Theory]
    [InlineData(89999999, false)]
    [InlineData(90000000, true)]
    public void Only_sdk_channels_send_the_device_report_with_the_gate_login(int platformType, bool reported)
    {
        // Must be set before the login, which reads it; the world's constructor has already put 1
        // here, and its disposal puts 1 back for the next test. The two cases sit on either side
        // of the boundary: 89999999 sends no report, 90000000 does.
        AppConst.platformType = platformType;

        world.LogInThroughTheGate();

        var login = world.Servers.Gate.LastLogin!;
        Assert.Equal((uint)platformType, login.ChannelId);
        Assert.Equal(reported, login.Loginfo is not null);
        if (reported)
        {
            Assert.Equal(("android", "tarvo", 2, $"{Screen.height}X{Screen.width}"),
                (login.Loginfo!.OsName, login.Loginfo.PlatformTag, login.Loginfo.GroupId, login.Loginfo.DeviceScreen));
            Assert.StartsWith("_" + DeviceFacts.deviceModel + "_", login.Loginfo.DeviceModel, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_ping_reply_moves_the_server_time_forward_by_half_the_round_trip()
    {
        world.LogInThroughTheGate();
        // The ping is queued 2 s after the connect and written at the end of that frame.
        world.Frames(1, 1);
        world.Frames(1, 1);
        // Waits in real time without running a frame. PollUntil would not do here: its frames
        // could read the reply before the 0.3 s have passed, and the measured round trip would be
        // zero.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (world.Servers.Gate.PingsAnswered == 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the ping was not answered");
            Thread.Sleep(1);
        }
        // The reply waits on the wire while 0.3 s pass on the host's clock.
        world.Frames(1, 0.3);
        world.PollUntil(() => world.Gate.LastRecvPingTime > world.Gate.LastSendPingTime, "the reply did not arrive");

        // The round trip is 300 ms on the host's clock, so the expected server time is the reply's
        // timestamp plus 150 ms.
        var serverTime = new DateTime(1970, 1, 1).AddMilliseconds(world.Servers.Gate.LastPingReply + 150);
        // timestampDelta is host time minus server time, so this leaves just the real time elapsed
        // since the reply was handled. Had the host ignored the trip, the result would be about
        // 150 ms too low and fall below 0; had it added the full 300 ms, it would be 150 ms too
        // high and exceed 100.
        var sinceHandled = DateTime.Now - serverTime - AppConst.timestampDelta;
        Assert.InRange(sinceHandled.TotalMilliseconds, 0, 100);
    }

    [Fact]
    public void After_a_logout_a_close_reports_nothing_and_starts_no_reconnection()
    {
        using var log = new LogCapture();
        world.LogInThroughTheGate();
        Assert.True(world.Gate.ApplyLogout(0));
        world.PollUntil(() => world.Servers.Gate.Connections.Count == 0, "the logout did not close the gate session");

        // Connects directly, without a new login, so that there is an open session whose loss can
        // be tested after the logout.
        world.Gate.ConnectGateServer(world.Servers.Gate.EndPoint.Address.ToString(), (ushort)world.Servers.Gate.EndPoint.Port);
        world.PollUntil(() => world.Net.CanSendToGate(0), "the second gate connect did not complete");
        // The client's connect can complete before the server's accept loop holds the connection.
        world.PollUntil(() => world.Servers.Gate.Connections.Count == 1, "the gate server did not take the second connection");
        // Raised once the second session is up and before the drop, so that the host takes the
        // drop for a deliberate close.
        world.Gate.SetLogoutGame(true);
        world.Servers.Gate.Faults.DropConnections();
        world.PollUntil(() => !world.Net.CanSendToGate(0), "the drop was not noticed");
        // Fifteen seconds cover more than two retry intervals of 5 s, so a reconnection would show
        // up as a third accepted connection.
        for (var i = 0; i < 15; i++)
        {
            world.Frames(1, 1);
        }

        // Each session's first heartbeat reports 3 (the logout forgot the last state); no break, no reconnection.
        Assert.True(log.Contains(LogLevel.Info, "manual close gate server..."));
        Assert.Equal("3,3", States);
        Assert.Equal(2, world.Servers.Gate.AcceptedConnections);
    }

    [Fact]
    public void Without_a_session_nothing_is_sent_and_a_connect_that_cannot_start_is_reported()
    {
        using var log = new LogCapture();

        Assert.False(world.Gate.ApplyReconnectGateServer());
        Assert.False(world.Gate.ApplyPingServer());
        // The failure is returned and logged within the call itself: no frame runs before the log
        // is checked.
        Assert.False(world.Gate.ConnectGateServer("not an address", 1));

        Assert.True(log.Contains(LogLevel.Info, "connect gate server failed..."));
        Assert.Equal(0, world.Servers.Gate.AcceptedConnections);
    }

    [Fact]
    public void A_close_before_the_first_connect_succeeded_asks_for_a_new_login()
    {
        using var log = new LogCapture();
        // Only the gate refuses. The account login still succeeds, so the flow gets as far as its
        // first gate connect.
        world.Servers.Gate.Faults.RefuseConnections = true;
        world.Login.Login();
        world.PollUntil(() => log.Contains(LogLevel.Info, "Connect Logic Server Failed, Please ReLogin..."), "the refused first connect was not reported");
        for (var i = 0; i < 10; i++)
        {
            world.Frames(1, 1);
        }
        // The mark stays 0 because no gate session ever began, and the empty state list shows that
        // the script was told of neither a break nor a reconnection.
        Assert.Equal(0UL, world.Gate.GetStartMark());
        Assert.Equal("", States);
    }

    [Fact]
    public void Reconnection_retries_every_five_seconds_and_gives_up_after_an_hour()
    {
        using var log = new LogCapture();
        var gateServer = world.Servers.Gate;
        world.LogInThroughTheGate();
        // Refusal has to be on before the drop, because the first reconnection attempt is due at
        // once and would otherwise succeed.
        gateServer.Faults.RefuseConnections = true;
        gateServer.Faults.DropConnections();
        world.PollUntil(() => States.EndsWith('0'), "the break was not reported");

        // The first attempt is due at once; then one more than 5 s after the last.
        var failures = () => log.Entries.Count(e => e.Message == "break reconnect failed...");
        world.PollUntil(() => failures() == 1, "the first attempt did not fail");
        var attempts = new List<int>();
        for (var i = 0; i < 13; i++)
        {
            var before = failures();
            world.Frames(1, 1);
            // Lets the attempt finish while the clock stands still, so that its failure is counted
            // in the second that started it.
            world.PollUntil(() => !world.Net.GetGateServerConnection()!.IsConnecting(), "an attempt did not end");
            if (failures() > before)
            {
                attempts.Add(i + 1);
            }
        }
        // Seconds after the first attempt. At 5 the wait is not yet longer than 5 s, so the retry
        // comes at 6; counted from there, the next comes at 12.
        Assert.Equal([6, 12], attempts);

        // An hour after the break the host only asks for a new login, frame after frame.
        world.Frames(1, 3600);
        var given = log.Entries.Count(e => e.Message == "Connect Logic Server Failed, Please ReLogin...");
        // The gate would accept again, and each 6 s frame exceeds the retry interval, so an
        // attempt would now connect. The accepted count staying at 1 proves that none is made.
        gateServer.Faults.RefuseConnections = false;
        world.Frames(1, 6);
        world.Frames(1, 6);
        Assert.Equal(given + 2, log.Entries.Count(e => e.Message == "Connect Logic Server Failed, Please ReLogin..."));
        Assert.Equal(1, gateServer.AcceptedConnections);
        Assert.Equal("3,0", States);
    }

    [Fact]
    public void A_gate_that_accepts_and_closes_at_once_is_tried_every_five_seconds_only()
    {
        var gateServer = world.Servers.Gate;
        world.LogInThroughTheGate();
        gateServer.Faults.HangUpOnAccept = true;
        gateServer.Faults.DropConnections();

        // The first attempt is due at once: it connects, and the server hangs up.
        var connection = world.Net.GetGateServerConnection()!;
        // The two accepted connections are the login's and the first retry's. Waiting for the
        // closing 0 as well makes sure the retry's own break has been handled before the seconds
        // are counted.
        world.PollUntil(() => gateServer.AcceptedConnections == 2 && States.EndsWith('0') && !connection.IsConnected(), "the first attempt did not connect and break");
        var attempts = new List<int>();
        for (var i = 0; i < 13; i++)
        {
            var before = gateServer.AcceptedConnections;
            world.Frames(1, 1);
            world.PollUntil(() => !connection.IsConnecting(), "an attempt did not end");
            // A connect that succeeds ends IsConnecting but leaves the session up until the
            // hang-up is noticed, so both waits are needed before the next second.
            world.PollUntil(() => !connection.IsConnected(), "the server did not hang up");
            if (gateServer.AcceptedConnections > before)
            {
                attempts.Add(i + 1);
            }
        }

        // Connected and closed counts as an attempt like a refusal: the next one more than 5 s later.
        Assert.Equal([6, 12], attempts);
        // Each of the three attempts, at 0, 6 and 12 s, really connected and so reported 1 before
        // breaking.
        Assert.Equal(3, States.Split(',').Count(state => state == "1"));
    }

    [Fact]
    public void A_compressed_reply_reaches_the_scripts_whole_and_an_overlong_header_breaks_the_session()
    {
        var gateServer = world.Servers.Gate;
        world.LogInThroughTheGate();
        world.Frames(1, 0);
        gateServer.Faults.CompressReplies = true;
        // 520 repetitive characters, 13 times 40, which compress well; the echo must match them
        // exactly.
        var text = string.Concat(Enumerable.Repeat("compressible ", 40));

        Assert.True(world.Lua<bool>($"return Game.SendKept(2100, '{text}')"));
        world.PollUntil(() => world.Joined("Game.echoes") == "2100:" + text, "the compressed echo did not arrive whole");

        gateServer.Faults.CompressReplies = false;
        gateServer.Faults.SendOverlongHeader();
        // Still returns true, because no frame has run in which the host could read the bad
        // header.
        Assert.True(world.Lua<bool>("return Game.SendKept(2101, 'x')"));
        // Looks for 0 anywhere in the list, since the polling frames may already have added a
        // reconnection after it.
        world.PollUntil(() => States.Contains('0', StringComparison.Ordinal), "the bad header did not break the session");
        world.Frames(1, 0.1);
        world.PollUntil(() => States.Contains('1', StringComparison.Ordinal), "the host did not reconnect");
        world.PollUntil(() => gateServer.AcceptedConnections == 2, "the server did not see the new session");
    }
}
