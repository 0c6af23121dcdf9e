using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// A runtime's clips by name: each made by its recipe the first time it is asked for. The game
/// registers its sound list; the engine names no sound of its own.
/// </summary>
public sealed class ClipLibrary
{
    private readonly Dictionary<string, Func<AudioClip>> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _cache = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _recipes.Keys;

    /// <summary>Adds or replaces the recipe of <paramref name="name"/>; a clip already made is made again on next use.</summary>
    public void Register(string name, Func<AudioClip> recipe)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _recipes[name] = recipe ?? throw new ArgumentNullException(nameof(recipe));
        _cache.Remove(name);
    }

    public AudioClip? Get(string name, EngineLog? log = null)
    {
        if (_cache.TryGetValue(name, out var clip)) return clip;
        if (!_recipes.TryGetValue(name, out var recipe))
        {
            log?.Write(LogLevel.Warning, $"Audio: no clip named '{name}'.");
            return null;
        }
        clip = recipe();
        _cache[name] = clip;
        return clip;
    }
}

/// <summary>
/// Sounds made from oscillators, noise and envelopes, so a game need ship no sound files. Mono,
/// 22,050 samples per second. Loops hold a whole number of cycles of every voice so they repeat
/// without a click.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22_050;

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

    /// <summary>A short tone of <paramref name="freq"/> Hz over a burst of noise, decaying fast.</summary>
    public static AudioClip Click(string name, float freq, float seconds)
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

    /// <summary>Notes one after another (Hz and seconds; a zero frequency is a rest), each with a soft attack and a decay.</summary>
    public static AudioClip Notes(string name, Wave wave, float level, params (float Freq, float Seconds)[] notes)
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

    /// <summary>One second of an engine: a 50 Hz firing pulse with its harmonics and a little noise; it loops cleanly.</summary>
    public static AudioClip EngineLoop(string name)
    {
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
    public static AudioClip Music(string name, int bpm, int[] roots, bool minor)
    {
        var beat = 60f / bpm;
        var samplesPerEighth = (int)(beat / 2f * SampleRate);
        const int eighthsPerBar = 8;
        var n = samplesPerEighth * eighthsPerBar * roots.Length;
        // Seconds of samples per track, most of the start-up's sound work: made when a device first
        // plays the track, so a silent (headless) run never makes them.
        roots = (int[])roots.Clone();
        return new AudioClip(name, SampleRate, n, () => Quantised(MusicWave(samplesPerEighth, eighthsPerBar, roots, minor), 0.8f));
    }

    private static float[] MusicWave(int samplesPerEighth, int eighthsPerBar, int[] roots, bool minor)
    {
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
        return buf;
    }

    /// <summary>Normalises to <paramref name="peak"/> of full scale and converts to 16-bit.</summary>
    private static AudioClip ToClip(string name, float[] buf, float peak) => new(name, SampleRate, Quantised(buf, peak));

    private static short[] Quantised(float[] buf, float peak)
    {
        var max = buf.Max(MathF.Abs);
        var gain = max > 1e-6f ? peak / max : 0f;
        var samples = new short[buf.Length];
        for (var i = 0; i < buf.Length; i++) samples[i] = (short)Math.Clamp(buf[i] * gain * short.MaxValue, short.MinValue, short.MaxValue);
        return samples;
    }
}
