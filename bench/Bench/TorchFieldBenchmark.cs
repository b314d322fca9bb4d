using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Ostrel;

namespace Bench;

/// <summary>
/// One steady frame of a field of 200 torches (20 × 10, 3 m apart, the sample game's torch:
/// at most 12 particles, 14 born a second, 0.7 s each), seen by one camera and drawn into the
/// recording backend: each torch its own particle system, or the same torches under a
/// <see cref="ParticleSystemBatch"/> that merged them at start into one source re-emitting at the
/// other 199 places. Setup prints the particle systems simulated, the live particles and the
/// draw calls of a frame.
/// </summary>
[MemoryDiagnoser]
public class TorchFieldBenchmark
{
    public const int Columns = 20;
    public const int Rows = 10;

    private readonly FakeClock clock = new();
    private readonly NullRenderBackend backend = new(1280, 720);
    private EngineLoop loop = null!;

    [Params(false, true)]
    public bool Batched { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        loop = new EngineLoop(clock);
        Screen.Set(1280, 720, 96);
        loop.Render = () => RenderPass.Render(backend);
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>().farClipPlane = 500f;
        camera.transform.position = new Vector3(30f, 40f, -25f);
        camera.transform.LookAt(new Vector3(30f, 0f, 15f));
        var root = new SceneObject("Torches");
        if (Batched)
        {
            root.AddComponent<ParticleSystemBatch>();
        }

        var material = new Material(Shader.Find(BuiltInShaders.TintedAdditive)) { name = "torch" };
        for (var i = 0; i < Columns * Rows; i++)
        {
            var torch = new SceneObject($"Torch {i}");
            torch.transform.SetParent(root.transform, false);
            torch.transform.position = new Vector3((i % Columns) * 3f, 0.3f, (i / Columns) * 3f);
            var emitter = torch.AddComponent<ParticleEmitter>();
            emitter.sharedMaterial = material;
            emitter.maxParticles = 12;
            emitter.startSize = 1f;
            emitter.startSpeed = 1.6f;
            emitter.startLifetime = 0.7f;
            emitter.emissionRate = 14f;
            emitter.spreadAngle = 10f;
            emitter.shapeRadius = 0.15f;
            emitter.randomSeed = i + 1;
        }

        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        var systems = root.GetComponentsInChildren<ParticleEmitter>();
        var draws = backend.Commands.Count(c => c.kind == DrawCommandKind.Mesh);
        Console.WriteLine($"// torches: batched={Batched} systems simulated={systems.Length} live particles={systems.Sum(s => s.particleCount)} draw calls={draws}");
        if (draws != systems.Length)
        {
            throw new InvalidOperationException($"{draws} draws for {systems.Length} systems");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void Frame()
    {
        clock.Advance(1.0 / 60.0);
        loop.Tick();
    }
}
