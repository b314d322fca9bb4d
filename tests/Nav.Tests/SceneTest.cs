using Engine;

namespace Nav.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "scene";
}

/// <summary>
/// Base of tests that build scenes: the world is process-wide, so these run one at a time, each
/// on an empty world with a fake clock and temporary content folders.
/// </summary>
[Collection(SceneCollection.Name)]
public abstract class SceneTest : IDisposable
{
    protected SceneTest()
    {
        EngineLoop.Reset();
        TempFolder = Directory.CreateTempSubdirectory("nav-scene-").FullName;
        Application.SetPaths(streamingAssetsFolder: Path.Combine(TempFolder, "packaged"),
            persistentDataFolder: Path.Combine(TempFolder, "data"));
        Directory.CreateDirectory(Application.streamingAssetsPath);
        Directory.CreateDirectory(Application.persistentDataPath);
        Clock = new FakeClock();
        Loop = new EngineLoop(Clock);
        Log = new LogCapture();
    }

    protected FakeClock Clock { get; }

    protected EngineLoop Loop { get; }

    protected LogCapture Log { get; }

    protected string TempFolder { get; }

    protected void Frames(int frames, double seconds = 0.1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            Loop.Tick();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>;
    /// with <paramref name="realPause"/> each frame also waits a little for work on other threads.
    /// </summary>
    protected bool FramesUntil(Func<bool> done, int maxFrames, double seconds = 0.1, bool realPause = false)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Frames(1, seconds);
            if (realPause)
            {
                Thread.Sleep(10);
            }
        }
        return done();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Log.Dispose();
        Directory.Delete(TempFolder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
