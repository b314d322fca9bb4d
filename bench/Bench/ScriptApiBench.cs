/*
 * Measures navigation queries made from Lua against the same queries made from C#. Setup bakes the
 * field map, loads it into the shared `MapManager.map`, draws random pairs from it and stores them
 * twice: in `points` for C# and in the Lua global `Points`. Two Lua chunks are compiled once
 * there, and each benchmark call then runs a whole loop over the pairs on one side. A path query
 * is followed at once by reading its corners by index, before the next query.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lua;
using Ostrel;
using Ostrel.NavBaker;

namespace Bench;

/// <summary>
/// The navigation functions of "GameEx" called from a script loop, beside the same map queries
/// called from C#, over the same 64 random start/end pairs on the baked field. A path query
/// reads its corners back as the game does (GetPathPoint until it answers 0), so the script
/// side pays one boundary crossing per corner as well.
/// </summary>
[MemoryDiagnoser]
public class ScriptApiBench
{
    private const int Pairs = 64;

    private LuaState lua = null!;
    private LuaFunction scriptPaths = null!;
    private LuaFunction scriptNearest = null!;
    private float[] points = null!;

    [GlobalSetup]
    public void Setup()
    {
        var settings = Path.Combine(AppContext.BaseDirectory, "maps", "field", "field.json");
        MapManager.map.InitRecastNavigation(NavMeshFileWriter.Write(NavMeshBaker.Bake(settings)));
        // Seeded before any point is drawn, so that runs query the same pairs and their timings
        // compare.
        NavNative.SeedRandom(7);
        // Pair i fills six floats from i * 6: pair 2 is `points[12]` to `points[17]`, which Lua,
        // counting from 1, reads as `p[13]` to `p[18]`.
        points = new float[Pairs * 6];
        var table = new StringBuilder("Points = {");
        for (var i = 0; i < Pairs; i++)
        {
            var a = MapManager.map.GetRandomPoint();
            var b = MapManager.map.GetRandomPoint();
            float[] pair = [a.X, a.Y, a.Z, b.X, b.Y, b.Z];
            pair.CopyTo(points, i * 6);
            foreach (var v in pair)
            {
                // Invariant culture matters because a decimal comma would split one number into
                // two table entries; "R" keeps the float's exact value. Lua accepts the comma left
                // after the last entry.
                table.Append(v.ToString("R", CultureInfo.InvariantCulture)).Append(',');
            }
        }

        lua = new LuaState();
        GameEx.Init(lua);
        lua.DoString(table.Append('}').ToString());
        // The functions are copied into locals on each call, so the loop pays for the crossings
        // and not for global lookups.
        scriptPaths = lua.Compile($$"""
            local p, TryPath, GetPathPoint = Points, GameEx.TryPath, GameEx.GetPathPoint
            local corners = 0
            for i = 0, {{Pairs - 1}} do
              local o = i * 6
              if TryPath(p[o + 1], p[o + 2], p[o + 3], p[o + 4], p[o + 5], p[o + 6]) == 1 then
                local k = 0
                while GetPathPoint(k) == 1 do k = k + 1 end
                corners = corners + k
              end
            end
            return corners
            """)!;
        scriptNearest = lua.Compile($$"""
            local p, TryNearestPos = Points, GameEx.TryNearestPos
            local sum = 0
            for i = 0, {{Pairs - 1}} do
              local o = i * 6
              local found, x, y, z = TryNearestPos(p[o + 1], p[o + 2], p[o + 3])
              sum = sum + y
            end
            return sum
            """)!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameEx.Dispose();
        lua.Dispose();
        MapManager.map.PrepareNavmesh();
    }

    [Benchmark(OperationsPerInvoke = Pairs, Description = "TryPath + corners, script")]
    public double ScriptTryPath() => scriptPaths.Evaluate<double>();

    [Benchmark(OperationsPerInvoke = Pairs, Description = "TryPath + corners, C#")]
    public int CSharpTryPath()
    {
        var map = MapManager.map;
        var corners = 0;
        for (var i = 0; i < Pairs; i++)
        {
            var p = points.AsSpan(i * 6, 6);
            if (map.TryPath(p[0], p[1], p[2], p[3], p[4], p[5]))
            {
                var k = 0;
                // Indexes start at 0 and the first refusal ends the loop, so k is the corner
                // count: three corners cost four calls.
                while (map.GetPathPoint(k, out _))
                {
                    k++;
                }

                corners += k;
            }
        }

        return corners;
    }

    [Benchmark(OperationsPerInvoke = Pairs, Description = "TryNearestPos, script")]
    public double ScriptTryNearestPos() => scriptNearest.Evaluate<double>();

    [Benchmark(OperationsPerInvoke = Pairs, Description = "TryNearestPos, C#")]
    public float CSharpTryNearestPos()
    {
        var map = MapManager.map;
        var sum = 0f;
        for (var i = 0; i < Pairs; i++)
        {
            var p = points.AsSpan(i * 6, 3);
            // The found flag is ignored, as in the script loop, so both sides do the same work per
            // pair.
            map.TryNearestPos(p[0], p[1], p[2], out var pos);
            sum += pos.Y;
        }

        // Returned so that the JIT cannot drop the queries as unused.
        return sum;
    }
}
