using Desktop.Input;
using Desktop.Rendering;
using Desktop.Start;
using Engine;

namespace Desktop;

/// <summary>
/// The desktop host: opens the window (or, headless, a recording backend), builds the start
/// scene and runs the frame loop until the window closes, the game quits or the asked number of
/// frames has run; with a screenshot path, the last frame is saved there.
/// </summary>
public static class DesktopProgram
{
    /// <summary>Printed once the window and its GL context exist.</summary>
    public const string WindowOpenLine = "ostrel: window open";

    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;
    public const string WindowTitle = "Ostrel";
    public const int FrameRate = 60;

    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Run(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"ostrel: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }

        if (StartSettings.Load(AppContext.BaseDirectory, Environment.GetEnvironmentVariable, Console.Error) is not { } settings)
        {
            return ExitUsage;
        }

        Ostrel.HostSettings.Current = settings;

        // raylib aborts the process when it opens a window without a display: check first.
        if (!options.Headless && DisplayCheck.Problem(Environment.GetEnvironmentVariable, XDisplay.CanConnect) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return ExitFailure;
        }

        Debug.MessageLogged += WriteLog;
        try
        {
            IRenderBackend? backend = options.Headless
                ? new NullRenderBackend(WindowWidth, WindowHeight)
                : RaylibRenderBackend.Open(WindowWidth, WindowHeight, WindowTitle, vsync: !options.UnlimitedFps);
            if (backend is null)
            {
                Console.Error.WriteLine("ostrel: the window could not be opened on this display.");
                return ExitFailure;
            }

            if (!options.Headless)
            {
                Console.WriteLine(WindowOpenLine);
            }

            using (backend)
            {
                var servesGame = options.Scene is not (DesktopOptions.CheckScene or DesktopOptions.EmptyScene) && !Showcase.ShowcaseScenes.Has(options.Scene);
                DevServer.Game.GameServers? gameServers = null;
                DevServer.DevBackEnd? backEnd = null;
                if (servesGame && !EmbeddedBackEnd.TryStart(Ostrel.HostSettings.Current, out gameServers, out backEnd))
                {
                    return ExitFailure;
                }

                try
                {
                    return RunLoop(options, backend);
                }
                finally
                {
                    gameServers?.Dispose();
                    backEnd?.DisposeAsync().AsTask().GetAwaiter().GetResult();
                }
            }
        }
        finally
        {
            Debug.MessageLogged -= WriteLog;
        }
    }

    private static int RunLoop(DesktopOptions options, IRenderBackend backend)
    {
        using var window = options.Headless ? null : new RaylibInputSource();
        Engine.Input.source = window;
        Application.targetFrameRate = FrameRate;
        var loop = new EngineLoop { paced = !options.UnlimitedFps };
        RenderPass.Attach(loop, backend);
        switch (options.Scene)
        {
            case DesktopOptions.CheckScene:
                BackendCheckScene.Build();
                break;
            case DesktopOptions.NavDebugScene:
                NavDebug.NavDebugScene.Build();
                break;
            case DesktopOptions.EmptyScene:
                break;
            case var showcase when Showcase.ShowcaseScenes.Has(showcase):
                Showcase.ShowcaseScenes.Build(showcase);
                break;
            default:
                StartScene.Build();
                Ostrel.LuaManager.Api = Ostrel.HostScriptApi.Instance;
                Ostrel.BootScene.Load();
                break;
        }

        if (!options.Headless)
        {
            ScreenshotKey.Attach(backend);
            AudioDevice.Open(Audio.RaylibAudioBackend.Open());
            Ostrel.TerShaderSelector.textureUnitQuery = GlLimits.CombinedTextureUnits;
            Ostrel.TerShaderSelector.on_render_thread_do(0);
        }

        if (options.LogInput)
        {
            InputLogger.Attach();
        }

        if (options.LogAudio)
        {
            AudioLogger.Attach();
        }

        using var signals = ProgramSignals.Register();
        if (options.Profile)
        {
            FrameProfile.Start();
        }

        var ran = RunFrames(loop, backend, options, signals.TakeRestart);

        if (options.Profile)
        {
            FrameProfile.Stop();
            foreach (var line in FrameProfile.ReportLines())
            {
                Console.WriteLine("ostrel: " + line);
            }
        }

        // Also after a quit: a signal between the loop's own check and this one would skip it.
        EngineLoop.Shutdown();
        AudioDevice.Close();

        if (options.ScreenshotPath is { } shot && !File.Exists(shot))
        {
            Console.Error.WriteLine($"ostrel: no screenshot was written to '{shot}'.");
            return ExitFailure;
        }

        Console.WriteLine($"ostrel: {ran} frames");
        return ExitOk;
    }

    /// <summary>
    /// Runs the frames of the program on <paramref name="loop"/>, which owns the frame loop and
    /// its pacing; between frames: a closing window ends the run after its frame (with the
    /// screenshot taken of it), the last asked frame takes the screenshot, and a profile
    /// restart asked by a signal starts the profile over.
    /// </summary>
    internal static int RunFrames(EngineLoop loop, IRenderBackend backend, DesktopOptions options, Func<bool> takeRestart)
    {
        loop.BeforeFrame = ran =>
        {
            var closing = backend.CloseRequested;
            if (options.ScreenshotPath is { } path && (closing || ran + 1 == options.Frames))
            {
                backend.RequestScreenshot(path);
            }

            if (takeRestart() && options.Profile)
            {
                FrameProfile.Start(warmUp: 0);
                Console.WriteLine("ostrel: profile started over");
            }

            if (closing)
            {
                loop.Stop();
            }
        };
        return loop.Run(options.Frames);
    }

    private static void WriteLog(LogEntry entry)
    {
        var stream = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        stream.WriteLine($"[{entry.Level}] {entry.Message}");
    }
}
