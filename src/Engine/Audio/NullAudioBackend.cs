namespace Engine;

/// <summary>
/// A silent output: voices last as long as their clip would sound (its length from a WAV
/// header, one second for anything else), divided by the pitch, in unscaled game time, so
/// that code waiting for a sound to end behaves as it would with speakers.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<int> finished = [];
    private int next;

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        var voice = ++next;
        voices[voice] = new Voice(Math.Max(1e-3, WaveSeconds(clip.data)), pitch, Time.unpausedTimeAsDouble, loop, 0.0);
        return voice;
    }

    public void Set(int voice, float volume, float pitch, float pan)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            voices[voice] = v with { pitch = pitch };
        }
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && v.pausedAt == 0.0 && !v.Ended(Time.unpausedTimeAsDouble);

    public void Pause(int voice)
    {
        if (voices.TryGetValue(voice, out var v) && v.pausedAt == 0.0)
        {
            voices[voice] = v with { pausedAt = Time.unpausedTimeAsDouble };
        }
    }

    public void Resume(int voice)
    {
        if (voices.TryGetValue(voice, out var v) && v.pausedAt != 0.0)
        {
            voices[voice] = v with { started = v.started + (Time.unpausedTimeAsDouble - v.pausedAt), pausedAt = 0.0 };
        }
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void Tick()
    {
        var now = Time.unpausedTimeAsDouble;
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.pausedAt == 0.0 && v.Ended(now))
            {
                finished.Add(id);
            }
        }

        foreach (var id in finished)
        {
            var v = voices[id];
            if (v.loop)
            {
                voices[id] = v with { started = now };
            }
            else
            {
                voices.Remove(id);
            }
        }
    }

    public void Dispose() => voices.Clear();

    /// <summary>The length of a PCM WAV file from its header: data bytes over bytes a second; 1 s when it is no such file.</summary>
    internal static double WaveSeconds(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
        {
            return 1.0;
        }

        var byteRate = 0;
        for (var at = 12; at + 8 <= data.Length;)
        {
            var size = BitConverter.ToInt32(data.Slice(at + 4, 4));
            if (size < 0)
            {
                break;
            }

            if (data.Slice(at, 4).SequenceEqual("fmt "u8) && size >= 16 && at + 20 <= data.Length)
            {
                byteRate = BitConverter.ToInt32(data.Slice(at + 16, 4));
            }
            else if (data.Slice(at, 4).SequenceEqual("data"u8))
            {
                return byteRate > 0 ? Math.Min(size, data.Length - at - 8) / (double)byteRate : 1.0;
            }

            at += 8 + size + (size & 1);
        }

        return 1.0;
    }

    private readonly record struct Voice(double seconds, float pitch, double started, bool loop, double pausedAt)
    {
        public bool Ended(double now) => (now - started) * Math.Max(pitch, 1e-3f) >= seconds;
    }
}
