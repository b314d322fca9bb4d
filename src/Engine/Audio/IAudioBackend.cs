namespace Engine;

/// <summary>
/// Where sounds go: the desktop program's audio device (raylib's, which falls back to a silent
/// output that still mixes when the machine has no sound card), or <see cref="NullAudioBackend"/>
/// without one. A voice is one playing of a clip, named by a number above 0.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts <paramref name="clip"/>; 0 when it cannot be played (its bytes are no sound this backend reads).</summary>
    int Play(AudioClip clip, float volume, float pitch, float pan, bool loop);

    /// <summary>Changes a playing voice; pan runs from -1 (left) to 1 (right).</summary>
    void Set(int voice, float volume, float pitch, float pan);

    bool IsPlaying(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void Stop(int voice);

    /// <summary>Once a frame: restarts looping voices that reached their end and frees finished ones.</summary>
    void Tick();
}
