namespace Engine;

/// <summary>
/// The video player stand-in: no pictures are decoded, but a playing video advances through its
/// <see cref="frameCount"/> frames at <see cref="frameRate"/> in game time, so what watches the
/// frames (the start video's end) behaves as with a real player. <see cref="frame"/> is -1 while
/// stopped; a video stops by itself after its last frame unless it loops.
/// </summary>
public sealed class VideoPlayer : SceneBehaviour
{
    /// <summary>The frames of the video; 0 until it is known.</summary>
    public ulong frameCount;

    public float frameRate = 30f;

    public bool isLooping;

    private double playedSeconds;

    public bool isPlaying { get; private set; }

    /// <summary>The frame shown; -1 while stopped.</summary>
    public long frame { get; private set; } = -1;

    public void Play()
    {
        if (isPlaying)
        {
            return;
        }

        isPlaying = true;
        frame = Math.Max(frame, 0);
    }

    public void Pause() => isPlaying = false;

    /// <summary>Stops and rewinds: the next <see cref="Play"/> starts at the first frame.</summary>
    public void Stop()
    {
        isPlaying = false;
        playedSeconds = 0;
        frame = -1;
    }

    protected override void Update()
    {
        if (!isPlaying || frameCount == 0)
        {
            return;
        }

        playedSeconds += Time.frameDuration;
        var reached = (long)(playedSeconds * frameRate);
        if (reached < (long)frameCount)
        {
            frame = reached;
            return;
        }

        if (isLooping)
        {
            playedSeconds %= frameCount / (double)frameRate;
            frame = (long)(playedSeconds * frameRate);
            return;
        }

        frame = (long)frameCount - 1;
        isPlaying = false;
    }
}
