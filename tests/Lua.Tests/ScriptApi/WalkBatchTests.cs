/*
 * Moves scene objects through a WalkBatch driven from Lua and compares the step counts and final
 * transforms with hand-worked values. A script makes a batch, puts objects into numbered slots,
 * gives them targets and speeds, then calls Step with the elapsed seconds. Slots start at 1 and
 * must be put before other calls use them.
 */
using System.Numerics;
using Engine;

namespace Lua.Tests.ScriptApi;

/// <summary>The host's walk batch as the scripts drive it: per-object calls and the step run on the compiled route.</summary>
public sealed class WalkBatchTests : ScriptWorld
{
    [Fact]
    public void ObjectsWalkTowardTheirTargetsAtTheirSpeedsAndStopOnThem()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.transform.position = new Vector3(5, 0, 5);
        Lua.SetGlobal("a", a);
        Lua.SetGlobal("b", b);

        // The batch starts with room for one, and putting slot 3 grows it to three. Step returns
        // how many objects were walking when it began, so b still counts in the step that brings
        // it to its target: 2, then 1. The last result is "Lua" rather than "C" because Step is
        // itself a Lua function, which LuaJIT can compile.
        var results = Run("""
            batch = Ostrel.WalkBatch(1)
            batch:Put(1, a)
            batch:Put(3, b)
            batch:WalkTo(1, 10, 0, 0, 2)
            batch:WalkTo(3, 5, 0, 6, 4)
            local first = batch:Step(0.5)
            local second = batch:Step(0.5)
            local steps = 0
            for i = 1, 300 do steps = steps + batch:Step(0.001) end
            return first, second, steps, batch.capacity, batch:DistanceXZ(3, 5, 9), debug.getinfo(batch.Step, "S").what
            """);

        // b reaches its target in the first half second and stops; a walks on at 2 a second.
        Assert.Equal([2.0, 1.0, 300.0, 3.0, 3.0, "Lua"], results);
        // Two half-second steps at speed 2 give 2, and 300 steps of 0.001 add 0.6. The tolerance
        // covers rounding over the many small additions.
        Assert.Equal(2.6f, a.transform.position.X, 3);
        Assert.Equal(0f, a.transform.position.Z);
        Assert.Equal(new Vector3(5, 0, 6), b.transform.position);
    }

    [Fact]
    public void APlacedObjectJumpsAndWalksOnFromThereAndADestroyedOneIsPassedOver()
    {
        var parent = new SceneObject("Field");
        parent.transform.position = new Vector3(100, 0, 0);
        var walker = new SceneObject("Walker");
        // False keeps the local position, so the walker starts at world x 100, not 0.
        walker.transform.SetParent(parent.transform, false);
        var gone = new SceneObject("Gone");
        Lua.SetGlobal("walker", walker);
        Lua.SetGlobal("gone", gone);

        // Place comes after WalkTo and keeps the target: from 104, one second at speed 1 leads to
        // world x 105, which is local 5 under the parent.
        var results = Run("""
            batch = Ostrel.WalkBatch(4)
            batch:Put(1, walker)
            batch:Put(2, gone)
            batch:WalkTo(1, 110, 0, 0, 1)
            batch:WalkTo(2, 1, 0, 0, 1)
            batch:Place(1, 104, 0, 0)
            Engine.Object.DestroyAtOnce(gone)
            return batch:Step(1)
            """);

        // World positions, under a moved parent; the destroyed object's slot still counts as walking.
        Assert.Equal(2.0, results[0]);
        Assert.Equal(new Vector3(105, 0, 0), walker.transform.position);
        Assert.Equal(new Vector3(5, 0, 0), walker.transform.localPosition);
    }

    /// <summary>
    /// In Lua 0 / 0 is not a number and 1 / 0 is infinity. A good walk toward 9 is started before
    /// the call under test, so a step count of 0 shows that the call ended it. In the last case the
    /// position stays 2, so the damaged Place was not applied.
    /// </summary>
    [Theory]
    [InlineData("batch:WalkTo(1, 0 / 0, 0, 0, 1)")]
    [InlineData("batch:WalkTo(1, 1 / 0, 0, 0, 1)")]
    [InlineData("batch:WalkTo(1, 9, 0, 0, -1)")]
    [InlineData("batch:WalkTo(1, 9, 0, 0, 0 / 0)")]
    [InlineData("batch:Place(1, 0 / 0, 0, 0) batch:WalkTo(1, 9, 0, 0, 0)")]
    public void ADamagedPointOrSpeedStopsTheObjectWhereItIs(string call)
    {
        var walker = new SceneObject("Walker");
        Lua.SetGlobal("walker", walker);

        var moved = Run($"batch = Ostrel.WalkBatch(1) batch:Put(1, walker) batch:Place(1, 2, 0, 0) batch:WalkTo(1, 9, 0, 0, 1) {call} return batch:Step(1)");

        Assert.Equal([0.0], moved);
        Assert.Equal(new Vector3(2, 0, 0), walker.transform.position);
    }

    [Theory]
    [InlineData("batch:Put(0, nil)", "WalkBatch.Put: slot 0 is below 1")]
    [InlineData("batch:Place(3, 0, 0, 0)", "WalkBatch.Place: slot 3 holds nothing (slots 1..2 were put)")]
    [InlineData("batch:Clear() batch:WalkTo(1, 0, 0, 0, 1)", "WalkBatch.WalkTo: slot 1 holds nothing (slots 1..0 were put)")]
    [InlineData("batch:DistanceXZ(-1, 0, 0)", "WalkBatch.DistanceXZ: slot -1 holds nothing (slots 1..2 were put)")]
    public void SlotsOutsideThePutOnesAreScriptErrors(string call, string error)
    {
        // Putting nil into slot 2 still extends the range to 1..2. Clear empties it to 1..0, so
        // slot 1 is then refused whatever the batch's capacity.
        Run("batch = Ostrel.WalkBatch(2) batch:Put(2, nil)");

        Assert.Contains(error, Fails(call), StringComparison.Ordinal);
    }
}
