namespace Engine;

/// <summary>
/// Frame timing, read by game code. The frame loop sets the frame values at the start of each
/// frame from its clock; <see cref="secondsSinceStart"/> reads the clock live.
/// </summary>
public static class Time
{
    private const float DefaultLongestFrameDuration = 1f / 3f;
    private const float DefaultFixedStepDuration = 0.02f;
    private const float SmoothingFactor = 0.2f;

    private static IClock clock = SystemClock.Instance;
    private static double startedAt = SystemClock.Instance.Now;

    /// <summary>Game seconds of the last frame: the real delta, capped by <see cref="longestFrameDuration"/>, times <see cref="timeScale"/>.</summary>
    public static float frameDuration { get; private set; }

    /// <summary>
    /// <see cref="frameDuration"/> smoothed over recent frames (each frame moves it a fifth of the way
    /// to the new delta), for animations that should not stutter with one slow frame.
    /// </summary>
    public static float smoothedFrameDuration { get; private set; }

    /// <summary>Real seconds of the last frame, uncapped and unscaled.</summary>
    public static float realFrameDuration { get; private set; }

    /// <summary>Game seconds since start at the beginning of this frame.</summary>
    public static float time => (float)timeAsDouble;

    public static double timeAsDouble { get; private set; }

    public static float unpausedTime => (float)unpausedTimeAsDouble;

    public static double unpausedTimeAsDouble { get; private set; }

    /// <summary>Real seconds since the loop started, read from the clock now.</summary>
    public static float secondsSinceStart => (float)secondsSinceStartAsDouble;

    public static double secondsSinceStartAsDouble => clock.Now - startedAt;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Multiplies game time; 0 pauses it (real time goes on).</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>The longest game step one frame may take, so a stall does not jump the game.</summary>
    public static float longestFrameDuration { get; set; } = DefaultLongestFrameDuration;

    /// <summary>Game seconds between fixed steps.</summary>
    public static float fixedStepDuration { get; set; } = DefaultFixedStepDuration;

    /// <summary>Game seconds at the last fixed step.</summary>
    public static float fixedTime => (float)fixedTimeAsDouble;

    public static double fixedTimeAsDouble { get; private set; }

    /// <summary>Frames per second the loop aims at; 0 or less runs as fast as it can.</summary>
    public static int targetFrameRate
    {
        get => Application.targetFrameRate;
        set => Application.targetFrameRate = value;
    }

    internal static IClock Clock => clock;

    /// <summary>Starts time again at zero on <paramref name="newClock"/>, with the default settings.</summary>
    internal static void Restart(IClock newClock)
    {
        clock = newClock;
        startedAt = newClock.Now;
        frameDuration = 0;
        smoothedFrameDuration = 0;
        realFrameDuration = 0;
        timeAsDouble = 0;
        unpausedTimeAsDouble = 0;
        fixedTimeAsDouble = 0;
        frameCount = 0;
        timeScale = 1f;
        longestFrameDuration = DefaultLongestFrameDuration;
        fixedStepDuration = DefaultFixedStepDuration;
    }

    /// <summary>Starts a frame at the clock's reading: frame count and deltas.</summary>
    internal static void BeginFrame()
    {
        var now = clock.Now - startedAt;
        var realDelta = Math.Max(0, now - unpausedTimeAsDouble);
        frameCount++;
        realFrameDuration = (float)realDelta;
        unpausedTimeAsDouble = now;
        var gameDelta = Math.Min(realDelta, longestFrameDuration) * timeScale;
        frameDuration = (float)gameDelta;
        smoothedFrameDuration = frameCount == 1 ? frameDuration : smoothedFrameDuration + ((frameDuration - smoothedFrameDuration) * SmoothingFactor);
        timeAsDouble += gameDelta;
    }

    /// <summary>Takes the next fixed step if game time has reached it.</summary>
    internal static bool TryFixedStep()
    {
        if (fixedStepDuration <= 0 || fixedTimeAsDouble + fixedStepDuration > timeAsDouble)
        {
            return false;
        }
        fixedTimeAsDouble += fixedStepDuration;
        return true;
    }
}
