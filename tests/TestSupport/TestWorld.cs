using System.Diagnostics;
using Engine;

namespace TestSupport;

/// <summary>
/// One test's engine world: the process-wide world emptied, a fake clock driving a fresh frame
/// loop, the log of this test captured, and a temporary folder laid out like an installed
/// program ("program" with its "StreamingAssets", and "data" as the writable data folder).
/// Disposing empties the world again and deletes the folder.
/// </summary>
public class TestWorld : IDisposable
{
    private bool disposed;

    public TestWorld(string name = "ostrel-test-", double frameSeconds = 0.1, double clockStart = 0)
    {
        EngineLoop.Reset();
        TempFolder = Directory.CreateTempSubdirectory(name).FullName;
        ProgramFolder = Path.Combine(TempFolder, "program");
        Application.SetPaths(
            dataFolder: ProgramFolder,
            streamingAssetsFolder: Path.Combine(ProgramFolder, "StreamingAssets"),
            savedDataFolder: Path.Combine(TempFolder, "data"));
        Directory.CreateDirectory(Application.streamingAssetsPath);
        Directory.CreateDirectory(Application.savedDataPath);
        FrameSeconds = frameSeconds;
        Clock = new FakeClock(clockStart);
        Loop = new EngineLoop(Clock);
        Log = new LogCapture();
    }

    public FakeClock Clock { get; }

    public EngineLoop Loop { get; }

    public LogCapture Log { get; }

    /// <summary>The temporary folder of this test; deleted at the end.</summary>
    public string TempFolder { get; }

    /// <summary>The program's own folder (the engine's data path), with the packaged "StreamingAssets" in it.</summary>
    public string ProgramFolder { get; }

    /// <summary>Game time of one frame of <see cref="Frames"/> unless a frame says otherwise.</summary>
    public double FrameSeconds { get; }

    /// <summary>Runs <paramref name="count"/> frames, each <paramref name="seconds"/> (or <see cref="FrameSeconds"/>) after the last.</summary>
    public void Frames(int count, double? seconds = null)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(seconds ?? FrameSeconds);
            Loop.Tick();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>; with
    /// <paramref name="realPause"/> every frame also gives work on other threads a little real time.
    /// </summary>
    public bool FramesUntil(Func<bool> done, int maxFrames, bool realPause = false)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Frames(1);
            if (realPause)
            {
                Thread.Sleep(10);
            }
        }
        return done();
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, giving other threads and loopback peers
    /// real time between frames; fails after <paramref name="seconds"/> of real time with the last
    /// lines of the log.
    /// </summary>
    public void RunUntil(Func<bool> done, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("the condition did not hold within " + seconds + " s; log: "
                    + string.Join(" | ", Log.Entries.TakeLast(12).Select(e => e.Message)));
            }

            Frames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Whether a line at that level contains the text.</summary>
    public bool Logged(LogLevel level, string text) =>
        Log.Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Dispose(true);
        EngineLoop.Reset();
        Log.Dispose();
        Application.ResetOverrides();
        Directory.Delete(TempFolder, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Ends what a derived world started, before the world is emptied.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
