namespace Engine;

/// <summary>
/// Frame timing, read by game code. The frame loop sets the frame values at the start of each
/// frame from its clock; <see cref="realtimeSinceStartup"/> reads the clock live.
/// </summary>
public static class Time
{
    private const float DefaultMaximumDeltaTime = 1f / 3f;
    private const float DefaultFixedDeltaTime = 0.02f;
    private const float SmoothingFactor = 0.2f;

    private static IClock clock = SystemClock.Instance;
    private static double startedAt = SystemClock.Instance.Now;

    /// <summary>Game seconds of the last frame: the real delta, capped by <see cref="maximumDeltaTime"/>, times <see cref="timeScale"/>.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>
    /// <see cref="deltaTime"/> smoothed over recent frames (each frame moves it a fifth of the way
    /// to the new delta), for animations that should not stutter with one slow frame.
    /// </summary>
    public static float smoothDeltaTime { get; private set; }

    /// <summary>Real seconds of the last frame, uncapped and unscaled.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start at the beginning of this frame.</summary>
    public static float time => (float)timeAsDouble;

    public static double timeAsDouble { get; private set; }

    public static float unscaledTime => (float)unscaledTimeAsDouble;

    public static double unscaledTimeAsDouble { get; private set; }

    /// <summary>Real seconds since the loop started, read from the clock now.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public static double realtimeSinceStartupAsDouble => clock.Now - startedAt;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Multiplies game time; 0 pauses it (real time goes on).</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>The longest game step one frame may take, so a stall does not jump the game.</summary>
    public static float maximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    /// <summary>Game seconds between fixed steps.</summary>
    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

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
        deltaTime = 0;
        smoothDeltaTime = 0;
        unscaledDeltaTime = 0;
        timeAsDouble = 0;
        unscaledTimeAsDouble = 0;
        fixedTimeAsDouble = 0;
        frameCount = 0;
        timeScale = 1f;
        maximumDeltaTime = DefaultMaximumDeltaTime;
        fixedDeltaTime = DefaultFixedDeltaTime;
    }

    /// <summary>Starts a frame at the clock's reading: frame count and deltas.</summary>
    internal static void BeginFrame()
    {
        var now = clock.Now - startedAt;
        var realDelta = Math.Max(0, now - unscaledTimeAsDouble);
        frameCount++;
        unscaledDeltaTime = (float)realDelta;
        unscaledTimeAsDouble = now;
        var gameDelta = Math.Min(realDelta, maximumDeltaTime) * timeScale;
        deltaTime = (float)gameDelta;
        smoothDeltaTime = frameCount == 1 ? deltaTime : smoothDeltaTime + ((deltaTime - smoothDeltaTime) * SmoothingFactor);
        timeAsDouble += gameDelta;
    }

    /// <summary>Takes the next fixed step if game time has reached it.</summary>
    internal static bool TryFixedStep()
    {
        if (fixedDeltaTime <= 0 || fixedTimeAsDouble + fixedDeltaTime > timeAsDouble)
        {
            return false;
        }
        fixedTimeAsDouble += fixedDeltaTime;
        return true;
    }
}
