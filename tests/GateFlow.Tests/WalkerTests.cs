/*
 * Checks where a Walker stands, and which corner it heads for, after a given time on a closed
 * loop, and which loops and speeds its constructor rejects. Two equal walkers cover the same time,
 * one in ten steps and one in a single step, and must end at the same place.
 */
using System.Numerics;
using DevServer.Game;

namespace GateFlow.Tests;

public sealed class WalkerTests
{
    // A 10 x 4 m loop: 28 m round.
    private static readonly Vector3[] Square = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 4), new(0, 0, 4)];

    /// <summary>
    /// At 3.5 m/s a round takes 8 s. After 3.5 s the walker has gone 12.25 m: past the 10 m corner
    /// and 2.25 m up the next side, towards (10, 0, 4). After 8.5 s it has gone 29.75 m, which is
    /// one round and 1.75 m. After 80 s it has done ten rounds and is back at the start.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0, 0, 0, 0, 10, 0)]
    [InlineData(0, 2.0, 7, 0, 0, 10, 0)]
    [InlineData(0, 3.5, 10, 0, 2.25, 10, 4)]
    [InlineData(0, 8.5, 1.75, 0, 0, 10, 0)]
    [InlineData(10, 1.0, 10, 0, 3.5, 10, 4)]
    [InlineData(0, 80.0, 0, 0, 0, 10, 0)]
    public void A_walker_walks_its_loop_at_its_speed_and_round_again(float start, double seconds, float x, float y, float z, float tx, float tz)
    {
        var walker = new Walker(1001, "npc1", Square, 3.5f, start);
        // In small steps and in one: the same place.
        var stepped = new Walker(1001, "npc1", Square, 3.5f, start);
        for (var i = 0; i < 10; i++)
        {
            stepped.Advance(seconds / 10);
        }
        walker.Advance(seconds);

        foreach (var w in new[] { walker, stepped })
        {
            // The tolerance of a millimetre absorbs the rounding that ten small steps add up.
            Assert.True(Vector3.Distance(new Vector3(x, y, z), w.Position) < 1e-3, $"at {w.Position}");
            Assert.Equal(new Vector3(tx, 0, tz), w.Target);
        }
    }

    [Fact]
    public void A_loop_without_length_or_a_walker_without_speed_is_refused()
    {
        // One point, or two points in the same place, give a loop of length zero.
        Assert.Throws<ArgumentException>(() => new Walker(1, "a", [Vector3.One], 1, 0));
        Assert.Throws<ArgumentException>(() => new Walker(1, "a", [Vector3.One, Vector3.One], 1, 0));
        Assert.Throws<ArgumentException>(() => new Walker(1, "a", Square, 0, 0));
    }
}
