using Engine;

namespace Bench;

/// <summary>A fresh engine drawing into the recording backend at the window's size, on a clock the benchmark advances.</summary>
internal static class HeadlessWindow
{
    public static EngineLoop Open(IClock clock)
    {
        EngineLoop.Reset();
        var loop = new EngineLoop(clock);
        var backend = new NullRenderBackend(1280, 720);
        Screen.Set(1280, 720, 96);
        loop.Render = () => RenderPass.Render(backend);
        return loop;
    }
}
