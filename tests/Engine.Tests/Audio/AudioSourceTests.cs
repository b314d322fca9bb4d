/*
 * Plays generated tones through AudioSource and reads back what AudioDevice recorded in its played
 * list, so the sound is judged by its volume, pan, pitch and loop values. Playing time follows the
 * frames a test runs, at 0.1 seconds each. Other tests check how clips are loaded from the
 * built-in folder and how the silent backend measures a clip's length.
 */
using System.Numerics;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : WorldTest
{
    private static readonly AudioClip Half = new("half", TestWave.Tone(0.5));

    [Fact]
    public void ASourcePlaysItsClipForItsLengthLoopsWhenAskedAndIsReported()
    {
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.clip = Half;
        source.volume = 0.6f;
        source.Play();
        Assert.True(source.isPlaying);
        Frames(4);
        // 0.4 of the clip's 0.5 seconds have passed here; two more frames make 0.6, past its end.
        Assert.True(source.isPlaying);
        Frames(2);
        Assert.False(source.isPlaying);

        source.loop = true;
        source.pitch = 2f;
        source.Play();
        Frames(10);
        // At double pitch the clip lasts 0.25 seconds, so after a whole second only the loop keeps
        // it playing.
        Assert.True(source.isPlaying);
        source.Pause();
        Assert.False(source.isPlaying);
        source.Resume();
        Assert.True(source.isPlaying);
        source.Stop();
        Assert.False(source.isPlaying);

        var report = AudioDevice.played.ToList();
        // The two Play calls are recorded; Resume adds no record of its own.
        Assert.Equal(2, report.Count);
        // The time is taken from the record itself, so this compares all the other values and
        // leaves the time unchecked.
        Assert.Equal(new AudioPlayRecord("half", 0.6f, 1f, 0f, false, report[0].time), report[0]);
        Assert.True(report[1].loop);
        Assert.Equal(2f, report[1].pitch);
    }

    [Fact]
    public void SpatialSoundsFadeWithDistanceAndPanToTheirSide()
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        AudioSource.PlayAt(Half, new Vector3(0, 0, 0.5f), 0.8f);
        AudioSource.PlayAt(Half, new Vector3(25.5f, 0, 0));
        AudioSource.PlayAt(Half, new Vector3(-100, 0, 0));
        var source = new SceneObject("left").AddComponent<AudioSource>();
        source.transform.position = new Vector3(-10, 0, 0);
        source.spatial = true;
        source.minDistance = 5f;
        source.maxDistance = 15f;
        source.PlayOnce(Half, 0.5f);

        var report = AudioDevice.played.ToList();
        Assert.Equal((0.8f, 0f), (report[0].volume, report[0].pan));
        // Volume falls in a straight line with distance: 25.5 is halfway between 1 and 50, which
        // gives half.
        Assert.Equal(0.5f, report[1].volume, 3);
        Assert.Equal(1f, report[1].pan, 3);
        Assert.Equal(0f, report[2].volume);
        // At distance 10 in a range of 5 to 15 half the volume is left, (15 - 10) / (15 - 5), and
        // the 0.5 passed to PlayOnce halves it again.
        Assert.Equal(0.25f, report[3].volume, 3);
        Assert.Equal(-1f, report[3].pan, 3);
    }

    [Fact]
    public void BuiltInClipsLoadByPathWithoutExtensionAndPathsOutsideAreRefused()
    {
        var folder = Path.Combine(TempFolder, "program");
        Directory.CreateDirectory(Path.Combine(folder, BuiltInResources.FolderName, "sound"));
        File.WriteAllBytes(Path.Combine(folder, BuiltInResources.FolderName, "sound", "click.wav"), TestWave.Tone(0.1));
        // A real file one level above the resource folder, so the null for "../secret" below
        // cannot come from the file being absent.
        File.WriteAllBytes(Path.Combine(folder, "secret.wav"), TestWave.Tone(0.1));
        Application.SetPaths(dataFolder: folder);

        var clip = BuiltInResources.LoadAudioClip("sound/click");
        Assert.Equal("click", clip?.name);
        Assert.Equal(0.1, NullAudioBackend.WaveSeconds(clip!.data), 3);
        Assert.Null(BuiltInResources.LoadAudioClip("sound/missing"));
        Assert.Null(BuiltInResources.LoadAudioClip("../secret"));
        Assert.Null(BuiltInResources.LoadAudioClip(""));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void AnythingButAWaveLastsOneSecondOnTheSilentOutput(byte[] data) =>
        Assert.Equal(1.0, NullAudioBackend.WaveSeconds(data));
}
