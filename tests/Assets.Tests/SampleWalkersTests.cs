using Lua;

namespace Assets.Tests;

/// <summary>
/// The sample game's other characters (content/lua/entity_systems/Walkers.lua) on the real
/// LuaJIT: the gate's moves in, the update beat's steps out, the scene calls caught by script
/// stand-ins.
/// </summary>
public sealed class SampleWalkersTests : IDisposable
{
    private readonly LuaState lua = new();

    public SampleWalkersTests()
    {
        lua.DoString(File.ReadAllText(Path.Combine(SampleContent.Folder, "lua", "system", "Beat.lua")), "@Beat.lua");
        lua.DoString("""
            MapScene = { name = "field" }
            MapDraw = { Marker = function(name) return { name = name } end }
            NameLabels = { Attach = function() end }
            Log = { Info = function() end }
            placed = {}
            EngineApi = {
              SetPosition = function(object, x, y, z) placed[object.name] = string.format("%.2f %.2f %.2f", x, y, z) end,
              Destroy = function() end,
              Distance2D = function(ax, az, bx, bz) return math.sqrt((bx - ax) ^ 2 + (bz - az) ^ 2) end,
            }
            function Move(id, x, z, tx, tz, speed)
              Walkers.OnMove({ id = id, name = "npc" .. id, speed = speed, pos = { x = x, y = 0, z = z }, target = { x = tx, y = 0, z = tz } })
            end
            """);
        lua.DoString(File.ReadAllText(Path.Combine(SampleContent.Folder, "lua", "entity_systems", "Walkers.lua")), "@Walkers.lua");
    }

    public void Dispose() => lua.Dispose();

    private string At(int id) => (string)lua.DoString($"return placed['Walker npc{id}']")![0]!;

    [Fact]
    public void Walkers_step_toward_their_targets_and_stop_on_them()
    {
        lua.DoString("Move(1, 0, 0, 10, 0, 2) Move(2, 5, 5, 5, 6, 4)");
        // The first move for an id places the walker at the reported position at once, before any
        // beat.
        Assert.Equal("0.00 0.00 0.00", At(1));

        // Walker 1 covers 2 * 0.5 = 1 m along x. Walker 2 could cover 4 * 0.5 = 2 m but is only 1
        // m from its target, so it ends on it.
        lua.DoString("UpdateBeat(0.5, 0.5)");
        Assert.Equal("1.00 0.00 0.00", At(1));
        Assert.Equal("5.00 0.00 6.00", At(2));

        // Stopped on its target: no more writes.
        lua.DoString("placed['Walker npc2'] = nil UpdateBeat(0.5, 0.5)");
        Assert.Equal("2.00 0.00 0.00", At(1));
        Assert.Null(lua.DoString("return placed['Walker npc2']")![0]);
    }

    [Fact]
    public void A_move_far_from_where_the_walker_is_puts_it_there_and_a_near_one_does_not()
    {
        lua.DoString("Move(1, 0, 0, 10, 0, 2) UpdateBeat(0.5, 0.5)");

        // The walker stands at x = 1. A report of 2.5 is 1.5 m off and leaves it there; the later
        // report of 4 is 3 m off and moves it at once, so the limit lies between those distances.
        lua.DoString("Move(1, 2.5, 0, 10, 0, 2)");
        Assert.Equal("1.00 0.00 0.00", At(1));

        lua.DoString("Move(1, 4, 0, 10, 0, 2)");
        Assert.Equal("4.00 0.00 0.00", At(1));

        // After Remove the same id can be used again, and the count ends at 1.
        lua.DoString("Walkers.Remove() Move(1, 7, 0, 7, 0, 2)");
        Assert.Equal(1, Convert.ToInt32(lua.DoString("return Walkers.count")![0]));
        Assert.Equal("7.00 0.00 0.00", At(1));
    }
}
