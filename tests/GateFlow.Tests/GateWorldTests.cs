using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using DevServer.Game;

namespace GateFlow.Tests;

/// <summary>The gate server's world seen through the host's real gate connection: entering the
/// field map, the walkers' move stream, and the player's move requests.</summary>
[Collection(GateFlowWorld.Collection)]
public sealed class GateWorldTests
{
    private static Vector3 Pos(GateFlowWorld world, string path) =>
        new((float)world.Lua<double>($"return {path}.x"), (float)world.Lua<double>($"return {path}.y"), (float)world.Lua<double>($"return {path}.z"));

    [Fact]
    public void A_gate_login_enters_the_field_map_once_and_a_reconnection_does_not_enter_again()
    {
        using var world = new GateFlowWorld();
        var gate = world.Servers.Gate;
        world.LogInThroughTheGate();
        world.PollUntil(() => world.Lua<double>("return Game.enterCount") == 1, "the enter-scene notice did not arrive");

        Assert.Equal("field", world.Lua<string>("return Game.entered.map"));
        Assert.Equal(new Vector3(25, 0, 43), Pos(world, "Game.entered.pos"));
        Assert.Equal(world.Login.m_accountUID, (uint)world.Lua<double>("return Game.entered.charId"));

        gate.Faults.DropConnections();
        world.PollUntil(() => world.Joined("Game.states").EndsWith('0'), "the break was not reported");
        world.Frames(1, 0.1);
        world.PollUntil(() => world.Lua<double?>("return Game.reconnect") == 0, "the reconnection was not accepted");
        for (var i = 0; i < 20; i++)
        {
            Thread.Sleep(5);
            world.Frames(1, 0);
        }

        Assert.Equal(1, gate.ReconnectsAccepted);
        Assert.Equal(1, world.Lua<double>("return Game.enterCount"));
        // Without walkers the world sends no moves and runs no ticks.
        Assert.Equal((0, 0L), ((int)world.Lua<double>("return #Game.moves"), gate.World.Ticks));
    }

    [Fact]
    public void Every_walker_streams_its_moves_along_its_loop_about_ten_times_a_second()
    {
        const int walkers = 8;
        using var world = new GateFlowWorld(walkers);
        var broadcast = world.Servers.Gate.World;
        var loops = WalkerLoops.Field;
        Assert.Equal(walkers, broadcast.Walkers.Count);

        // Nothing reaches a connection before its login and the enter-scene notice; then about 1.5 s of the stream.
        world.LogInThroughTheGate();
        world.PollUntil(() => world.Lua<double>("return #Game.moves") >= walkers * 15, "the walkers' moves did not stream");

        Assert.Null(world.Lua<double?>("return Game.movesBeforeEntering"));
        var moves = (int)world.Lua<double>("return #Game.moves");
        var counts = new Dictionary<uint, int>();
        for (var m = 1; m <= moves; m++)
        {
            var id = (uint)world.Lua<double>($"return Game.moves[{m}].id");
            var index = (int)(id - WalkerBroadcast.FirstId);
            Assert.InRange(index, 0, walkers - 1);
            Assert.Equal("npc" + (index + 1), world.Lua<string>($"return Game.moves[{m}].name"));
            Assert.Equal(3.5, world.Lua<double>($"return Game.moves[{m}].speed"), 5);
            counts[id] = counts.GetValueOrDefault(id) + 1;

            // The position lies on the leg of the walker's loop that ends at the target.
            var loop = loops[index % loops.Count];
            var pos = Pos(world, $"Game.moves[{m}].pos");
            var target = Pos(world, $"Game.moves[{m}].target");
            var leg = Enumerable.Range(0, loop.Count).Single(i => loop[(i + 1) % loop.Count] == target);
            Assert.True(DistanceToSegment(pos, loop[leg], target) < 1e-3, $"{pos} is off the leg {loop[leg]} -> {target}");
        }

        // One move per walker per tick: every walker is heard as often as the others.
        Assert.Equal(walkers, counts.Count);
        Assert.True(counts.Values.Max() - counts.Values.Min() <= 1, string.Join(",", counts.Values));

        // The pace: never more than one tick per 100 ms, and the walkers keep moving (how close
        // to the pace a loaded machine keeps is the benchmark's business, not this test's).
        var ticks = broadcast.Ticks;
        var watch = Stopwatch.StartNew();
        Thread.Sleep(1000);
        var ran = broadcast.Ticks - ticks;
        var most = (long)(watch.Elapsed / WalkerBroadcast.Interval) + 1;
        Assert.InRange(ran, 1, most);
    }

    [Fact]
    public void The_walkers_take_turns_saying_a_line_every_three_seconds()
    {
        using var world = new GateFlowWorld(2);
        world.LogInThroughTheGate();
        var chat = world.Servers.Gate.World.Chat;
        world.PollUntil(() => world.Lua<double>("return #Game.chat") >= 2, "no chat lines");

        // The speakers alternate, and of two lines in a row one shows an item (a round of six,
        // every other one with an item); the first lines may come before the login.
        Assert.Equal(["npc1", "npc2"], new[] { world.Lua<string>("return Game.chat[1].name")!, world.Lua<string>("return Game.chat[2].name")! }.Order());
        var first = world.Lua<double>("return Game.chat[1].itemId or 0") != 0 ? 1 : 2;
        Assert.Equal(0, world.Lua<double>($"return Game.chat[{3 - first}].itemId or 0"));
        Assert.Contains(world.Lua<string>($"return Game.chat[{first}].itemName"), new[] { "Sword of Dawn", "Moon Shield", "Ember Ring" });
        Assert.Equal(WalkerBroadcast.FirstId + (world.Lua<string>("return Game.chat[1].name") == "npc1" ? 0u : 1u), (uint)world.Lua<double>("return Game.chat[1].id"));
        Assert.False(string.IsNullOrEmpty(world.Lua<string>("return Game.chat[2].text")));
        Assert.True(chat.Said >= 2);
        Assert.True(world.Servers.Gate.World.Ticks >= 2 * WalkerChat.EveryTicks);
    }

    [Fact]
    public void A_chat_line_comes_back_to_everyone_named_by_its_account_and_cut_to_length()
    {
        using var world = new GateFlowWorld();
        var gate = world.Servers.Gate;
        world.LogInThroughTheGate();

        Assert.True(world.Lua<bool>("return Game.SendChat('hello field')"));
        Assert.True(world.Lua<bool>($"return Game.SendChat(string.rep('x', {GateServer.MaxChatLength + 30}))"));
        world.PollUntil(() => world.Lua<double>("return #Game.chat") == 2, "the chat lines did not come back");

        Assert.Equal(
            ["tester", "hello field", world.Login.m_accountUID.ToString(CultureInfo.InvariantCulture), GateServer.MaxChatLength.ToString(CultureInfo.InvariantCulture)],
            world.Lua<string>("return table.concat({ Game.chat[1].name, Game.chat[1].text, Game.chat[1].id, #Game.chat[2].text }, '|')")!.Split('|'));
        Assert.Equal(2, gate.ChatLines);
        Assert.Empty(gate.Journal(world.Login.m_accountUID));
    }

    [Fact]
    public void A_move_request_is_kept_for_the_account_and_not_echoed_and_a_malformed_one_drops_the_connection()
    {
        using var world = new GateFlowWorld();
        var gate = world.Servers.Gate;
        world.LogInThroughTheGate();
        var uid = world.Login.m_accountUID;
        Assert.Null(gate.LastMove(uid));

        Assert.True(world.Lua<bool>("return Game.SendMove(3, 3, 10.5, 12)"));
        world.PollUntil(() => gate.MovesReceived == 1, "the move request did not arrive");
        var move = gate.LastMove(uid)!;
        Assert.Equal((3f, 0f, 3f, 10.5f, 0f, 12f), (move.Pos.X, move.Pos.Y, move.Pos.Z, move.Target.X, move.Target.Y, move.Target.Z));
        Assert.True(world.Lua<bool>("return Game.SendKept(2001, 'after')"));
        world.PollUntil(() => world.Joined("Game.echoes") == "2001:after", "the next packet was not echoed");
        Assert.Equal([2001], gate.Journal(uid).Select(p => (int)p.Command));

        // A move request without its members: the gate drops the peer and goes on serving.
        Assert.True(world.Lua<bool>("return Game.net:SendDataToGateServer(373)"));
        world.PollUntil(() => world.Joined("Game.states").EndsWith('0'), "the malformed request did not end the session");
        world.Frames(1, 0.1);
        world.PollUntil(() => gate.ReconnectsAccepted == 1, "the host did not get back in");
        Assert.Equal(1, gate.MovesReceived);
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + (ab * t));
    }
}
