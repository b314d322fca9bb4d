/*
 * Checks that TuneSynth.Render turns a JSON tune into a 16-bit wave, and that AssetSource.From
 * takes good tune files as audio clips and refuses bad ones. The first test reads header fields
 * and samples straight from the bytes. The second goes through a temporary file, because the
 * refusal must begin with the file's path.
 */
using ContentBuilder;
using Engine;

namespace Assets.Tests.Look;

public sealed class TuneSynthTests
{
    [Fact]
    public void ATuneBecomesAWaveAsLongAsItsLongestVoice()
    {
        var wave = TuneSynth.Render("""{"rate": 8000, "voices": [[{"hz": 440, "s": 0.25}, {"hz": 0, "s": 0.25}], [{"wave": "noise", "s": 0.1, "decay": 0.02}]]}""");

        Assert.Equal("RIFF"u8.ToArray(), wave[..4]);
        // In the 44-byte wave header the sample rate is at offset 24 and the size of the sample
        // data at offset 40.
        Assert.Equal(8000, BitConverter.ToInt32(wave, 24));
        // The first voice lasts 0.25 + 0.25 = 0.5 s, which is 4000 samples of 2 bytes at 8000 Hz.
        // The 0.1 s noise voice runs alongside and adds no length.
        Assert.Equal(4000 * 2, BitConverter.ToInt32(wave, 40));
        var samples = Enumerable.Range(0, 4000).Select(i => BitConverter.ToInt16(wave, 44 + (2 * i))).ToArray();
        Assert.True(samples[..2000].Max() > 5000, "the tone is silent");
        // A note with hz 0 is a rest. The tone ends at sample 2000, and the check leaves 100
        // samples of margin after it.
        Assert.All(samples[2100..], s => Assert.Equal(0, s));

        // The sample game's own tunes build into clips.
        foreach (var tune in Directory.GetFiles(SampleSounds(), "*.tune.json"))
        {
            Assert.Equal(AssetKind.AudioClip, AssetSource.From(tune, Path.GetFileName(tune)).kind);
        }
    }

    [Theory]
    [InlineData("""{"voices": [[{"hz": 440, "s": 0.1, "wave": "saw"}]]}""", "unknown waveform")]
    [InlineData("""{"voices": []}""", "at most 120 s")]
    [InlineData("""{"voices": [[{"hz": 440, "s": 500}]]}""", "at most 120 s")]
    [InlineData("""{"rate": 100, "voices": [[{"hz": 440, "s": 1}]]}""", "sample rate")]
    public void ABadTuneIsRefusedWithTheReasonAndItsFile(string json, string reason)
    {
        var file = Path.Combine(Path.GetTempPath(), $"bad-{Guid.NewGuid():N}.tune.json");
        File.WriteAllText(file, json);
        try
        {
            var refusal = Assert.Throws<InvalidDataException>(() => AssetSource.From(file, "bad.tune.json"));
            Assert.Contains(reason, refusal.Message, StringComparison.Ordinal);
            Assert.StartsWith(file, refusal.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static string SampleSounds()
    {
        // Climbs from the test output folder to the one holding Ostrel.slnx, so the tests have to
        // run from somewhere inside the source tree.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root!.FullName, "Ostrel.slnx")))
        {
            root = root.Parent;
        }

        return Path.Combine(root.FullName, "content", "sounds");
    }
}
