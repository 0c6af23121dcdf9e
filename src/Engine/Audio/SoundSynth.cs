using Engine.Logging;

namespace Engine.Audio;

/// <summary>Names of the clips the game asks the library for.</summary>
public static class ClipNames
{
    public const string Click = "click";
    public const string ClickSoft = "click_soft";
    public const string Coin = "coin";
    public const string Checkpoint = "checkpoint";
    public const string EngineLoop = "engine_loop";
    public const string LevelComplete = "level_complete";
    public const string LevelFail = "level_fail";
    public const string MusicMenu = "music_menu";
    public const string MusicDrive = "music_drive";
    public const string MusicOffroad = "music_offroad";
    public const string MusicHills = "music_hills";
    /// <summary>Three rising beeps and a high one: the start line is crossed.</summary>
    public const string GetReady = "get_ready";

    public static readonly string[] All = { Click, ClickSoft, Coin, Checkpoint, EngineLoop, LevelComplete, LevelFail, MusicMenu, MusicDrive, MusicOffroad, MusicHills, GetReady };
}

/// <summary>The game's clips by name, synthesised the first time each is asked for.</summary>
public sealed class ClipLibrary
{
    private readonly Dictionary<string, AudioClip> _cache = new(StringComparer.Ordinal);

    public AudioClip? Get(string name, EngineLog? log = null)
    {
        if (_cache.TryGetValue(name, out var clip)) return clip;
        clip = SoundSynth.Make(name);
        if (clip is null)
        {
            log?.Write(LogLevel.Warning, $"Audio: no clip named '{name}'.");
            return null;
        }
        _cache[name] = clip;
        return clip;
    }
}

/// <summary>
/// Makes the game's sounds from oscillators, noise and envelopes, so the game ships no sound files.
/// Mono, 22,050 samples per second. Loops hold a whole number of cycles of every voice so they
/// repeat without a click.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22_050;

    public static AudioClip? Make(string name) => name switch
    {
        ClipNames.Click => Click(name, 1800f, 0.035f),
        ClipNames.ClickSoft => Click(name, 900f, 0.05f),
        ClipNames.Coin => Notes(name, Wave.Square, 0.35f, (Note(83), 0.07f), (Note(88), 0.28f)),
        ClipNames.Checkpoint => Notes(name, Wave.Triangle, 0.5f, (Note(84), 0.09f), (Note(88), 0.09f), (Note(91), 0.3f)),
        ClipNames.LevelComplete => Notes(name, Wave.Square, 0.3f, (Note(72), 0.14f), (Note(76), 0.14f), (Note(79), 0.14f), (Note(84), 0.5f)),
        ClipNames.LevelFail => Notes(name, Wave.Triangle, 0.5f, (Note(67), 0.25f), (Note(66), 0.25f), (Note(65), 0.25f), (Note(64), 0.7f)),
        ClipNames.EngineLoop => EngineLoop(name),
        ClipNames.MusicMenu => Music(name, 96, new[] { 57, 53, 48, 55 }, minor: true),
        ClipNames.MusicDrive => Music(name, 124, new[] { 48, 55, 57, 53 }, minor: false),
        ClipNames.MusicOffroad => Music(name, 112, new[] { 50, 50, 53, 55 }, minor: true),
        ClipNames.MusicHills => Music(name, 104, new[] { 45, 52, 50, 52 }, minor: false),
        ClipNames.GetReady => Notes(name, Wave.Sine, 0.5f, (Note(72), 0.18f), (0f, 0.12f), (Note(72), 0.18f), (0f, 0.12f), (Note(72), 0.18f), (0f, 0.12f), (Note(84), 0.45f)), // a zero frequency is a rest: sin(0) = 0
        _ => null,
    };

    public enum Wave { Sine, Square, Triangle, Saw }

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float Oscillator(Wave wave, float phase)
    {
        var p = phase - MathF.Floor(phase);
        return wave switch
        {
            Wave.Sine => MathF.Sin(p * MathF.Tau),
            Wave.Square => p < 0.5f ? 1f : -1f,
            Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            _ => 2f * p - 1f,
        };
    }

    private static AudioClip Click(string name, float freq, float seconds)
    {
        var n = (int)(seconds * SampleRate);
        var buf = new float[n];
        var rng = new Random(11);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var env = MathF.Exp(-t * 120f);
            buf[i] = env * (0.6f * MathF.Sin(MathF.Tau * freq * t) + 0.4f * ((float)rng.NextDouble() * 2f - 1f) * MathF.Exp(-t * 400f));
        }
        return ToClip(name, buf, 0.8f);
    }

    private static AudioClip Notes(string name, Wave wave, float level, params (float Freq, float Seconds)[] notes)
    {
        var total = (int)(notes.Sum(n => n.Seconds) * SampleRate) + SampleRate / 10;
        var buf = new float[total];
        var start = 0;
        foreach (var (freq, seconds) in notes)
        {
            var len = (int)(seconds * SampleRate);
            var tail = Math.Min(len + SampleRate / 10, total - start);
            for (var i = 0; i < tail; i++)
            {
                var t = (float)i / SampleRate;
                var env = Math.Min(1f, t * 200f) * MathF.Exp(-t * 3f / seconds);
                buf[start + i] += level * env * Oscillator(wave, freq * t);
            }
            start += len;
        }
        return ToClip(name, buf, 0.9f);
    }

    private static AudioClip EngineLoop(string name)
    {
        // One second: a 50 Hz firing pulse with its harmonics and a little noise, all whole cycles.
        var n = SampleRate;
        var buf = new float[n];
        var rng = new Random(5);
        var noise = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            noise = noise * 0.9f + 0.1f * ((float)rng.NextDouble() * 2f - 1f);
            var pulse = MathF.Pow(0.5f + 0.5f * MathF.Sin(MathF.Tau * 50f * t), 4f);
            buf[i] = 0.55f * pulse + 0.25f * Oscillator(Wave.Saw, 100f * t) * 0.5f + 0.2f * Oscillator(Wave.Sine, 25f * t) + 0.3f * noise;
        }
        return ToClip(name, buf, 0.7f);
    }

    /// <summary>Four bars of bass, arpeggio and hi-hat over a chord root per bar (MIDI notes).</summary>
    private static AudioClip Music(string name, int bpm, int[] roots, bool minor)
    {
        var beat = 60f / bpm;
        var samplesPerEighth = (int)(beat / 2f * SampleRate);
        var eighthsPerBar = 8;
        var n = samplesPerEighth * eighthsPerBar * roots.Length;
        var buf = new float[n];
        var third = minor ? 3 : 4;
        int[] arp = { 0, 12 + third, 19, 24, 19, 12 + third, 12, 19 };
        var rng = new Random(3);
        for (var bar = 0; bar < roots.Length; bar++)
            for (var e = 0; e < eighthsPerBar; e++)
            {
                var start = (bar * eighthsPerBar + e) * samplesPerEighth;
                var arpFreq = Note(roots[bar] + 12 + arp[e]);
                var bassFreq = Note(roots[bar] - 12);
                for (var i = 0; i < samplesPerEighth; i++)
                {
                    var t = (float)i / SampleRate;
                    var arpEnv = Math.Min(1f, t * 300f) * MathF.Exp(-t * 7f);
                    var bassEnv = e % 2 == 0 ? Math.Min(1f, t * 300f) * MathF.Exp(-t * 2.5f) : 0f;
                    var hat = e % 2 == 1 ? ((float)rng.NextDouble() * 2f - 1f) * MathF.Exp(-t * 90f) : 0f;
                    var fade = Math.Min(1f, (samplesPerEighth - i) / 64f); // no click at each note's end
                    buf[start + i] += fade * (0.22f * arpEnv * Oscillator(Wave.Triangle, arpFreq * t)
                        + 0.35f * bassEnv * Oscillator(Wave.Sine, bassFreq * t)
                        + 0.08f * hat);
                }
            }
        return ToClip(name, buf, 0.8f);
    }

    /// <summary>Normalises to <paramref name="peak"/> of full scale and converts to 16-bit.</summary>
    private static AudioClip ToClip(string name, float[] buf, float peak)
    {
        var max = buf.Max(MathF.Abs);
        var gain = max > 1e-6f ? peak / max : 0f;
        var samples = new short[buf.Length];
        for (var i = 0; i < buf.Length; i++) samples[i] = (short)Math.Clamp(buf[i] * gain * short.MaxValue, short.MinValue, short.MaxValue);
        return new AudioClip(name, SampleRate, samples);
    }
}
