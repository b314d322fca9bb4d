/*
 * Starts a login server inside the test process and connects a client to it, once for each key, to
 * see whether a ping brings bytes back. Order matters: Init comes before the connection is
 * fetched, the connection must be up before the ping goes out, and UnInit runs even when an
 * assertion fails. The client is driven by hand, so PumpUntil has to poll it for anything to
 * arrive.
 */
using System.Diagnostics;
using DevServer.Game;
using NetBase;
using Ostrel;

namespace GateFlow.Tests;

/// <summary>The dev back-end scrambles with the key of its own settings, so a client whose key
/// differs is not understood: the login server drops it instead of answering.</summary>
public sealed class ScrambleKeyTests
{
    [Theory]
    [InlineData(Encryption.DefaultKey, true)]
    [InlineData((byte)0x33, false)]
    public void The_login_server_answers_a_ping_only_when_its_key_is_the_clients(byte serverKey, bool answered)
    {
        using var servers = GameServers.Start(new GameServerSettings(Walkers: 0, ScrambleKey: serverKey));
        var net = new GameNetWork();
        Assert.True(net.Init());
        try
        {
            var login = net.GetLoginServerConnection()!;
            Assert.True(login.Connect("127.0.0.1", (ushort)servers.Login.EndPoint.Port));
            PumpUntil(net, login.IsConnected);
            Assert.True(net.SendDataToLoginServer((ushort)ClientToServerCmd.CLIENT_TO_LOGIN_PING, (ByteBuffer?)null));

            // Either outcome ends the wait: an answer raises the incoming flow, a refusal closes
            // the connection. Waiting for one alone would run the other case into the time limit.
            PumpUntil(net, () => net.DownNetWorkFlow > 0 || !login.IsConnected());

            Assert.Equal(answered, net.DownNetWorkFlow > 0);
            Assert.Equal(answered, login.IsConnected());
        }
        finally
        {
            net.UnInit();
        }
    }

    private static void PumpUntil(GameNetWork net, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // Checked before each poll, so a condition that never comes true fails the test after
            // five seconds and does not hang it.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "nothing happened on the connection");
            net.PollAndDispatch();
            Thread.Sleep(1);
        }
    }
}
