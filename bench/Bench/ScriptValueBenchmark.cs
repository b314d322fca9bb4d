/*
 * Times single value crossings between Lua and the engine. Setup publishes a scene object and a
 * material as Lua globals, then compiles one chunk per case from a common loop template. Each
 * benchmark only evaluates its chunk, and BenchmarkDotNet divides the time by `Loops` to report
 * one crossing. The cases share one walker and one material, which the writing cases change.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Lua;
using Ostrel;

namespace Bench;

/// <summary>
/// Vectors, rotations and colours crossing the script boundary, 1,000 times a call from a script
/// loop: a Vector3 made in the script, a transform's position read and written, a colour set on a
/// material, and the plain-number form ("GameEx.GetTransformPositionXYZ") beside them.
/// </summary>
[MemoryDiagnoser]
public class ScriptValueBenchmark
{
    private const int Loops = 1000;

    private LuaManager scripts = null!;
    private LuaFunction make = null!;
    private LuaFunction read = null!;
    private LuaFunction write = null!;
    private LuaFunction readNumbers = null!;
    private LuaFunction colour = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        _ = new EngineLoop(new FakeClock());
        var host = new SceneObject("GameManager");
        scripts = host.AddComponent<LuaManager>();
        var lua = scripts.lua!;
        lua.SetGlobal("walker", new SceneObject("Walker"));
        lua.SetGlobal("material", new Material(Shader.Default));
        // Every case gets the same locals and loop around its `body`, so differences between
        // results come from the body. The body may use `i`, running from 1 to 1000 inclusive, and
        // add to `sum`.
        LuaFunction Loop(string body) => lua.Compile($$"""
            local t, m, V, C, XYZ = walker.transform, material, Engine.Vector3, Engine.Color, GameEx.GetTransformPositionXYZ
            local sum = 0
            for i = 1, {{Loops}} do
              {{body}}
            end
            return sum
            """)!;
        // Adding `v.x` reads the new vector back as well; the chunk returns 1 + 2 + ... + 1000 =
        // 500500.
        make = Loop("local v = V(i, 2, 3) sum = sum + v.x");
        read = Loop("sum = sum + t.position.x");
        // Also makes a vector on each pass, so compare it with `make` to judge the assignment
        // alone. `sum` stays 0.
        write = Loop("t.position = V(i, 0, 1)");
        readNumbers = Loop("local x, y, z = XYZ(t) sum = sum + x");
        // The blue channel climbs from 0.001 to 1, so each pass sets a different colour.
        colour = Loop("m.color = C(0.5, 0.5, i / 1000, 1)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scripts.Close();
        EngineLoop.Reset();
    }

    [Benchmark(OperationsPerInvoke = Loops, Description = "Engine.Vector3(x, y, z) made in a script")]
    public double Make() => make.Evaluate<double>();

    [Benchmark(OperationsPerInvoke = Loops, Description = "transform.position read")]
    public double Read() => read.Evaluate<double>();

    [Benchmark(OperationsPerInvoke = Loops, Description = "transform.position = Engine.Vector3(...)")]
    public double Write() => write.Evaluate<double>();

    [Benchmark(OperationsPerInvoke = Loops, Description = "GameEx.GetTransformPositionXYZ (plain numbers)")]
    public double ReadNumbers() => readNumbers.Evaluate<double>();

    [Benchmark(OperationsPerInvoke = Loops, Description = "material.color = Engine.Color(...)")]
    public double Colour() => colour.Evaluate<double>();
}
