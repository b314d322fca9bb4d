namespace Engine;

/// <summary>
/// Runs the world one frame at a time. A frame: pending starts; fixed steps; updates; routines
/// (next frame, seconds, conditions, requests); named calls and motion players; late updates;
/// particles and trails; end-of-frame routines; queued
/// destroys and scene loads take effect; then the render pass. Creation and enable calls are
/// not part of the frame: they run when a component is added or its object activated. A steady
/// frame allocates nothing. Constructing a loop restarts <see cref="Time"/> on its clock.
/// </summary>
public sealed class EngineLoop
{
    public EngineLoop(IClock? clock = null)
    {
        Clock = clock ?? SystemClock.Instance;
        Time.Restart(Clock);
        Application.isPlaying = true;
    }

    public IClock Clock { get; }

    /// <summary>
    /// False runs frames back to back whatever <see cref="Application.targetFrameRate"/> says, to
    /// measure how fast the machine can go.
    /// </summary>
    public bool paced { get; set; } = true;

    /// <summary>The render pass, called at the end of every frame (the renderer sets it).</summary>
    public Action? Render { get; set; }

    /// <summary>
    /// Called by <see cref="Run"/> before each frame with the number of frames the run has done:
    /// the program's own chores between frames (a closing window, a screenshot to take).
    /// </summary>
    public Action<int>? BeforeFrame { get; set; }

    private bool stopRequested;

    /// <summary>Ends <see cref="Run"/> after the frame in progress (from <see cref="BeforeFrame"/>: the frame about to run).</summary>
    public void Stop() => stopRequested = true;

    private static bool shutDown;

    /// <summary>True while a frame is running; scene loads asked for meanwhile wait for its end.</summary>
    public static bool isInFrame { get; private set; }

    /// <summary>Destroys everything and restores the engine's defaults: open asset bundles closed, time, scenes, folders, preferences in memory.</summary>
    public static void Reset()
    {
        isInFrame = false;
        shutDown = false;
        AssetBundle.Reset();
        World.Reset();
        SceneManager.Reset();
        StoredPreferences.Unload();
        Application.ResetOverrides();
        RenderSettings.Reset();
        TemporaryRenderTextures.Reset();
        NamedCalls.Reset();
        AudioDevice.Reset();
        Time.Restart(Time.Clock);
    }

    /// <summary>Runs one frame.</summary>
    public void Tick()
    {
        FrameProfile.BeginFrame();
        Time.BeginFrame();
        isInFrame = true;
        try
        {
            World.RunStarts();
            while (Time.TryFixedStep())
            {
                World.RunFixedUpdates();
                SceneSimulation.FixedStep(Time.fixedStepDuration);
            }
            World.RunUpdates();
            World.Routines.ResumeAfterUpdate();
            SceneSimulation.Animate(Time.frameDuration);
            World.RunLateUpdates();
            SceneSimulation.Step(Time.frameDuration);
            World.Routines.ResumeEndOfFrame();
            World.ProcessDestroyQueue(Time.timeAsDouble);
            SceneManager.ProcessPendingLoads();
            World.Compact();
        }
        finally
        {
            isInFrame = false;
        }
        Render?.Invoke();
    }

    /// <summary>
    /// Runs frames, paced to <see cref="Application.targetFrameRate"/> on the loop's clock while
    /// <see cref="paced"/>, until <paramref name="frames"/> have run, <see cref="Stop"/> was
    /// called or <see cref="Application.Quit"/> was; after a quit, runs <see cref="Shutdown"/>.
    /// The pacing keeps one schedule for the whole run, so a frame that overslept is made up
    /// by the next wait. Returns the number of frames run.
    /// </summary>
    public int Run(int? frames = null)
    {
        var ran = 0;
        var nextFrameAt = Clock.Now;
        stopRequested = false;
        while ((frames is null || ran < frames) && !Application.isQuitting)
        {
            BeforeFrame?.Invoke(ran);
            Tick();
            ran++;
            if (stopRequested)
            {
                break;
            }

            var rate = paced ? Application.targetFrameRate : 0;
            if (rate <= 0)
            {
                nextFrameAt = Clock.Now;
                continue;
            }
            var period = 1.0 / rate;
            nextFrameAt += period;
            var wait = nextFrameAt - Clock.Now;
            if (wait > 0)
            {
                using var waiting = FrameProfile.Measure(FramePhase.Wait);
                Clock.Sleep(wait);
            }
            else if (wait < -period)
            {
                // Fell more than a frame behind: do not rush to catch up.
                nextFrameAt = Clock.Now;
            }
        }
        if (Application.isQuitting)
        {
            Shutdown();
        }
        return ran;
    }

    /// <summary>
    /// The end of the program, once however often it is asked for: quit calls on every
    /// behaviour, the quitting event, every object destroyed with its calls (the managers shut
    /// down in their OnDestroy), the preferences saved.
    /// </summary>
    public static void Shutdown()
    {
        if (shutDown)
        {
            return;
        }

        shutDown = true;
        Application.isPlaying = false;
        World.InvokeApplicationQuit();
        Application.RaiseQuitting();
        World.DestroyAll();
        StoredPreferences.Save();
    }
}
