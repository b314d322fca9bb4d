using BenchmarkDotNet.Attributes;
using Desktop.Showcase;
using Engine;

namespace Bench;

/// <summary>
/// One steady frame of the effects load (`--scene effects`) headless: 20 emitters of 500 live
/// particles (born and dying every frame, batched into one mesh each), 50 trails circling, 100
/// UI tiles driven by motion players, all drawn into the recording backend. Time and bytes per
/// frame (the goal is zero).
/// </summary>
[MemoryDiagnoser]
public class EffectsFrameBenchmark
{
    private readonly FakeClock clock = new();
    private EngineLoop loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        loop = HeadlessWindow.Open(clock);
        var emitters = EffectsLoadScene.Build();
        // Past the first second: every trail holds its full length, every emitter its maximum.
        for (var i = 0; i < 90; i++)
        {
            Frame();
        }

        var live = emitters.Sum(e => e.particleCount);
        if (live != EffectsLoadScene.Emitters * EffectsLoadScene.ParticlesEach)
        {
            throw new InvalidOperationException($"the load holds {live} live particles, not {EffectsLoadScene.Emitters * EffectsLoadScene.ParticlesEach}");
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
