using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One steady frame of the engine loop with many scripted components: each turns its transform
/// in Update and reads its world position in LateUpdate, and every tenth also runs a routine
/// that resumes every frame. Measures time and bytes allocated per frame (the goal is zero).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private FakeClock clock = null!;
    private EngineLoop loop = null!;

    [Params(1_000, 10_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        clock = new FakeClock();
        loop = new EngineLoop(clock);
        var parent = new SceneObject("Root").transform;
        for (var i = 0; i < Components; i++)
        {
            var spinner = new SceneObject("Spinner" + i).AddComponent<Spinner>();
            spinner.transform.SetParent(parent, false);
            if (i % 10 == 0)
            {
                spinner.StartRoutine(spinner.Pulse());
            }
        }
        // Past the first frames: every component has started.
        for (var i = 0; i < 3; i++)
        {
            Frame();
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

    public sealed class Spinner : SceneBehaviour
    {
        public float angle;
        public float height;
        public int pulses;

        public IEnumerator Pulse()
        {
            while (true)
            {
                pulses++;
                yield return null;
            }
        }

        protected override void Update()
        {
            angle += 90f * Time.frameDuration;
            transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Rotation.DegreesToRadians);
        }

        protected override void LateUpdate() => height = transform.position.Y;
    }
}
