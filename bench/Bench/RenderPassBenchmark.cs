using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One render pass over a scene of mesh renderers (two cameras, one culling half of them, and
/// one line of screen text) into the recording backend: the engine-side cost of a frame's
/// drawing and whether a steady frame allocates.
/// </summary>
[MemoryDiagnoser]
public class RenderPassBenchmark
{
    private readonly NullRenderBackend backend = new();

    [Params(1_000, 10_000)]
    public int Renderers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        var mesh = new Mesh("triangle") { vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX] };
        mesh.triangles = [0, 1, 2];
        var material = new Material(Shader.Default);
        var world = new SceneObject("world camera").AddComponent<Camera>();
        world.transform.position = new Vector3(0, 5, -20);
        var second = new SceneObject("layer camera").AddComponent<Camera>();
        second.depth = 1;
        second.cullingMask = 1 << 1;
        second.clearFlags = CameraClearFlags.Depth;
        for (var i = 0; i < Renderers; i++)
        {
            var sceneObject = new SceneObject("r") { layer = i % 2 };
            sceneObject.transform.position = new Vector3(i % 100, 0, i / 100);
            sceneObject.AddComponent<MeshFilter>().sharedMesh = mesh;
            sceneObject.AddComponent<MeshRenderer>().sharedMaterial = material;
        }

        new SceneObject("fps").AddComponent<ScreenText>().text = "FPS 60.0";
        RenderPass.Render(backend);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void RenderFrame() => RenderPass.Render(backend);
}
