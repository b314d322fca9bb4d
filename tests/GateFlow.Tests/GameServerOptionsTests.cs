/*
 * Feeds a mixed command line to GameServerOptions, starts servers from the result and checks that
 * the switches reached both. It also checks that an address outside loopback is refused.
 */
using DevServer.Game;

namespace GateFlow.Tests;

public sealed class GameServerOptionsTests
{
    [Fact]
    public void Command_line_switches_reach_both_servers_and_other_options_are_left_alone()
    {
        string[] args = ["--login", "127.0.0.1:0", "--walkers", "2", "--no-ping-replies", "--reply-delay", "25", "--content", "x", "--compress", "--drop-every", "abc"];
        var options = new GameServerOptions();
        var left = new List<string>();
        // The header has no increment: TryTake moves i past what it consumes, and on a refusal the
        // loop moves it by one. "--drop-every" with the non-numeric "abc" is refused, so both
        // words land in the leftovers.
        for (var i = 0; i < args.Length;)
        {
            if (!options.TryTake(args, ref i))
            {
                left.Add(args[i++]);
            }
        }

        Assert.Equal(["--content", "x", "--drop-every", "abc"], left);
        using var servers = options.Start();
        foreach (var faults in new[] { servers.Login.Faults, servers.Gate.Faults })
        {
            Assert.Equal((true, true, false, TimeSpan.FromMilliseconds(25)),
                (faults.StopAnsweringPings, faults.CompressReplies, faults.RefuseConnections, faults.ReplyDelay));
        }
        Assert.Equal(["login " + servers.Login.EndPoint, "gate " + servers.Gate.EndPoint], servers.Addresses);
        Assert.NotEqual(0, servers.Gate.EndPoint.Port);
        Assert.Equal(2, servers.Gate.World.Walkers.Count);
        // Fresh options, untouched by the parsing above, show the default walker count.
        Assert.Equal(GateServer.DefaultWalkers, new GameServerOptions().Settings.Walkers);
    }

    [Fact]
    public void Game_servers_listen_on_loopback_only()
    {
        Assert.Throws<ArgumentException>(() => GameServers.Start(new GameServerSettings(LoginAddress: "0.0.0.0:0")));
    }
}
