using Engine.Core;
using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// A mono 16-bit PCM sound. Its length is known when it is made; its samples may be made only
/// when something first reads them (a device that plays it), so a silent run never pays for them.
/// </summary>
public sealed class AudioClip
{
    private short[]? _samples;
    private Func<short[]>? _make;

    public AudioClip(string name, int sampleRate, short[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.Length == 0) throw new ArgumentException($"Clip '{name}' has no samples.", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        SampleCount = samples.Length;
        _samples = samples;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> produces on first read.</summary>
    public AudioClip(string name, int sampleRate, int sampleCount, Func<short[]> make)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (sampleCount <= 0) throw new ArgumentException($"Clip '{name}' has no samples.", nameof(sampleCount));
        Name = name;
        SampleRate = sampleRate;
        SampleCount = sampleCount;
        _make = make ?? throw new ArgumentNullException(nameof(make));
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount { get; }
    public float LengthSeconds => (float)SampleCount / SampleRate;

    public short[] Samples
    {
        get
        {
            if (_samples is not null) return _samples;
            var made = _make!();
            if (made.Length != SampleCount)
                throw new InvalidOperationException($"Clip '{Name}' was announced with {SampleCount} samples but made {made.Length}.");
            _make = null;
            return _samples = made;
        }
    }

    /// <summary>Whether the samples exist yet (made, or given when the clip was made).</summary>
    public bool SamplesMade => _samples is not null;

    /// <summary>The clip as a RIFF/WAVE file (PCM, mono, 16-bit little-endian).</summary>
    public byte[] ToWav()
    {
        var samples = Samples;
        var data = samples.Length * 2;
        using var ms = new MemoryStream(44 + data);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>One sound being heard, as the backend plays it.</summary>
public interface IAudioVoice
{
    void SetVolume(float volume);
    void Pause();
    void Resume();
    void Stop();
}

/// <summary>Where sounds are heard: a real device, or nothing.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False for the null backend.</summary>
    bool IsAudible { get; }
    /// <summary>Global volume 0..1 applied on top of each voice's own.</summary>
    float MasterVolume { set; }
    IAudioVoice Start(AudioClip clip, float volume, bool loop);
    /// <summary>Once a frame: keeps loops and streams going.</summary>
    void Update();
}

/// <summary>Plays nothing; keeps the names of the clips started so tests can see what was asked for.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public bool IsAudible => false;
    public float MasterVolume { private get; set; } = 1f;
    public List<string> Started { get; } = new();

    public IAudioVoice Start(AudioClip clip, float volume, bool loop)
    {
        Started.Add(clip.Name);
        return NullVoice.Instance;
    }

    public void Update() { }
    public void Dispose() { }

    private sealed class NullVoice : IAudioVoice
    {
        public static readonly NullVoice Instance = new();
        public void SetVolume(float volume) { }
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
    }
}

/// <summary>
/// The runtime's audio: the backend (null until a host installs a real one), the synthesised clip
/// library, and the listener volume (AppServices.ListenerVolume) pushed to the backend each frame.
/// </summary>
public sealed class AudioSystem
{
    private readonly GameRuntime _runtime;

    internal AudioSystem(GameRuntime runtime) => _runtime = runtime;

    public static AudioSystem Current => Of(GameRuntime.Current);

    /// <summary>The runtime's audio; the runtime pushes the listener volume in each frame's end-of-frame phase.</summary>
    public static AudioSystem Of(GameRuntime runtime) => runtime.Audio;

    internal void EndFrame()
    {
        Backend.MasterVolume = _runtime.App.ListenerVolume;
        Backend.Update();
    }

    public IAudioBackend Backend { get; private set; } = new NullAudioBackend();
    public ClipLibrary Clips { get; } = new();

    public void UseBackend(IAudioBackend backend)
    {
        Backend = backend;
        backend.MasterVolume = _runtime.App.ListenerVolume;
        _runtime.Log.Write(LogLevel.Info, $"Audio: {(backend.IsAudible ? "device ready" : "silent")}.");
    }
}

/// <summary>
/// Plays a clip from its object. Whether it is playing follows the clip's length in unscaled game
/// time, not the device, so game logic never depends on what the backend does.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private float _position;

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnStart;
    [RuntimeState] public bool IsPaused;
    [RuntimeState] private bool _playing;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            _voice?.SetVolume(_volume);
        }
    }

    public bool IsPlaying => _playing && !IsPaused;
    /// <summary>Seconds into the clip.</summary>
    public float Time => _position;

    /// <summary>Sets the clip by library name; an unknown name is logged and leaves no clip.</summary>
    public void SetClip(string name) => Clip = AudioSystem.Of(Runtime).Clips.Get(name, Runtime.Log);

    public override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    public void Play()
    {
        StopVoice();
        if (Clip is null) return;
        _voice = AudioSystem.Of(Runtime).Backend.Start(Clip, _volume, Loop);
        _playing = true;
        IsPaused = false;
        _position = 0f;
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        AudioSystem.Of(Runtime).Backend.Start(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), loop: false);
    }

    public void Stop()
    {
        StopVoice();
        _playing = false;
        IsPaused = false;
        _position = 0f;
    }

    public void Pause()
    {
        if (!_playing || IsPaused) return;
        IsPaused = true;
        _voice?.Pause();
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        _voice?.Resume();
    }

    public override void OnUpdate()
    {
        if (!_playing || IsPaused || Clip is null) return;
        _position += Runtime.Clock.UnscaledDelta;
        if (_position < Clip.LengthSeconds) return;
        if (Loop) _position %= Clip.LengthSeconds;
        else
        {
            _playing = false;
            _position = 0f;
            _voice = null;
        }
    }

    public override void OnDisabled() => Stop();

    private void StopVoice()
    {
        _voice?.Stop();
        _voice = null;
    }
}
