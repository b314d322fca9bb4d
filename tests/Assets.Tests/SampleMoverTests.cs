using Lua;

namespace Assets.Tests;

/// <summary>
/// The sample game's mover (content/lua/entity_components/Mover.lua) on the real LuaJIT, its
/// writes to the scene caught by a script stand-in for the position call.
/// </summary>
public sealed class SampleMoverTests : IDisposable
{
    private readonly LuaState lua = new();

    public SampleMoverTests()
    {
        lua.DoString("""
            writes = {}
            EngineApi = { SetPosition = function(object, x, y, z) writes[#writes + 1] = { x, y, z } end }
            """);
        lua.DoString(File.ReadAllText(Path.Combine(SampleContent.Folder, "lua", "entity_components", "Mover.lua")), "@Mover.lua");
    }

    public void Dispose() => lua.Dispose();

    private double[] Run(string code) =>
        (lua.DoString(code) ?? []).Select(Convert.ToDouble).ToArray();

    [Theory]
    // Along one leg: speed 2 for 0.5 s of a 10 m leg.
    [InlineData("{ { x = 10, y = 0, z = 0 } }", 0.5, 1, 0, 0, 0, 1)]
    // Past the first corner: 3 m along x, then 1 m along z.
    [InlineData("{ { x = 3, y = 0, z = 0 }, { x = 3, y = 0, z = 10 } }", 2, 3, 0, 1, 0, 2)]
    // Onto the last point exactly, and arrived.
    [InlineData("{ { x = 0, y = 4, z = 0 } }", 2, 0, 4, 0, 1, 2)]
    // Over the last point: it stops there.
    [InlineData("{ { x = 1, y = 0, z = 0 }, { x = 1, y = 0, z = 1 } }", 5, 1, 0, 1, 1, 3)]
    public void A_step_walks_speed_times_the_time_along_the_legs(string points, double dt, double x, double y, double z, double arrived, double next)
    {
        var result = Run($$"""
            local m = Mover.New({}, 2, 0, 0, 0)
            m:Follow({{points}})
            writes = {}
            local done = m:Step({{dt.ToString(System.Globalization.CultureInfo.InvariantCulture)}})
            local w = writes[#writes]
            return w[1], w[2], w[3], done and 1 or 0, m.next, #writes, m.x
            """);

        Assert.Equal([x, y, z, arrived, next, 1, x], result.Select(v => Math.Round(v, 5)).ToArray());
    }

    [Fact]
    public void A_mover_with_nowhere_to_go_writes_nothing_and_arrives_once()
    {
        var result = Run("""
            local m = Mover.New({}, 1, 0, 0, 0)
            writes = {}
            local idle = m:Step(1)
            m:Follow({ { x = 0.5, y = 0, z = 0 } })
            local first, second = m:Step(1), m:Step(1)
            return idle and 1 or 0, first and 1 or 0, second and 1 or 0, #writes
            """);

        Assert.Equal([0, 1, 0, 1], result);
    }
}
