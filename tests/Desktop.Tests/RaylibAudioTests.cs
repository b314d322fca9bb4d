using Desktop.Audio;
using Engine;

namespace Desktop.Tests;

/// <summary>The program's audio output as this machine has it: the sound device, or the silent mixer where there is none.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibAudioTests
{
    [Fact]
    public void TheOutputPlaysAWaveForItsLengthLoopsAndRefusesBytesThatAreNoSound()
    {
        using var audio = RaylibAudioBackend.Open();
        var clip = new AudioClip("tone", Engine.Tests.Audio.TestWave.Tone(0.3));
        var voice = audio.Play(clip, 0.5f, 1f, 0f, loop: false);
        var looping = audio.Play(clip, 0.5f, 2f, -1f, loop: true);
        Assert.NotEqual(0, voice);
        Assert.True(audio.IsPlaying(voice));

        var heard = 0f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (audio.IsPlaying(voice) && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(10);
            audio.Tick();
            heard = Math.Max(heard, (audio as SilentMixer)?.peak ?? 1f);
        }

        // The sound was consumed at the output's own pace: not at once, not never.
        Assert.False(audio.IsPlaying(voice));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 0.55);
        Assert.True(audio.IsPlaying(looping));
        Assert.True(heard > 0.1f, $"the mix peaked at {heard}");
        if (audio is SilentMixer mixer)
        {
            Assert.InRange(mixer.mixedFrames, (long)(0.25 * SilentMixer.SampleRate), (long)(0.55 * SilentMixer.SampleRate));
        }

        Assert.Equal(0, audio.Play(new AudioClip("text", "not a sound"u8.ToArray()), 1f, 1f, 0f, loop: false));
    }
}
