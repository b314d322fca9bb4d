using System.Numerics;

namespace Engine;

/// <summary>
/// Plays a clip on its object: looping or once, at a volume and pitch, heard from the listener
/// when <see cref="spatial"/> (quieter with distance between <see cref="minDistance"/> and
/// <see cref="maxDistance"/>, panned to its side). Volume, pitch and place are applied each
/// frame while it plays. One-shots on the source play beside its clip.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private static readonly List<AudioSource> Enabled = [];
    private readonly List<int> oneShots = [];
    private int voice;
    private bool paused;

    public AudioClip? clip;

    public bool loop;

    public float volume = 1f;

    public float pitch = 1f;

    public bool spatial;

    public float minDistance = 1f;

    public float maxDistance = 50f;

    public bool playOnEnable;

    /// <summary>True while its clip sounds (not paused, not ended).</summary>
    public bool isPlaying => voice != 0 && !paused && AudioDevice.backend.IsPlaying(voice);

    public void Play()
    {
        StopVoice();
        paused = false;
        if (clip is null)
        {
            return;
        }

        var (gain, pan) = Placement(transform.position);
        voice = AudioDevice.Play(clip, volume * gain, pitch, pan, loop);
    }

    public void Stop()
    {
        StopVoice();
        foreach (var shot in oneShots)
        {
            AudioDevice.backend.Stop(shot);
        }

        oneShots.Clear();
        paused = false;
    }

    public void Pause()
    {
        if (voice != 0 && !paused)
        {
            AudioDevice.backend.Pause(voice);
            paused = true;
        }
    }

    public void Resume()
    {
        if (voice != 0 && paused)
        {
            AudioDevice.backend.Resume(voice);
            paused = false;
        }
    }

    /// <summary>Plays <paramref name="sound"/> once on this source at its volume x <paramref name="volumeScale"/>, beside its clip.</summary>
    public void PlayOnce(AudioClip sound, float volumeScale = 1f)
    {
        var (gain, pan) = Placement(transform.position);
        var shot = AudioDevice.Play(sound, volume * volumeScale * gain, pitch, pan, loop: false);
        if (shot != 0)
        {
            oneShots.Add(shot);
        }
    }

    /// <summary>Plays <paramref name="sound"/> once as heard from <paramref name="position"/> (from the listener, within 1 to 50 m).</summary>
    public static void PlayAt(AudioClip sound, Vector3 position, float volume = 1f)
    {
        var (gain, pan) = Placement(position, spatial: true, 1f, 50f);
        AudioDevice.Play(sound, volume * gain, 1f, pan, loop: false);
    }

    internal static void UpdateAll()
    {
        foreach (var source in Enabled)
        {
            source.Refresh();
        }
    }

    /// <summary>Forgets every voice: the output they played on is going away.</summary>
    internal static void StopAll()
    {
        foreach (var source in Enabled)
        {
            source.voice = 0;
            source.oneShots.Clear();
        }
    }

    internal override void OnComponentEnable()
    {
        Enabled.Add(this);
        if (playOnEnable)
        {
            Play();
        }
    }

    internal override void OnComponentDisable()
    {
        Enabled.Remove(this);
        Stop();
    }

    private void Refresh()
    {
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (!AudioDevice.backend.IsPlaying(oneShots[i]))
            {
                oneShots.RemoveAt(i);
            }
        }

        if (voice == 0 || paused)
        {
            return;
        }

        var (gain, pan) = Placement(transform.position);
        AudioDevice.backend.Set(voice, volume * gain, pitch, pan);
    }

    private void StopVoice()
    {
        if (voice != 0)
        {
            AudioDevice.backend.Stop(voice);
            voice = 0;
        }
    }

    private (float gain, float pan) Placement(Vector3 position) => Placement(position, spatial, minDistance, maxDistance);

    private static (float gain, float pan) Placement(Vector3 position, bool spatial, float near, float far)
    {
        if (!spatial || AudioListener.current is not { } listener)
        {
            return (1f, 0f);
        }

        var ears = listener.transform;
        var offset = position - ears.position;
        var distance = offset.Length();
        var gain = distance <= near ? 1f : far <= near ? 0f : Math.Clamp(1f - ((distance - near) / (far - near)), 0f, 1f);
        var pan = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset / distance, ears.right), -1f, 1f) : 0f;
        return (gain, pan);
    }
}
