/*
 * Parses the description, checks its rate and length, adds each note into one shared buffer of
 * float samples, and encodes that buffer as a WAV file. Voices all start at time zero and overlap
 * by addition, while the notes within a voice follow one another. One seeded random generator
 * serves all noise notes, so the order of voices and notes affects the samples they get.
 */
using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// Renders a ".tune.json" description into a mono 16-bit PCM WAV file, so the sample game's
/// music and effects are made here at build time rather than shipped as recordings. A tune is
/// voices mixed together, each a sequence of notes: a frequency (0 = rest) held for some
/// seconds, with a waveform (sine, triangle, square or noise) and a fade-out time constant.
/// </summary>
public static class TuneSynth
{
    /// <summary>
    /// Bounds the buffer: 120 s at 48000 Hz is 5,760,000 samples.
    /// </summary>
    private const int MaxSeconds = 120;

    public static byte[] Render(string json)
    {
        var tune = JsonSerializer.Deserialize<Tune>(json, Options) ?? throw new InvalidDataException("a tune needs a body");
        if (tune.rate is < 8000 or > 48000)
        {
            throw new InvalidDataException($"the sample rate {tune.rate} is outside 8000..48000");
        }

        // The longest voice sets the length: voices of 2 s and 1.5 s give 2 s. No voices gives 0,
        // which is refused below.
        var length = tune.voices.Length == 0 ? 0 : tune.voices.Max(v => v.Sum(n => n.s));
        if (length is <= 0 or > MaxSeconds)
        {
            throw new InvalidDataException($"a tune lasts more than 0 and at most {MaxSeconds} s, not {length}");
        }

        var mix = new float[(int)(length * tune.rate)];
        var noise = new Random(tune.seed);
        foreach (var voice in tune.voices)
        {
            var start = 0;
            foreach (var note in voice)
            {
                // Fractions of a sample are dropped per note. At 22050 Hz a 0.25 s note takes 5512
                // samples, so four of them end at 22048 of 22050 and the last two stay silent.
                var count = (int)(note.s * tune.rate);
                AddNote(mix, start, count, note, tune.rate, noise);
                start += count;
            }
        }

        return Wave(mix, tune.rate, tune.gain);
    }

    private static void AddNote(float[] mix, int start, int count, Note note, int rate, Random noise)
    {
        // Noise has no pitch, so it sounds even at frequency 0. A rest writes nothing, but the
        // caller still moves on by its length.
        if (note.hz <= 0 && note.wave != "noise")
        {
            return;
        }

        // Short ramps at both ends keep the notes from clicking.
        var ramp = Math.Min(count / 2, rate / 200);
        for (var i = 0; i < count && start + i < mix.Length; i++)
        {
            var t = (double)i / rate;
            // The position within the current cycle, from 0 up to 1. The triangle goes from -1 at
            // phase 0 to 1 at 0.5 and back.
            var phase = note.hz * t % 1.0;
            var sample = note.wave switch
            {
                "sine" => Math.Sin(phase * Math.Tau),
                "triangle" => 1.0 - (4.0 * Math.Abs(phase - 0.5)),
                "square" => phase < 0.5 ? 1.0 : -1.0,
                "noise" => (noise.NextDouble() * 2.0) - 1.0,
                _ => throw new InvalidDataException($"unknown waveform \"{note.wave}\""),
            };
            // After decay seconds the note is down to about 37%; zero or less means no fade.
            var envelope = note.decay > 0 ? Math.Exp(-t / note.decay) : 1.0;
            // At 22050 Hz the ramp is 110 samples: the factor is 0 at the first and last sample
            // and 0.5 at sample 55.
            var edge = ramp > 0 ? Math.Min(1.0, Math.Min(i, count - 1 - i) / (double)ramp) : 1.0;
            mix[start + i] += (float)(sample * envelope * edge * note.level);
        }
    }

    private static byte[] Wave(float[] mix, int rate, float gain)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 header bytes less 8 is 36, plus 2
        // bytes per sample.
        w.Write(36 + (mix.Length * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(mix.Length * 2);
        foreach (var sample in mix)
        {
            // Summed voices can exceed full scale, so they are clamped before the cast: 4.0 at
            // gain 0.3 is 1.2, stored as 32767.
            w.Write((short)(Math.Clamp(sample * gain, -1f, 1f) * short.MaxValue));
        }

        w.Flush();
        return stream.ToArray();
    }

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    private sealed class Tune
    {
        public int rate { get; init; } = 22050;

        public float gain { get; init; } = 0.3f;

        public int seed { get; init; } = 1;

        public Note[][] voices { get; init; } = [];
    }

    private sealed class Note
    {
        public double hz { get; init; }

        public double s { get; init; }

        public string wave { get; init; } = "sine";

        public double decay { get; init; }

        public double level { get; init; } = 1.0;
    }
}
