namespace Engine.Tests;

/// <summary>
/// Base of tests that use the world: each test starts with an empty world on a fake clock, a
/// temporary folder as the writable data folder, and the log captured.
/// </summary>
public abstract class WorldTest : IDisposable
{
    protected WorldTest()
    {
        EngineLoop.Reset();
        Recorder.Calls.Clear();
        TempFolder = Directory.CreateTempSubdirectory("engine-tests-").FullName;
        Application.SetPaths(persistentDataFolder: Path.Combine(TempFolder, "data"));
        Clock = new FakeClock();
        Loop = new EngineLoop(Clock);
        Log = new LogCapture();
        ComponentRegistry.RegisterAssembly(typeof(WorldTest).Assembly);
    }

    protected FakeClock Clock { get; }

    protected EngineLoop Loop { get; }

    protected LogCapture Log { get; }

    protected string TempFolder { get; }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame, <paramref name="frames"/> times.</summary>
    protected void Frames(int frames, double seconds = 0.1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            Loop.Tick();
        }
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Log.Dispose();
        Directory.Delete(TempFolder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
