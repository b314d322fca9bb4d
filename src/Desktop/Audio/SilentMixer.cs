using System.Diagnostics;
using Engine;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// The audio output of a machine without a sound card: the voices are decoded and mixed as a
/// device would (44.1 kHz stereo, volume, pan, pitch by resampling, loops), at the pace of the
/// real clock, into a buffer no one hears; <see cref="peak"/> and <see cref="mixedFrames"/>
/// report what came out.
/// </summary>
public sealed unsafe class SilentMixer : IAudioBackend
{
    public const int SampleRate = 44100;

    private readonly Dictionary<AudioClip, short[]?> decoded = [];
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<int> ended = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private float[] mix = new float[2 * SampleRate / 10];
    private TimeSpan mixedUntil;
    private int next;

    /// <summary>Stereo frames mixed so far.</summary>
    public long mixedFrames { get; private set; }

    /// <summary>The loudest sample (0..1 and above when clipping) of the last mixing step.</summary>
    public float peak { get; private set; }

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        if (Samples(clip) is not { Length: > 0 } samples)
        {
            return 0;
        }

        var id = ++next;
        voices[id] = new Voice(samples, 0.0, volume, pitch, pan, loop, false);
        return id;
    }

    public void Set(int voice, float volume, float pitch, float pan)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            voices[voice] = v with { volume = volume, pitch = pitch, pan = pan };
        }
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.paused;

    public void Pause(int voice) => SetPaused(voice, true);

    public void Resume(int voice) => SetPaused(voice, false);

    public void Stop(int voice) => voices.Remove(voice);

    /// <summary>Mixes the real time since the last call (at most a tenth of a second), then frees the voices that ended.</summary>
    public void Tick()
    {
        var now = clock.Elapsed;
        var frames = (int)Math.Min((now - mixedUntil).TotalSeconds * SampleRate, SampleRate / 10);
        mixedUntil = now;
        if (frames <= 0)
        {
            return;
        }

        Array.Clear(mix, 0, frames * 2);
        ended.Clear();
        foreach (var id in voices.Keys)
        {
            var v = voices[id];
            if (!v.paused && !MixInto(ref v, frames))
            {
                ended.Add(id);
            }

            voices[id] = v;
        }

        foreach (var id in ended)
        {
            voices.Remove(id);
        }

        var loudest = 0f;
        for (var i = 0; i < frames * 2; i++)
        {
            loudest = MathF.Max(loudest, MathF.Abs(mix[i]));
        }

        peak = loudest;
        mixedFrames += frames;
    }

    public void Dispose()
    {
        voices.Clear();
        decoded.Clear();
    }

    /// <summary>Adds the voice's next frames to the mix; false when it ended (and does not loop).</summary>
    private bool MixInto(ref Voice v, int frames)
    {
        var samples = v.samples;
        var length = samples.Length / 2;
        float left = v.volume * Math.Clamp(1f - v.pan, 0f, 1f), right = v.volume * Math.Clamp(1f + v.pan, 0f, 1f);
        var step = Math.Max(v.pitch, 0.01);
        for (var i = 0; i < frames; i++)
        {
            if (v.position >= length)
            {
                if (!v.loop)
                {
                    return false;
                }

                v.position -= length;
            }

            var at = (int)v.position * 2;
            mix[i * 2] += samples[at] / 32768f * left;
            mix[(i * 2) + 1] += samples[at + 1] / 32768f * right;
            v.position += step;
        }

        return v.loop || v.position < length;
    }

    private void SetPaused(int voice, bool paused)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            voices[voice] = v with { paused = paused };
        }
    }

    private short[]? Samples(AudioClip clip)
    {
        if (decoded.TryGetValue(clip, out var known))
        {
            return known;
        }

        short[]? samples = null;
        if (ClipDecoder.Decode(clip) is { } decodedWave)
        {
            var wave = decodedWave;
            Raylib.WaveFormat(ref wave, SampleRate, 16, 2);
            samples = new ReadOnlySpan<short>(wave.Data, (int)wave.SampleCount * 2).ToArray();
            Raylib.UnloadWave(wave);
        }

        decoded[clip] = samples;
        return samples;
    }

    private record struct Voice(short[] samples, double position, float volume, float pitch, float pan, bool loop, bool paused);
}
