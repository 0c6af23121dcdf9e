/*
 * Plays effects and music through two audio sources and keeps their volumes in step with the
 * player's profile. OnCreated must come first: it makes the channels and fills empty clip slots,
 * so that OnStart has sources to set volumes on. Playing methods then act on whichever clip sits
 * in a slot, as UiSounds does with the click slots. Volume changes pass through one pair of
 * setters, which clamp, apply and store the value, so source, profile and default field agree.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Game.core;
using Game.model;

namespace Game.audio;

/// <summary>A voice-over slot of the scene data; nothing plays these yet.</summary>
public sealed class VoiceOver
{
    public AudioClip? Voice;
    public float volume = 1f;
    public AudioSource? source;
}

/// <summary>
/// The one place that plays music and interface sounds: an effects channel of overlapping
/// one-shots and a music channel of one looping clip. Kept across scene loads; the two channel
/// volumes live in the store under "SoundVolume" and "MusicVolume" (0..1).
/// </summary>
public sealed class SoundsManager : GenericSingletonClass<SoundsManager>
{
    /// <summary>
    /// Not a fixed default: Set_SoundVolume overwrites it with the value read back from the
    /// profile, so after the first set it holds the current effects volume.
    /// </summary>
    public float defaultSoundSourceVolume = 1f;
    public float defaultMusicSourceVolume = 1f;
    public AudioSource? soundSource;
    public AudioSource? musicSource;
    public AudioClip? menuBG;
    public List<AudioClip> gameBG = new();
    public AudioClip? buttonPress;
    public AudioClip? GameUIclicks;
    public AudioClip? levelComplete;
    public AudioClip? levelFail;
    public AudioClip? GetReady;
    public AudioClip? CoinscollectSound;
    public AudioClip? Savepointclip;
    public AudioClip? OnPressNextGun;
    public AudioClip? AudienceAppreciation;
    public AudioClip? singleCoinsSound;
    public AudioClip? StartEngineVoiceOver;
    public AudioClip? StartEngine;
    public AudioClip? Dooropen;
    public AudioClip? DoorClose;
    public List<VoiceOver> voiceovers = new();

    public override void OnCreated()
    {
        base.OnCreated();
        // The base call can leave this object dead; stopping here keeps such an instance from
        // creating channels or loading clips.
        if (!SceneObject.IsAlive) return;
        SceneObject.KeepAcrossLoads(SceneObject);
        // A source already assigned is kept with its own loop setting; Channel sets Loop only on
        // the ones it creates.
        soundSource ??= Channel("SoundSource", loop: false);
        musicSource ??= Channel("MusicSource", loop: true);
        FillMissingClips();
    }

    public override void OnStart()
    {
        var settings = Profile.Of(Runtime).Settings;
        if (settings.KeepVolumes)
        {
            Set_SoundVolume(settings.SoundVolume);
            Set_MusicVolume(settings.MusicVolume);
        }
        else
        {
            // Without KeepVolumes the stored volumes are not just ignored but overwritten, because
            // the setters write the defaults to the profile. The settings sliders raise that flag.
            Set_SoundVolume(defaultSoundSourceVolume);
            Set_MusicVolume(defaultMusicSourceVolume);
        }
    }

    public void PlaySound(AudioClip? clip) => soundSource?.PlayOneShot(clip);

    /// <summary>
    /// Effects share one source, so this also cuts off other effects still sounding, such as a
    /// button click.
    /// </summary>
    public void PlaySoundAfterStop(AudioClip? clip)
    {
        soundSource?.Stop();
        soundSource?.PlayOneShot(clip);
    }

    public void Stop_PlayingSound() => soundSource?.Stop();
    public void Stop_PlayingMusic() => musicSource?.Stop();

    public void PlayMusic_Menu() => PlayMusic_Game(menuBG);

    public void PlayMusic_Game(int index)
    {
        // With three tracks, 0 to 2 are valid; index 3 logs a warning and leaves the current music
        // untouched.
        if (index < 0 || index >= gameBG.Count)
        {
            Log.Warning($"SoundsManager: no game track {index} (there are {gameBG.Count}).");
            return;
        }
        PlayMusic_Game(gameBG[index]);
    }

    public void PlayMusic_Game(AudioClip? clip)
    {
        if (musicSource is null) return;
        musicSource.Clip = clip;
        musicSource.Play();
    }

    public void Pause() => musicSource?.Pause();
    public void UnPause() => musicSource?.Resume();

    /// <summary>
    /// The value is stored even when the channel is missing. For example, 1.4 is clamped to 1, then
    /// applied, stored and copied to the default field.
    /// </summary>
    public void Set_SoundVolume(float v)
    {
        v = Volume(v);
        if (soundSource is not null) soundSource.Volume = v;
        var settings = Profile.Of(Runtime).Settings;
        settings.SoundVolume = v;
        defaultSoundSourceVolume = settings.SoundVolume;
    }

    public void Set_MusicVolume(float v)
    {
        v = Volume(v);
        if (musicSource is not null) musicSource.Volume = v;
        var settings = Profile.Of(Runtime).Settings;
        settings.MusicVolume = v;
        defaultMusicSourceVolume = settings.MusicVolume;
    }

    /// <summary>
    /// Reapplies the last volume set, since the default field follows each change.
    /// </summary>
    public void Set_SoundStatus() => Set_SoundVolume(defaultSoundSourceVolume);
    public void Set_MusicStatus() => Set_MusicVolume(defaultMusicSourceVolume);

    /// <summary>A volume the store can hold: 0..1; NaN (which the store refuses) is silence.</summary>
    private static float Volume(float v)
    {
        // NaN needs its own test because Math.Clamp would return it unchanged.
        if (float.IsNaN(v)) { Log.Warning("SoundsManager: a volume of NaN was set; using 0."); return 0f; }
        return Math.Clamp(v, 0f, 1f);
    }

    private AudioSource Channel(string name, bool loop)
    {
        var source = SceneObject.Create(name, Transform).AddComponent<AudioSource>();
        source.Loop = loop;
        return source;
    }

    /// <summary>Slots the scene left empty take the synthesised clips, so a bare manager sounds the same.</summary>
    private void FillMissingClips()
    {
        var clips = AudioSystem.Of(Runtime).Clips;
        AudioClip? Clip(string name) => clips.Get(name, Runtime.Log);
        menuBG ??= Clip(ClipNames.MusicMenu);
        // Fills the list only when it is empty, so scene tracks are never mixed with these. A clip
        // that isn't found is skipped and later tracks move down: without the second, the third
        // gets index 1.
        if (gameBG.Count == 0)
            foreach (var name in new[] { ClipNames.MusicDrive, ClipNames.MusicOffroad, ClipNames.MusicHills })
                if (Clip(name) is { } track) gameBG.Add(track);
        // Slots not named here, such as StartEngine and Dooropen, stay null unless the scene
        // assigns them.
        buttonPress ??= Clip(ClipNames.Click);
        GameUIclicks ??= Clip(ClipNames.ClickSoft);
        levelComplete ??= Clip(ClipNames.LevelComplete);
        levelFail ??= Clip(ClipNames.LevelFail);
        GetReady ??= Clip(ClipNames.GetReady);
        CoinscollectSound ??= Clip(ClipNames.Coin);
        Savepointclip ??= Clip(ClipNames.Checkpoint);
        singleCoinsSound ??= Clip(ClipNames.Coin);
    }
}
