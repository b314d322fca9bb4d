using Engine;

namespace Assets.Tests;

/// <summary>
/// Base of the asset tests: an empty world on a fake clock, a temporary folder, the log captured,
/// and every bundle closed afterwards.
/// </summary>
public abstract class AssetsTest : IDisposable
{
    protected AssetsTest()
    {
        EngineLoop.Reset();
        TempFolder = Directory.CreateTempSubdirectory("assets-tests-").FullName;
        Application.SetPaths(persistentDataFolder: Path.Combine(TempFolder, "data"), streamingAssetsFolder: Path.Combine(TempFolder, "StreamingAssets"));
        Clock = new FakeClock();
        Loop = new EngineLoop(Clock);
        Log = new LogCapture();
        ComponentRegistry.RegisterAssembly(typeof(Ostrel.ResourceManager).Assembly);
    }

    protected FakeClock Clock { get; }

    protected EngineLoop Loop { get; }

    protected LogCapture Log { get; }

    protected string TempFolder { get; }

    protected void Frames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(0.02);
            Loop.Tick();
        }
    }

    /// <summary>Runs frames until the condition holds; background reads get real time to finish.</summary>
    protected void RunUntil(Func<bool> condition, int maxFrames = 500)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Frames(1);
            Thread.Sleep(1);
        }
        Assert.True(condition(), "the condition did not come true within " + maxFrames + " frames");
    }

    /// <summary>Whether a message at that level contains the text.</summary>
    protected bool Logged(LogLevel level, string text) =>
        Log.Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        EngineLoop.Reset();
        Log.Dispose();
        Directory.Delete(TempFolder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
