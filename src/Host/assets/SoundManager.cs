using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// One looping background track on the manager's own audio source and one-shot effects at
/// places, with the clips cached by path, and the player's volumes and on/off choices kept in
/// the stored preferences. The effects switch is the scripts' to consult; playing an effect
/// does not.
/// </summary>
public class SoundManager : Manager
{
    private const float DefaultVolume = 0.8f;

    private AudioSource? audio;
    private readonly Dictionary<string, AudioClip> sounds = [];
    private Vector3 zeroPos = Vector3.Zero;
    private float effectSoundVolume = DefaultVolume;
    private float backSoundVolume = DefaultVolume;
    private readonly string effectSoundVolumeKey = AppConst.AppPrefix + "EffectVolume";
    private readonly string backSoundVolumeKey = AppConst.AppPrefix + "BackVolume";
    private readonly string SoundEffectKey = AppConst.AppPrefix + "SoundEffect";
    private readonly string BackSoundKey = AppConst.AppPrefix + "BackSound";
    private float tempVolume;
    private bool inMute;

    /// <summary>The source the background track plays on.</summary>
    public AudioSource backSource => audio ??= Source();

    /// <summary>The background clip playing, or null.</summary>
    public AudioClip? backClip => audio?.clip;

    public bool isMuted => inMute;

    public void Add(string key, AudioClip clip) => sounds[key] = clip;

    public AudioClip? Get(string key) => sounds.GetValueOrDefault(key);

    /// <summary>The clip cached under <paramref name="path"/>, else the program's built-in one, cached from then on; null when there is none.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        if (Get(path) is { } cached)
        {
            return cached;
        }

        var clip = BuiltInResources.LoadAudioClip(path);
        if (clip is not null)
        {
            Add(path, clip);
        }

        return clip;
    }

    /// <summary>
    /// Loads the named clips out of the bundle <paramref name="abName"/> through the resource
    /// manager and caches each under its name, so that the tracks and effects the content ships
    /// play by name as the built-in ones do; <paramref name="func"/> runs once they are there.
    /// </summary>
    public void LoadBundleSounds(string abName, string[] names, Action? func)
    {
        if (ResManager is not { } resources)
        {
            Debug.LogError("LoadBundleSounds: there is no resource manager");
            return;
        }

        resources.LoadAsset<AudioClip>(abName, names, originals =>
        {
            foreach (var original in originals)
            {
                if (original?.mOriginalObject is AudioClip clip)
                {
                    Add(original.mAssetName, clip);
                }
            }

            func?.Invoke();
        });
    }

    public bool CanPlayBackSound() => StoredPreferences.GetInt(BackSoundKey, 1) == 1;

    public bool SetCanPlayBackSound(bool flag)
    {
        StoredPreferences.SetInt(BackSoundKey, flag ? 1 : 0);
        return CanPlayBackSound();
    }

    public bool CanPlaySoundEffect() => StoredPreferences.GetInt(SoundEffectKey, 1) == 1;

    public bool SetCanPlaySoundEffect(bool flag)
    {
        StoredPreferences.SetInt(SoundEffectKey, flag ? 1 : 0);
        return CanPlaySoundEffect();
    }

    /// <summary>
    /// Starts the looping track <paramref name="name"/>, or stops the track when
    /// <paramref name="canPlay"/> is false. A track whose clip name is part of
    /// <paramref name="name"/> is the same track and plays on.
    /// </summary>
    public void PlayBacksound(string name, bool canPlay)
    {
        var source = backSource;
        if (source.clip is { } current && name.Contains(current.name, StringComparison.Ordinal))
        {
            if (!canPlay)
            {
                StopBack(source);
            }

            return;
        }

        if (!canPlay)
        {
            StopBack(source);
            return;
        }

        source.loop = true;
        source.clip = LoadAudioClip(name);
        source.Play();
    }

    public void SetBackSoundVolume(float v)
    {
        backSoundVolume = v;
        backSource.volume = v;
        StoredPreferences.SetFloat(backSoundVolumeKey, v);
    }

    public float GetBackSoundVolume() => backSoundVolume = StoredPreferences.GetFloat(backSoundVolumeKey, DefaultVolume);

    public void SetEffectSoundVolume(float v)
    {
        effectSoundVolume = v;
        StoredPreferences.SetFloat(effectSoundVolumeKey, v);
    }

    public float GetEffectSoundVolume() => effectSoundVolume = StoredPreferences.GetFloat(effectSoundVolumeKey, DefaultVolume);

    public void Play(AudioClip clip, Vector3 position) => AudioSource.PlayAt(clip, position, effectSoundVolume);

    public void PlaySoundEffect(string name, Vector3 position) => PlaySoundEffectRatio(name, position, 1f);

    public void PlaySoundEffectRatio(string name, Vector3 position, float ratio)
    {
        if (LoadAudioClip(name) is { } clip)
        {
            AudioSource.PlayAt(clip, position, effectSoundVolume * ratio);
        }
    }

    public void PlaySoundEffectUI(string name) => PlaySoundEffectRatio(name, zeroPos, 1f);

    public void PlaySoundEffectUIRatio(string name, float ratio) => PlaySoundEffectRatio(name, zeroPos, ratio);

    /// <summary>Silences the track, remembering the volume for <see cref="MuteResumeBackSound"/>.</summary>
    public void MuteBackSound()
    {
        tempVolume = backSoundVolume;
        backSource.volume = 0f;
        inMute = true;
    }

    public void MuteResumeBackSound()
    {
        if (inMute)
        {
            backSource.volume = tempVolume;
            inMute = false;
        }
    }

    protected override void Start()
    {
        backSoundVolume = StoredPreferences.GetFloat(backSoundVolumeKey, DefaultVolume);
        backSource.volume = backSoundVolume;
    }

    private static void StopBack(AudioSource source)
    {
        source.Stop();
        source.clip = null;
    }

    private AudioSource Source() => GetComponent<AudioSource>() ?? sceneObject.AddComponent<AudioSource>();
}
