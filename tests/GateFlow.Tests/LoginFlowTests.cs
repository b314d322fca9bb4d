/*
 * Exercises the account login against the dev login server: a refused connection, a host name that
 * does not resolve, a second login while connected, and the clock offset taken from a ping reply.
 * Each test starts Login and polls with the clock still until the login state shows the expected
 * step. Where something must not happen again, it then runs several one-second frames before
 * counting log messages or server connections.
 */
using Engine;
using Ostrel;

namespace GateFlow.Tests;

[Collection(GateFlowWorld.Collection)]
public sealed class LoginFlowTests : IDisposable
{
    private readonly GateFlowWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Matches the whole message at Info level, so similar wordings are counted apart.
    /// </summary>
    private static int Count(LogCapture log, string message) => log.Entries.Count(e => e.Level == LogLevel.Info && e.Message == message);

    [Fact]
    public void A_refused_login_connection_fails_once_and_the_flow_then_stays_idle()
    {
        using var log = new LogCapture();
        world.Servers.Login.Faults.RefuseConnections = true;

        world.Login.Login();
        world.PollUntil(() => world.Login.GetLoginState() == LOGIN_STATE.LOGIN_STATE_FAIL, "the refusal was not noticed");
        // Ten idle seconds give a retry time to show up as a second message.
        for (var i = 0; i < 10; i++)
        {
            world.Frames(1, 1);
        }

        Assert.Equal(1, Count(log, "Connect LoginServer Fail..."));
        // Compared by prefix because the address and port follow.
        Assert.Equal(1, log.Entries.Count(e => e.Message.StartsWith("Connect to login server  ... ", StringComparison.Ordinal)));
        Assert.Equal(LOGIN_STATE.LOGIN_STATE_FAIL, world.Login.GetLoginState());
        Assert.Equal(0, world.Servers.Login.AcceptedConnections);
    }

    [Fact]
    public void A_login_host_that_does_not_resolve_is_looked_up_once_and_fails_once()
    {
        using var log = new LogCapture();
        // Replaces the loopback address the world has just set; the next world sets it again.
        // Names under .invalid are reserved and never resolve.
        AppConst.SocketAddress = "no-such-login.invalid";

        world.Login.Login();
        world.PollUntil(() => world.Login.GetLoginState() == LOGIN_STATE.LOGIN_STATE_FAIL, "the failed lookup was not noticed");
        for (var i = 0; i < 10; i++)
        {
            world.Frames(1, 1);
        }

        Assert.Equal(1, Count(log, "Connect LoginServer Fail..."));
        Assert.Equal(1, log.Entries.Count(e => e.Message.StartsWith("resolve addr(no-such-login.invalid:", StringComparison.Ordinal)));
        Assert.Equal(0, Count(log, "Connect LoginServer failed!"));
        Assert.Equal(LOGIN_STATE.LOGIN_STATE_FAIL, world.Login.GetLoginState());
    }

    [Fact]
    public void Login_again_while_connected_sends_the_request_once_on_a_new_session_only()
    {
        world.LogInThroughTheGate();
        Assert.Equal(LOGIN_STATE.LOGIN_STATE_SUCESS, world.Login.GetLoginState());
        // Clears the first login's success while its connection is still open, so the state
        // awaited below comes from the second request.
        world.Login.SetLoginState(LOGIN_STATE.LOGIN_STATE_NULL);

        world.Login.Login();
        world.PollUntil(() => world.Login.GetLoginState() == LOGIN_STATE.LOGIN_STATE_SERVER_LOGIN, "the second request was not sent");
        world.PollUntil(() => world.Joined("Game.seen") == "3,22,3", "the second reply did not reach the scripts");
        // One remaining connection means the new session has replaced the old one instead of
        // joining it.
        world.PollUntil(() => world.Servers.Login.Connections.Count == 1, "the first session stayed open");
        // Five more seconds would expose a request sent twice, which would raise Logins above 2.
        for (var i = 0; i < 5; i++)
        {
            world.Frames(1, 1);
        }

        Assert.Equal((2, 2), (world.Servers.Login.AcceptedConnections, world.Servers.Login.Logins));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1800)]
    [InlineData(7200)]
    public void A_login_ping_reply_sets_the_clock_offset_to_the_server_clock(int serverAheadSeconds)
    {
        world.Servers.Clock.Offset = TimeSpan.FromSeconds(serverAheadSeconds);
        // One day lies far outside every expected offset, so any change from it shows that the
        // reply was handled.
        AppConst.timestampDelta = TimeSpan.FromDays(1);
        world.Login.Login();
        world.PollUntil(() => world.Login.GetLoginState() == LOGIN_STATE.LOGIN_STATE_SERVER_LOGIN, "the login was not sent");

        Assert.True(world.Login.ApplyPingServer());
        world.PollUntil(() => AppConst.timestampDelta != TimeSpan.FromDays(1), "the ping reply did not arrive");

        // The offset is host time minus server time, hence the reversed sign: a server 7200 s
        // ahead gives between -7202 and -7198.
        Assert.InRange(AppConst.timestampDelta.TotalSeconds, -serverAheadSeconds - 2, -serverAheadSeconds + 2);
        // Splitting compares whole entries, so a 6 inside a longer number would not count.
        Assert.DoesNotContain("6", world.Joined("Game.seen").Split(','));
    }
}
