/*
 * Drives DesktopProgram.RunFrames with a null backend and a clock that moves only when something
 * sleeps on it, so the results do not depend on the machine's speed. One test reads the clock
 * after a fixed number of frames; the other ends the run through the backend's close flag, raised
 * from a component's Update. EngineLoop.Reset runs before and after each test, because xUnit
 * builds and disposes a new instance for each.
 */
using Engine;

namespace Desktop.Tests;

/// <summary>The program's frame loop, headless, on a clock whose every sleep runs late as an operating system's does.</summary>
public sealed class FrameLoopTests : IDisposable
{
    private readonly LateWakingClock clock = new();
    private readonly NullRenderBackend backend = new();

    public FrameLoopTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        backend.Dispose();
    }

    [Fact]
    public void TheLoopKeepsOneScheduleSoLateWakingsDoNotAddUp()
    {
        var loop = new EngineLoop(clock);
        Application.targetFrameRate = 30;
        var options = DesktopOptions.Parse(["--headless", "--frames", "60"], out _)!;

        var ran = DesktopProgram.RunFrames(loop, backend, options, () => false);

        // 60 frames at 30 fps end two seconds in (the last wait's lateness on top), not 60 late wakings later.
        Assert.Equal(60, ran);
        // If every wake-up's extra 0.005 s were carried forward, 60 frames would end near 2.3 s;
        // the upper bound of 2.005 s has room for one, and 1e-9 absorbs rounding.
        Assert.InRange(clock.Now, 2.0 - 1e-9, 2.0 + LateWakingClock.Lateness + 1e-9);
    }

    [Fact]
    public void AClosingWindowEndsTheRunAfterTheFrameInProgress()
    {
        var loop = new EngineLoop(clock);
        var frames = new SceneObject("Frames").AddComponent<FrameCounter>();
        frames.closeAt = 5;
        frames.backend = backend;
        var options = DesktopOptions.Parse(["--headless"], out _)!;

        var ran = DesktopProgram.RunFrames(loop, backend, options, () => false);

        // The flag goes up during the fifth update, yet a sixth frame still runs and is counted.
        Assert.Equal(6, ran);
        Assert.Equal(6, frames.updates);
    }

    private sealed class LateWakingClock : IClock
    {
        public const double Lateness = 0.005;

        public double Now { get; private set; }

        public void Sleep(double seconds) => Now += seconds + Lateness;
    }

    private sealed class FrameCounter : SceneBehaviour
    {
        public int closeAt;
        public int updates;
        public NullRenderBackend? backend;

        protected override void Update()
        {
            updates++;
            if (updates == closeAt)
            {
                backend!.CloseRequested = true;
            }
        }
    }
}
