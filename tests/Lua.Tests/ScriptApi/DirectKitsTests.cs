/*
 * Runs the transform setters from a script and checks the resulting transform on the host side,
 * along with the error a nil object raises.
 */
using System.Numerics;
using Engine;

namespace Lua.Tests.ScriptApi;

/// <summary>The utility kit's transform setters, which compiled scripts call directly.</summary>
public sealed class DirectKitsTests : ScriptWorld
{
    [Fact]
    public void TheTransformSettersAreCalledDirectlyAndPlaceTheObject()
    {
        var walker = new SceneObject("Walker");
        Lua.SetGlobal("walker", walker);

        // The debug query must report a Lua function, not a C one. The last pass leaves x at 300,
        // and pcall adds false and the exception text to the results.
        var results = Run("""
            local kits = Ostrel.GameKits
            for i = 1, 300 do
              kits.SetGoPos(walker, i, 2, 3)
              kits.SetEuler(walker.transform, 0, 90, 0)
              kits.SetLocalScale(walker, 2, 2, 2)
            end
            return debug.getinfo(kits.SetGoPos, "S").what, pcall(kits.SetGoPos, nil, 1, 2, 3)
            """);

        Assert.Equal("Lua", results[0]);
        Assert.Equal(false, results[1]);
        Assert.StartsWith("NullReferenceException: ", (string)results[2]!, StringComparison.Ordinal);
        Assert.Equal(new Vector3(300, 2, 3), walker.transform.position);
        Assert.Equal(90, walker.transform.eulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), walker.transform.localScale);
    }
}
