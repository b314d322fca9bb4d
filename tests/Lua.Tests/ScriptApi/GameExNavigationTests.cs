/*
 * Compares the GameEx navigation functions, called from Lua, with direct queries on
 * MapManager.map. The constructor loads the baked field into that shared map and Dispose clears it
 * again, so the script and the host ask the same mesh. Path queries have state: TryPath stores
 * corners in the map, and GetPathPoint reads them by index until the next search.
 */
using System.Numerics;
using Ostrel;

namespace Lua.Tests.ScriptApi;

/// <summary>
/// The navigation functions of "GameEx" called from scripts on the baked field: what the script
/// gets back is, value for value and in order, what the map's own query answers, and the counts
/// of results are the fixed ones the scripts unpack.
/// </summary>
public sealed class GameExNavigationTests : ScriptWorld
{
    public GameExNavigationTests() => FieldMap.LoadIntoMap();

    protected override void Dispose(bool disposing)
    {
        // The map outlives the test, so its mesh is dropped here; after this call queries answer
        // not found.
        MapManager.map.PrepareNavmesh();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Returns the found flag and three coordinates, four values whether or not a point was found.
    /// </summary>
    [Theory]
    [InlineData(10.3, 5, 10.7, 1)] // open ground
    [InlineData(100, 0, 50, 0)] // beyond the edge: not found, the input point comes back
    [InlineData(-3, 0, 50, 0)] // off the mesh
    public void TryNearestPosAnswersFoundAndThePoint(double x, double y, double z, int found)
    {
        // Lua cuts a call in the middle of a list to one value and expands the last one, so the
        // count comes first and the four values follow it, five in all.
        var results = Run($"return select('#', GameEx.TryNearestPos({x}, {y}, {z})), GameEx.TryNearestPos({x}, {y}, {z})");
        Assert.Equal(5, results.Length);
        Assert.Equal(4.0, results[0]);
        Assert.Equal((double)found, results[1]);
        Assert.Equal(found == 1, MapManager.map.TryNearestPos((float)x, (float)y, (float)z, out var expected));
        Assert.Equal(expected, Point(results, 2));
        if (found == 0)
        {
            Assert.Equal(new Vector3((float)x, (float)y, (float)z), Point(results, 2));
        }
    }

    /// <summary>
    /// Only the point is returned, without a found flag, so a script cannot tell a blocked ray from
    /// a free one except by comparing it with the requested end.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 30, 30, 0, 30)] // stops at the wall at x 20
    [InlineData(10, 0, 30, 15, 7, 31)] // open ground: the requested end exactly
    [InlineData(-3, 0, 50, 10, 0, 50)] // start off the mesh: the start
    public void TryRaycastAnswersTheMapsPoint(double sx, double sy, double sz, double ex, double ey, double ez)
    {
        var results = Run($"return GameEx.TryRaycast({sx}, {sy}, {sz}, {ex}, {ey}, {ez})");
        Assert.Equal(3, results.Length);
        Assert.Equal(MapManager.map.TryRaycast((float)sx, (float)sy, (float)sz, (float)ex, (float)ey, (float)ez), Point(results, 0));
    }

    /// <summary>
    /// The script reads corners from index 0 until the flag is no longer 1, so the final i is the
    /// corner count. The results hold ok, i, the four values of that last read, their number, and
    /// then three coordinates per corner: corner 2 starts at 7 + 2 * 3 = 13.
    /// </summary>
    [Fact]
    public void TryPathKeepsTheCornersThatGetPathPointReads()
    {
        var results = Run("""
            local ok = GameEx.TryPath(10, 0, 30, 30, 0, 30)
            local corners, i = {}, 0
            while true do
              local found, x, y, z = GameEx.GetPathPoint(i)
              if found ~= 1 then
                return ok, i, found, x, y, z, select('#', GameEx.GetPathPoint(i)), unpack(corners)
              end
              corners[#corners + 1] = x corners[#corners + 1] = y corners[#corners + 1] = z
              i = i + 1
            end
            """);
        Assert.Equal(1.0, results[0]);
        var count = (int)(double)results[1]!;
        Assert.True(MapManager.map.TryPath(10, 0, 30, 30, 0, 30));
        Assert.Equal(MapManager.map.straightPathCount, count);
        // Start and end alone make two corners; the wall between x 10 and x 30 must add at least
        // one more.
        Assert.True(count > 2, "the path goes round the wall");
        // At the corner count: 0 and the zero point, four values.
        Assert.Equal([0.0, 0.0, 0.0, 0.0, 4.0], results[2..7]);
        for (var i = 0; i < count; i++)
        {
            Assert.True(MapManager.map.GetPathPoint(i, out var corner));
            Assert.Equal(corner, Point(results, 7 + i * 3));
        }
    }

    /// <summary>
    /// With two corners, the valid indexes are 0 and 1, so 2 and -1 lie just outside on either
    /// side. After the failed search even index 0 gives zeros, which shows that the corners of the
    /// earlier path are gone.
    /// </summary>
    [Fact]
    public void GetPathPointOutsideTheCornersAnswersZeros()
    {
        var results = Run("""
            local ok = GameEx.TryPath(10.2, 0, 10.2, 10.4, 0, 10.3) -- one polygon: two corners
            local a = { GameEx.GetPathPoint(2) }
            local b = { GameEx.GetPathPoint(-1) }
            local second = GameEx.GetPathPoint(1) == 1
            local unreachable = GameEx.TryPath(10, 0, 10, 85, 3, 9) -- the platform nothing reaches
            local c = { GameEx.GetPathPoint(0) }
            return ok, second, unreachable, #a, a[1] + a[2] + a[3] + a[4], #b, b[1], c[1], c[2], c[3], c[4]
            """);
        Assert.Equal([1.0, true, 0.0, 4.0, 0.0, 4.0, 0.0, 0.0, 0.0, 0.0, 0.0], results);
    }

    /// <summary>
    /// A failure gives the zero point, unlike TryNearestPos, which returns its input.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 30, 30, 0, 30, 1)]
    [InlineData(10, 0, 30, 10.5, 0, 30.2, 1)]
    [InlineData(-3, 0, 50, 10, 0, 50, 0)] // start off the mesh
    [InlineData(10, 0, 10, 100, 0, 50, 0)] // end off the mesh
    public void TryPathPointAnswersOkAndTheStep(double sx, double sy, double sz, double ex, double ey, double ez, int ok)
    {
        var results = Run($"return GameEx.TryPathPoint({sx}, {sy}, {sz}, {ex}, {ey}, {ez})");
        Assert.Equal(4, results.Length);
        Assert.Equal((double)ok, results[0]);
        Assert.Equal(ok == 1, MapManager.map.TryPathPoint((float)sx, (float)sy, (float)sz, (float)ex, (float)ey, (float)ez, out var next));
        Assert.Equal(ok == 1 ? next : Vector3.Zero, Point(results, 1));
    }

    /// <summary>
    /// The first call runs up to the yield and returns two values; co(-3) resumes it with a new x
    /// while z stays 10.5. The second query therefore returns four values: 0 and its input point
    /// -3, 3, 10.5.
    /// </summary>
    [Fact]
    public void FunctionsCalledFromACoroutineWorkOnItsStack()
    {
        var results = Run("""
            local co = coroutine.wrap(function(x, z)
              local found, px, py, pz = GameEx.TryNearestPos(x, 3, z)
              local nx = coroutine.yield(found, px)
              return select('#', GameEx.TryNearestPos(nx, 3, z)), GameEx.TryNearestPos(nx, 3, z)
            end)
            local found, px = co(10.25, 10.5)
            return found, px, co(-3)
            """);
        Assert.Equal([1.0, 10.25, 4.0, 0.0, -3.0, 3.0, 10.5], results);
    }

    /// <summary>
    /// The constructor has already loaded the field, so the mesh is removed first. The first four
    /// calls contribute one value each, their flag; the raycast comes last and expands to its start
    /// point 1, 2, 3.
    /// </summary>
    [Fact]
    public void BeforeAnyMeshEveryQueryAnswersNotFound()
    {
        MapManager.map.PrepareNavmesh();
        var results = Run("""
            return GameEx.TryNearestPos(10, 0, 10), GameEx.TryPath(10, 0, 10, 12, 0, 12),
              (GameEx.GetPathPoint(0)), (GameEx.TryPathPoint(10, 0, 10, 12, 0, 12)), GameEx.TryRaycast(1, 2, 3, 4, 5, 6)
            """);
        Assert.Equal([0.0, 0.0, 0.0, 0.0, 1.0, 2.0, 3.0], results);
    }

    /// <summary>
    /// A missing argument is reported as "no value", distinct from an explicit nil.
    /// </summary>
    [Theory]
    [InlineData("GameEx.TryNearestPos(1, 'a', 3)", "bad argument #2 (number expected, got string)")]
    [InlineData("GameEx.TryPath(1, 2, 3, 4, 5)", "bad argument #6 (number expected, got no value)")]
    [InlineData("GameEx.GetPathPoint(nil)", "bad argument #1 (number expected, got nil)")]
    [InlineData("GameEx.TryRaycast(1, 2, 3, 4, 5, {})", "bad argument #6 (number expected, got table)")]
    public void WrongArgumentsAreScriptErrors(string call, string message)
    {
        Assert.Contains(message, Fails(call));
        // The state goes on working after the error.
        Assert.Equal(4, Run("return GameEx.TryNearestPos(10, 0, 10)").Length);
    }

    /// <summary>
    /// Script numbers are boxed doubles and must be unboxed as double before narrowing; a direct
    /// cast from object to float would throw.
    /// </summary>
    private static Vector3 Point(object?[] results, int first) =>
        new((float)(double)results[first]!, (float)(double)results[first + 1]!, (float)(double)results[first + 2]!);
}
