using System.Numerics;
using DevServer.Game;

namespace Nav.Tests;

/// <summary>The dev gate server's walker loops and spawn point against the real field mesh: every
/// waypoint is on the mesh and every leg a straight walk along its surface.</summary>
public sealed class WalkerLoopTests
{
    [Fact]
    public void Every_waypoint_is_on_the_field_mesh_and_every_leg_is_walkable()
    {
        var map = BakedMaps.Load(BakedMaps.Field);
        foreach (var point in WalkerLoops.Field.SelectMany(loop => loop).Append(WalkerLoops.Spawn))
        {
            Assert.True(map.FindNearestPos(point, out var nearest), $"{point} has no polygon near it");
            Assert.True(Vector2.Distance(new(point.X, point.Z), new(nearest.X, nearest.Z)) <= 0.3f, $"{point} is off the mesh (nearest {nearest})");
        }

        foreach (var loop in WalkerLoops.Field)
        {
            for (var i = 0; i < loop.Count; i++)
            {
                var (from, to) = (loop[i], loop[(i + 1) % loop.Count]);
                var reached = map.TryRaycast(from.X, from.Y, from.Z, to.X, to.Y, to.Z);
                Assert.True(Vector3.Distance(reached, to) < 0.01f, $"the leg {from} -> {to} stops at {reached}");
            }
        }
    }

    [Fact]
    public void A_leg_through_a_wall_is_caught()
    {
        // Across the long wall at x 20: the check above would fail for such a leg.
        var map = BakedMaps.Load(BakedMaps.Field);
        var reached = map.TryRaycast(15, 0, 30, 25, 0, 30);
        Assert.True(reached.X < 20, $"the ray went through the wall to {reached}");
    }
}
