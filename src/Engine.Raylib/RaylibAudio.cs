/*
 * Plays clips through raylib's audio device, keeping one loaded sound per clip and giving each
 * play its own alias of it. Starting a clip returns a voice whose stop request is only a flag. The
 * update pass acts on that flag, frees finished aliases and restarts loops, so it has to run
 * regularly while sounds play.
 */
using Engine.Audio;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Plays clips on the sound device: each clip loaded once from its WAV bytes, each play an alias of it.</summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Keyed by object identity, so two clip objects with equal contents are loaded separately.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = new();

    private RaylibAudioBackend() { }

    /// <summary>The device backend, or null when no sound device is ready (then the null backend is used).</summary>
    public static RaylibAudioBackend? TryCreate()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady() ? new RaylibAudioBackend() : null;
    }

    public bool IsAudible => true;
    public float MasterVolume { set => Raylib.SetMasterVolume(Math.Clamp(value, 0f, 1f)); }

    public IAudioVoice Start(AudioClip clip, float volume, bool loop)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
            sound = Raylib.LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the wave can go at once.
            Raylib.UnloadWave(wave);
            _sounds[clip] = sound;
        }
        var voice = new Voice(Raylib.LoadSoundAlias(sound), loop);
        voice.SetVolume(volume);
        Raylib.PlaySound(voice.Sound);
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        // Backwards, so removing a voice does not shift those still to be visited.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            // A paused sound also reports as not playing; without the Paused test, pausing a
            // one-shot would free it.
            if (v.Stopped || (!v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Sound)))
            {
                Raylib.StopSound(v.Sound);
                Raylib.UnloadSoundAlias(v.Sound);
                _voices.RemoveAt(i);
            }
            else if (v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Sound))
            {
                Raylib.PlaySound(v.Sound);
            }
        }
    }

    public void Dispose()
    {
        // Aliases go before the sounds whose sample data they share, and the device closes last.
        foreach (var v in _voices) Raylib.UnloadSoundAlias(v.Sound);
        _voices.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(Sound sound, bool loop) : IAudioVoice
    {
        public Sound Sound { get; } = sound;
        public bool Loop { get; } = loop;
        public bool Paused { get; private set; }
        public bool Stopped { get; private set; }

        public void SetVolume(float volume) { if (!Stopped) Raylib.SetSoundVolume(Sound, Math.Clamp(volume, 0f, 1f)); }
        public void Pause() { if (Stopped) return; Paused = true; Raylib.PauseSound(Sound); }
        public void Resume() { if (Stopped) return; Paused = false; Raylib.ResumeSound(Sound); }
        /// <summary>
        /// The sound plays on until the next Update, which stops it and unloads the alias.
        /// </summary>
        public void Stop() => Stopped = true;
    }
}
