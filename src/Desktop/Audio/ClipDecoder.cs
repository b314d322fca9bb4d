using Engine;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>Turns a clip's file bytes into raylib's decoded wave (on the CPU, no device needed).</summary>
internal static class ClipDecoder
{
    /// <summary>The decoded wave, or null (logged) when the bytes are no WAV, Ogg, MP3 or FLAC file raylib reads. The caller unloads it.</summary>
    public static Wave? Decode(AudioClip clip)
    {
        if (FileType(clip.data) is { } type)
        {
            var wave = Raylib.LoadWaveFromMemory(type, clip.data);
            if (Raylib.IsWaveValid(wave))
            {
                return wave;
            }

            Raylib.UnloadWave(wave);
        }

        Engine.Debug.LogWarning($"The sound '{clip.name}' is no WAV, Ogg, MP3 or FLAC file raylib can read.");
        return null;
    }

    private static string? FileType(ReadOnlySpan<byte> data) =>
        data.Length < 4 ? null
        : data[..4].SequenceEqual("RIFF"u8) ? ".wav"
        : data[..4].SequenceEqual("OggS"u8) ? ".ogg"
        : data[..4].SequenceEqual("fLaC"u8) ? ".flac"
        : data[..3].SequenceEqual("ID3"u8) || (data[0] == 0xFF && (data[1] & 0xE0) == 0xE0) ? ".mp3"
        : null;
}
