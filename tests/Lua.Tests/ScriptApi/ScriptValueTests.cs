/*
 * Checks that vectors, rotations and colours survive the trip between Lua tables and host structs,
 * and that their operators, errors and allocation cost are as expected. Script chunks run through
 * Run or Fails from the base class, while host objects are handed over as Lua globals. Expected
 * numbers are either written out or computed with System.Numerics on the host side.
 */
using System.Numerics;
using Engine;

namespace Lua.Tests.ScriptApi;

/// <summary>Vectors, rotations and colours as the scripts hold them: tables of numbers that cross to the host and back.</summary>
public sealed class ScriptValueTests : ScriptWorld
{
    [Fact]
    public void ValuesCrossBothWaysAsTablesOfNumbers()
    {
        var box = new SceneObject("Box");
        Lua.SetGlobal("box", box);
        // The script writes one vector made by Engine.Vector3 and one plain table, then reads
        // values back. Equal metatables show that what returns is a full vector with operators,
        // not a bare table. Reading p.Y as well as p.x shows that both spellings of a component
        // work.
        var results = Run("""
            local t = box.transform
            t.position = Engine.Vector3(1, 2.5, -3)
            local p = t.position
            t.localScale = { x = 2, y = 3, z = 4 }
            local mesh = Engine.Mesh("m")
            mesh.vertices = { Engine.Vector3(1, 0, 0), { x = 0, y = 1, z = 0 } }
            local back = mesh.vertices
            return type(p), getmetatable(p) == getmetatable(Engine.Vector3(0, 0, 0)), p.x, p.Y, p.z,
              #back, back[2].y, getmetatable(back[1]) == getmetatable(p)
            """);
        Assert.Equal(["table", true, 1.0, 2.5, -3.0, 2.0, 1.0, true], results);
        Assert.Equal(new Vector3(1, 2.5f, -3), box.transform.position);
        Assert.Equal(new Vector3(2, 3, 4), box.transform.localScale);
    }

    [Fact]
    public void BoxedValuesAndCallArgumentsArriveAsValueTablesToo()
    {
        // The function leaves its findings in the global Seen because Lua.Call reports only
        // success; a later chunk reads them.
        Run("function Probe(v, c) Seen = { getmetatable(v) == getmetatable(Engine.Vector3(0, 0, 0)), v.z, c.a } end");
        // The cast boxes the vector, so an argument typed as object is covered next to a Color
        // passed as itself.
        Assert.True(Lua.Call("Probe", (object)new Vector3(1, 2, 3), new Color(1, 0, 0, 0.5f)), Lua.LastError);
        Assert.Equal([true, 3.0, 0.5], Run("return Seen[1], Seen[2], Seen[3]"));
        // The chunk returns a plain table without a metatable, and Evaluate still turns it into a
        // Vector3 from its x, y and z.
        using var make = Lua.Compile("return { x = 4, y = 5, z = 6 }")!;
        Assert.Equal(new Vector3(4, 5, 6), make.Evaluate<Vector3>());
    }

    /// <summary>
    /// Each case returns three numbers, so truth values are turned into 1 or 0 to fit the double
    /// parameters. In the second case 2 * (1, 2, 3) is (2, 4, 6), and taking away 0.5 from each
    /// part gives (1.5, 3.5, 5.5). The rawget case shows that writing v.X stores no separate 'X'
    /// key, so both spellings reach one value. An alpha that is left out or nil becomes 1. The
    /// expected results are exact in binary, so no tolerance is needed.
    /// </summary>
    [Theory]
    [InlineData("local v = Engine.Vector3(1, 2, 3) + Engine.Vector3(10, 20, 30) return v.x, v.y, v.z", 11.0, 22.0, 33.0)]
    [InlineData("local v = 2 * Engine.Vector3(1, 2, 3) - Engine.Vector3(1, 1, 1) / 2 return v.x, v.y, v.z", 1.5, 3.5, 5.5)]
    [InlineData("local v = -Engine.Vector3(1, -2, 3) return v.x, v.y, v.z", -1.0, 2.0, -3.0)]
    [InlineData("local v = Engine.Vector3(3, 4, 0) return v:Length(), Engine.Vector3.Distance(v, Engine.Vector3.Zero), Engine.Vector3.Dot(v, Engine.Vector3.UnitX)", 5.0, 5.0, 3.0)]
    [InlineData("local v = Engine.Vector3.Lerp(Engine.Vector3(0, 0, 0), Engine.Vector3(2, 4, 8), 0.5) return v.x, v.y, v.z", 1.0, 2.0, 4.0)]
    [InlineData("local v = Engine.Vector3(5) return v.x, v.y, v.z", 5.0, 5.0, 5.0)]
    [InlineData("local v = Engine.Vector3(Engine.Vector2(1, 2), 3) return v.x, v.y, v.z", 1.0, 2.0, 3.0)]
    [InlineData("local v = Engine.Vector3(1, 2, 3) v.X = 7 v.y = 8 return v.x, v.Y, rawget(v, 'X') == nil and 1 or 0", 7.0, 8.0, 1.0)]
    [InlineData("local c = Engine.Color(0.25, 0.5, 0.75) return c.r, c.b, c.a", 0.25, 0.75, 1.0)]
    [InlineData("local c = Engine.Color(1, 0, 0, nil) return c.r, c.g, c.a", 1.0, 0.0, 1.0)]
    [InlineData("local v = Engine.Vector3.New(4, 5, 6) return v.x, v.y, v.z", 4.0, 5.0, 6.0)]
    [InlineData("local c = Engine.Color(1, 0.5, 0.5, 1) * Engine.Color(0.5, 0.5, 1, 0.5) return c.r, c.g, c.a", 0.5, 0.25, 0.5)]
    [InlineData("return Engine.Vector3(1, 2, 3) == Engine.Vector3(1, 2, 3) and 1 or 0, Engine.Vector3(1, 2, 3) == Engine.Vector3(1, 2, 4) and 1 or 0, Engine.Color.white.g", 1.0, 0.0, 1.0)]
    public void OperatorsAndMethodsWorkOnTheTables(string code, double a, double b, double c) =>
        Assert.Equal([a, b, c], Run(code));

    [Fact]
    public void RotationsComposeAndTurnVectorsAsTheHostDoes()
    {
        // Quaternion products depend on operand order, so using two different axes would expose a
        // script that multiplies them the other way round.
        var yaw = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var pitch = Quaternion.CreateFromYawPitchRoll(0, 0.25f, 0);
        var both = yaw * pitch;
        var turned = Vector3.Transform(new Vector3(1, 2, 3), both);
        var results = Run("""
            local Q = Engine.Quaternion
            local q = Q.CreateFromYawPitchRoll(0.5, 0, 0) * Q.CreateFromYawPitchRoll(0, 0.25, 0)
            local v = Engine.Vector3.Transform(Engine.Vector3(1, 2, 3), q)
            return q.x, q.y, q.z, q.w, v.x, v.y, v.z, tostring(Q.Identity)
            """);
        Assert.Equal(8, results.Length);
        float[] expected = [both.X, both.Y, both.Z, both.W, turned.X, turned.Y, turned.Z];
        // The first seven results are compared to five decimals, because Lua computes in doubles
        // and the host in floats; the eighth is text and is checked on its own.
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], (double)results[i]!, 5);
        }

        Assert.Equal("Quaternion(0, 0, 0, 1)", results[7]);
    }

    /// <summary>
    /// Argument #2 is the value itself, since the object or left operand counts as #1. The string
    /// '2' is refused although Lua arithmetic would convert it, and { 1, 2, 3 } fails at 'x'
    /// because its keys are 1 to 3. Calling Length with a dot on an incomplete table is reported as
    /// a missing object, which points to the likely slip.
    /// </summary>
    [Theory]
    [InlineData("box.transform.position = { x = 1, y = 2 }", "bad argument #2 (Vector3 expected, got a table whose 'z' is nil)")]
    [InlineData("box.transform.position = { x = 1, y = '2', z = 3 }", "bad argument #2 (Vector3 expected, got a table whose 'y' is string)")]
    [InlineData("box.transform.position = 'up'", "bad argument #2 (Vector3 expected, got string)")]
    [InlineData("box.transform.position = nil", "bad argument #2 (Vector3 expected, got nil)")]
    [InlineData("box.transform:Translate({ 1, 2, 3 })", "bad argument #2 (Vector3 expected, got a table whose 'x' is nil)")]
    [InlineData("local v = Engine.Vector3(1, 2, 3) + 'a'", "bad argument #2 (Vector3 expected, got string)")]
    [InlineData("local v = Engine.Vector3(1, 2, 3) v.w = 1", "cannot set 'w' on Engine.Vector3")]
    [InlineData("Engine.Vector3.Length({ x = 1, y = 2 })", "Engine.Vector3.Length: the object is missing (call it with ':')")]
    public void BadValuesAreScriptErrorsThatSayWhatIsWrong(string code, string message)
    {
        Lua.SetGlobal("box", new SceneObject("Box"));
        Assert.Contains(message, Fails(code));
    }

    [Fact]
    public void MakingReadingAndPassingValuesAllocatesNothingOnTheHost()
    {
        var walker = new SceneObject("Walker");
        Lua.SetGlobal("walker", walker);
        Run("""
            function Step(n)
              local t = walker.transform
              for i = 1, n do
                local p = t.position
                t.position = Engine.Vector3(p.x + 0.01, p.y, p.z - 0.01)
                t.rotation = Engine.Quaternion.Identity
                local c = Engine.Color(0.5, 0.5, 0.5, 1)
              end
            end
            """);
        // The first run is a warm-up, so one-time costs such as host JIT compilation and first-use
        // setup fall outside the measured run.
        Assert.True(Lua.Call("Step", 1000), Lua.LastError);
        // The counter covers the current thread only, so work elsewhere in the process does not
        // disturb it. Reading LastError below lies inside the measured span and must not allocate
        // either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(Lua.Call("Step", 1000), Lua.LastError);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two runs of 1000 steps at 0.01 add up to 20, which proves that the loop really moved the
        // object; two decimals absorb float rounding.
        Assert.Equal(20, walker.transform.position.X, 2);
    }
}
