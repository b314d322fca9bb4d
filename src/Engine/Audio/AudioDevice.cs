namespace Engine;

/// <summary>
/// The program's one audio output and the report of what it played: the last
/// <see cref="ReportLength"/> starts of a sound, kept whatever the output, so that tests and
/// machines without speakers can see what would have been heard.
/// </summary>
public static class AudioDevice
{
    public const int ReportLength = 256;

    private static readonly Queue<AudioPlayRecord> Played = new();
    private static IAudioBackend output = new NullAudioBackend();

    public static IAudioBackend backend => output;

    /// <summary>Sounds started so far (all, not only those still in the report).</summary>
    public static long playCount { get; private set; }

    public static IReadOnlyCollection<AudioPlayRecord> played => Played;

    /// <summary>Makes <paramref name="audio"/> the output; the one before is closed.</summary>
    public static void Open(IAudioBackend audio)
    {
        AudioSource.StopAll();
        if (!ReferenceEquals(output, audio))
        {
            output.Dispose();
        }

        output = audio;
    }

    /// <summary>Closes the output; sounds from then on go to a silent one.</summary>
    public static void Close() => Open(new NullAudioBackend());

    /// <summary>Back to a fresh silent output with an empty report.</summary>
    internal static void Reset()
    {
        Close();
        Played.Clear();
        playCount = 0;
    }

    internal static int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        var voice = output.Play(clip, volume, pitch, pan, loop);
        if (voice != 0)
        {
            if (Played.Count == ReportLength)
            {
                Played.Dequeue();
            }

            Played.Enqueue(new AudioPlayRecord(clip.name, volume, pitch, pan, loop, Time.unpausedTimeAsDouble));
            playCount++;
        }

        return voice;
    }

    internal static void Tick()
    {
        AudioSource.UpdateAll();
        output.Tick();
    }
}
