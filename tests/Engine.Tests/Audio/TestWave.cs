/*
 * Writes a 44-byte header whose sizes follow from the sample count, then the samples;
 * BinaryWriter's little-endian order is what RIFF needs.
 */
namespace Engine.Tests.Audio;

/// <summary>A mono 16-bit PCM WAV file of a sine tone.</summary>
public static class TestWave
{
    public static byte[] Tone(double seconds, int rate = 22050, double hertz = 440)
    {
        var samples = (int)(seconds * rate);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 36 header bytes plus two per sample, so
        // 0.5 seconds (11025 samples) gives 22086.
        w.Write(36 + (samples * 2));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            w.Write((short)(Math.Sin(i * hertz * Math.Tau / rate) * 8000));
        }

        w.Flush();
        return stream.ToArray();
    }
}
