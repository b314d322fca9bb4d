/*
 * Hands out integer voice ids, each standing for a raylib sound alias that stays in a dictionary
 * until the voice is stopped or runs out. Play takes the clip's sound from a cache filled on first
 * use, and the later calls find the alias by id, ignoring ids no longer held. Tick has to run
 * regularly, because it restarts loops and frees finished voices. Dispose ends the voices, then
 * the cached sounds, then the device.
 */
using Engine;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// Sounds through raylib's audio device. Each clip is decoded once into a sound; each voice
/// plays an alias of it, so one clip can sound several times at once. Where the machine has no
/// sound card (Xvfb, CI) <see cref="Open"/> gives a <see cref="SilentMixer"/> instead.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// A null value marks a clip that could not be decoded, so it is neither retried nor logged
    /// again.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound?> sounds = [];
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<int> ended = [];
    private int next;
    private bool disposed;

    private RaylibAudioBackend()
    {
    }

    /// <summary>The sound device, or, where the machine has none, a mixer into a silent output (logged).</summary>
    public static IAudioBackend Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Engine.Debug.Log("No sound device: sounds are mixed into a silent output.");
            return new SilentMixer();
        }

        return new RaylibAudioBackend();
    }

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        // Ids come from ++next and start at 1, so 0 can tell the caller that nothing plays.
        if (Decode(clip) is not { } sound)
        {
            return 0;
        }

        var alias = Raylib.LoadSoundAlias(sound);
        Apply(alias, volume, pitch, pan);
        Raylib.PlaySound(alias);
        var id = ++next;
        voices[id] = new Voice(alias, loop, false);
        return id;
    }

    public void Set(int voice, float volume, float pitch, float pan)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            Apply(v.alias, volume, pitch, pan);
        }
    }

    /// <summary>
    /// A voice that has run out still counts as playing until the next Tick removes it.
    /// </summary>
    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.paused;

    public void Pause(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            Raylib.PauseSound(v.alias);
            voices[voice] = v with { paused = true };
        }
    }

    public void Resume(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            Raylib.ResumeSound(v.alias);
            voices[voice] = v with { paused = false };
        }
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            Raylib.StopSound(v.alias);
            Raylib.UnloadSoundAlias(v.alias);
        }
    }

    public void Tick()
    {
        ended.Clear();
        foreach (var (id, v) in voices)
        {
            // raylib reports a paused sound as not playing, so without the paused check a paused
            // voice would be restarted or freed here.
            if (!v.paused && !Raylib.IsSoundPlaying(v.alias))
            {
                if (v.loop)
                {
                    Raylib.PlaySound(v.alias);
                }
                else
                {
                    ended.Add(id);
                }
            }
        }

        // Stop removes from voices, so it runs only after the loop over that dictionary.
        foreach (var id in ended)
        {
            Stop(id);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // Aliases share the sample data of their source sound, so they go before the sounds are
        // unloaded. ToList copies the keys because Stop changes the dictionary.
        foreach (var id in voices.Keys.ToList())
        {
            Stop(id);
        }

        foreach (var sound in sounds.Values)
        {
            if (sound is { } s)
            {
                Raylib.UnloadSound(s);
            }
        }

        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Limits volume to 0..1 and keeps pitch at 0.01 or more. A pan of -1 becomes 1, 0.5 becomes
    /// 0.25 and 1 becomes 0.
    /// </summary>
    private static void Apply(Sound alias, float volume, float pitch, float pan)
    {
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(alias, Math.Max(pitch, 0.01f));
        // raylib's pan runs from 1 (left) to 0 (right), 0.5 the middle.
        Raylib.SetSoundPan(alias, 0.5f - (Math.Clamp(pan, -1f, 1f) * 0.5f));
    }

    private Sound? Decode(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var sound))
        {
            if (ClipDecoder.Decode(clip) is { } wave)
            {
                sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
            }

            sounds[clip] = sound;
        }

        return sound;
    }

    private readonly record struct Voice(Sound alias, bool loop, bool paused);
}
