/*
 * Drives a SoundManager on a fresh scene object and checks its stored choices, background track,
 * muting, effects and clip cache. Each test gets the component from Start, calls its public
 * methods and reads the outcome from backSource, backClip, StoredPreferences or
 * AudioDevice.played. The preferences and the list of plays are static state, so a test relies on
 * nothing being left over from another. The restart test resets the engine halfway through to act
 * as a second run.
 */
using System.Numerics;
using Engine;
using Ostrel;

namespace Assets.Tests.Look;

public sealed class SoundManagerTests : LookWorld
{
    private SoundManager Start()
    {
        // One frame runs before the component is returned, so its start-up code has already
        // applied the stored volume to backSource.
        var host = new SceneObject("GameManager");
        var sound = host.AddComponent<SoundManager>();
        Frames(1);
        return sound;
    }

    [Fact]
    public void WithNothingStoredBothSwitchesAreOnAndBothVolumesAreFourFifths()
    {
        var sound = Start();

        Assert.True(sound.CanPlayBackSound());
        Assert.True(sound.CanPlaySoundEffect());
        Assert.Equal(0.8f, sound.GetBackSoundVolume());
        Assert.Equal(0.8f, sound.GetEffectSoundVolume());
        Assert.Equal(0.8f, sound.backSource.volume);
    }

    [Fact]
    public void ChoicesAreStoredUnderTheirKeysAndSurviveARestart()
    {
        var sound = Start();
        // The setter returns the state it has just set, so a script can use the result directly.
        // The effect switch goes to true and then false, and the last call is the one stored.
        Assert.False(sound.SetCanPlayBackSound(false));
        Assert.True(sound.SetCanPlaySoundEffect(true));
        Assert.False(sound.SetCanPlaySoundEffect(false));
        sound.SetBackSoundVolume(0.25f);
        sound.SetEffectSoundVolume(0.5f);

        // A switch that is off is stored as the integer 0. The default of -1 would expose a
        // missing key, which a default of 0 would hide.
        Assert.Equal(0, StoredPreferences.GetInt("Ostrel_BackSound", -1));
        Assert.Equal(0, StoredPreferences.GetInt("Ostrel_SoundEffect", -1));
        Assert.Equal(0.25f, StoredPreferences.GetFloat("Ostrel_BackVolume"));
        Assert.Equal(0.5f, StoredPreferences.GetFloat("Ostrel_EffectVolume"));
        Assert.Equal(0.25f, sound.backSource.volume);

        // The next run reads the file again: the start applies the stored background volume.
        StoredPreferences.Save();
        // The folder is read before the reset and set again after it, so the second run opens the
        // same preferences file.
        var data = Application.savedDataPath;
        EngineLoop.Reset();
        Application.SetPaths(savedDataFolder: data);
        var next = Start();
        Assert.Equal(0.25f, next.backSource.volume);
        Assert.False(next.CanPlayBackSound());
        Assert.False(next.CanPlaySoundEffect());
        Assert.Equal(0.5f, next.GetEffectSoundVolume());
    }

    [Fact]
    public void ATrackWhoseNameHoldsThePlayingClipsNamePlaysOnAndOthersReplaceIt()
    {
        var sound = Start();
        sound.Add("bgm_city", Clip("bgm_city"));
        sound.Add("bgm_city_2", Clip("bgm_city_2"));
        sound.Add("bgm_field", Clip("bgm_field"));

        sound.PlayBacksound("bgm_city", true);
        // The requested name "bgm_city_2" contains the playing clip's name "bgm_city", so the call
        // leaves the current track alone and the device records no second play.
        sound.PlayBacksound("bgm_city_2", true);
        Assert.Equal("bgm_city", sound.backClip!.name);
        Assert.Equal(["bgm_city"], AudioDevice.played.Select(p => p.clip));
        Assert.True(AudioDevice.played.Single().loop);

        sound.PlayBacksound("bgm_field", true);
        Assert.Equal("bgm_field", sound.backClip!.name);
        Assert.True(sound.backSource.isPlaying);

        // Passing false for the track that is playing stops it and clears backClip.
        sound.PlayBacksound("bgm_field", false);
        Assert.Null(sound.backClip);
        Assert.False(sound.backSource.isPlaying);

        // Not playing and not allowed: nothing starts.
        sound.PlayBacksound("bgm_city", false);
        Assert.Null(sound.backClip);
        // The two plays are bgm_city and bgm_field; neither the call with the containing name nor
        // those passing false added one.
        Assert.Equal(2, AudioDevice.played.Count);
    }

    [Fact]
    public void MutingTwiceThenResumingRestoresTheVolumeFromBeforeTheFirstMute()
    {
        var sound = Start();
        sound.SetBackSoundVolume(0.6f);
        // Resuming when nothing is muted must leave the volume as it is.
        sound.MuteResumeBackSound();
        Assert.Equal(0.6f, sound.backSource.volume);

        sound.MuteBackSound();
        // The second mute finds the volume already at 0. If it saved that value, the resume below
        // would restore 0 instead of 0.6.
        sound.MuteBackSound();
        Assert.Equal(0f, sound.backSource.volume);
        Assert.True(sound.isMuted);

        sound.MuteResumeBackSound();
        Assert.Equal(0.6f, sound.backSource.volume);
        Assert.False(sound.isMuted);
        sound.MuteResumeBackSound();
        Assert.Equal(0.6f, sound.backSource.volume);
    }

    [Fact]
    public void EffectsPlayAtTheEffectVolumeTimesTheirRatioWhateverTheSwitchSays()
    {
        var sound = Start();
        sound.Add("step", Clip("step", 0.1));
        sound.SetEffectSoundVolume(0.5f);
        sound.SetCanPlaySoundEffect(false);

        sound.PlaySoundEffect("step", new Vector3(3, 0, 0));
        sound.PlaySoundEffectUIRatio("step", 0.5f);
        sound.PlaySoundEffectUI("missing");

        // The plain effect plays at 0.5, and the one with a ratio at 0.5 * 0.5 = 0.25. The missing
        // clip adds no entry, and neither the switch nor the position changes the recorded
        // volumes.
        Assert.Equal([("step", 0.5f), ("step", 0.25f)], AudioDevice.played.Select(p => (p.clip, p.volume)));
        Assert.All(AudioDevice.played, p => Assert.False(p.loop));
    }

    [Fact]
    public void ClipsComeFromTheProgramsResourcesOnceAndAreCached()
    {
        var sound = Start();
        var folder = Path.Combine(BuiltInResources.folder, "sound");
        Directory.CreateDirectory(folder);
        var wav = Clip("click").data;
        File.WriteAllBytes(Path.Combine(folder, "click.wav"), wav);

        var first = sound.LoadAudioClip("sound/click");
        // With the file gone, only a cached clip can satisfy the next two checks.
        File.Delete(Path.Combine(folder, "click.wav"));
        Assert.NotNull(first);
        Assert.Same(first, sound.LoadAudioClip("sound/click"));
        Assert.Same(first, sound.Get("sound/click"));
        Assert.Null(sound.LoadAudioClip("sound/none"));
        Assert.Null(sound.LoadAudioClip("../outside"));
    }
}
