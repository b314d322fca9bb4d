using System.Numerics;
using Engine;
using TestSupport;

namespace Lua.Tests.ScriptApi;

/// <summary>
/// The sample game's other characters (content/lua/entity_systems/Walkers.lua) on the real host:
/// the gate's moves in, the update beat's steps out through the walk batch onto real transforms;
/// only the map's drawing and labels are script stand-ins.
/// </summary>
public sealed class SampleWalkersTests : ScriptWorld
{
    public SampleWalkersTests()
    {
        Load("system", "Beat.lua");
        // Move looks up Walkers only when it is called, so it can be defined before Walkers.lua is
        // loaded.
        Run("""
            MapScene = { name = "field" }
            MapDraw = { Marker = function(name) return Engine.SceneObject(name) end }
            NameLabels = { Attach = function() end }
            Log = { Info = function() end }
            EngineApi = { Destroy = function(object) Engine.Object.DestroyAtOnce(object) end }
            function Move(id, x, z, tx, tz, speed)
              Walkers.OnMove({ id = id, name = "npc" .. id, speed = speed, pos = { x = x, y = 0, z = z }, target = { x = tx, y = 0, z = tz } })
            end
            """);
        Load("entity_systems", "Walkers.lua");
    }

    /// <summary>
    /// DoString gives null on failure, and LastError then becomes the assertion's message. The "@"
    /// prefix makes Lua name the file in its errors.
    /// </summary>
    private void Load(string folder, string file) =>
        Assert.True(Lua.DoString(File.ReadAllText(Path.Combine(Checkout.Root, "content", "lua", folder, file)), "@" + file) is not null, Lua.LastError);

    private static Vector3 At(int id) => SceneObject.Find("Walker npc" + id)!.transform.position;

    [Fact]
    public void WalkersStepTowardTheirTargetsAndStopOnThem()
    {
        Run("Move(1, 0, 0, 10, 0, 2) Move(2, 5, 5, 5, 6, 4)");
        Assert.Equal(Vector3.Zero, At(1));

        // Walker 1 covers 2 * 0.5 = 1 metre. Walker 2 could cover 2 but its target is 1 away, so
        // it stops there instead of overshooting.
        Run("UpdateBeat(0.5, 0.5)");
        Assert.Equal(new Vector3(1, 0, 0), At(1));
        Assert.Equal(new Vector3(5, 0, 6), At(2));

        Run("UpdateBeat(0.5, 0.5)");
        Assert.Equal(new Vector3(2, 0, 0), At(1));
        Assert.Equal(new Vector3(5, 0, 6), At(2));
    }

    [Fact]
    public void AMoveFarFromWhereTheWalkerIsPutsItThereAndANearOneDoesNot()
    {
        Run("Move(1, 0, 0, 10, 0, 2) UpdateBeat(0.5, 0.5)");

        // The walker stands at 1. A report 1.5 away leaves it there; the next one, 3 away, moves
        // it at once to 4.
        Run("Move(1, 2.5, 0, 10, 0, 2)");
        Assert.Equal(new Vector3(1, 0, 0), At(1));

        Run("Move(1, 4, 0, 10, 0, 2)");
        Assert.Equal(new Vector3(4, 0, 0), At(1));

        // The target equals the new position, so the beat leaves the walker at 7.
        Run("Walkers.Remove() Move(1, 7, 0, 7, 0, 2) UpdateBeat(0.5, 0.5)");
        Assert.Equal(1.0, Run("return Walkers.count")[0]);
        Assert.Equal(new Vector3(7, 0, 0), At(1));
    }
}
