using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Single raycasts as the ground snapping casts them: straight down, 2000 long, against layer
/// 13, over a scene of box colliders (half of them on another layer) and one mesh collider of a
/// ground grid; the cost of a cast and whether it allocates.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    private const int GroundLayer = 13;

    [Params(100, 1_000)]
    public int Boxes { get; set; }

    /// <summary>Cells per side of the ground grid (two triangles a cell).</summary>
    [Params(16, 64)]
    public int GroundCells { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        for (var i = 0; i < Boxes; i++)
        {
            var box = new SceneObject("box") { layer = i % 2 == 0 ? GroundLayer : 0 }.AddComponent<BoxCollider>();
            box.transform.position = new Vector3(i % 32 * 3f, 1f, i / 32 * 3f);
        }

        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var step = 96f / GroundCells;
        for (var z = 0; z <= GroundCells; z++)
        {
            for (var x = 0; x <= GroundCells; x++)
            {
                vertices.Add(new Vector3(x * step, MathF.Sin(x * 0.3f) * 0.2f, z * step));
            }
        }

        for (var z = 0; z < GroundCells; z++)
        {
            for (var x = 0; x < GroundCells; x++)
            {
                var a = (z * (GroundCells + 1)) + x;
                var b = a + GroundCells + 1;
                triangles.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        }

        var mesh = new Mesh("ground");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        var ground = new SceneObject("ground") { layer = GroundLayer }.AddComponent<MeshCollider>();
        ground.sharedMesh = mesh;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    /// <summary>Down onto the ground between the boxes.</summary>
    [Benchmark]
    public bool GroundSnapCast() =>
        Physics.Raycast(new Vector3(47.3f, 1000f, 50.6f), -Vector3.UnitY, out _, 2000f, 1 << GroundLayer);
}
