using System.Diagnostics;
using Engine.Core;

namespace Engine.Hosting;

/// <summary>
/// Runs a runtime without a window or audio, at a fixed frame delta: as fast as possible, or paced
/// to real time.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameDelta = 1f / 60f;

    private readonly GameRuntime _runtime;

    public HeadlessHost(GameRuntime runtime, float frameDelta = DefaultFrameDelta, bool realTime = false)
    {
        if (!(frameDelta > 0f)) throw new ArgumentOutOfRangeException(nameof(frameDelta));
        _runtime = runtime;
        FrameDelta = frameDelta;
        RealTime = realTime;
    }

    public float FrameDelta { get; }
    public bool RealTime { get; }

    public void RunFrames(int frames)
    {
        var sw = RealTime ? Stopwatch.StartNew() : null;
        for (var i = 0; i < frames; i++)
        {
            _runtime.RunFrame(FrameDelta);
            if (sw is not null) Pace(sw, i + 1);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled game time have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Round(seconds / FrameDelta));

    /// <summary>
    /// Runs until the condition holds, the game asks to quit, or <paramref name="maxSeconds"/> of
    /// unscaled game time pass. Returns whether the condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var sw = RealTime ? Stopwatch.StartNew() : null;
        var frames = (int)MathF.Ceiling(maxSeconds / FrameDelta);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            if (_runtime.App.QuitRequested) return false;
            _runtime.RunFrame(FrameDelta);
            if (sw is not null) Pace(sw, i + 1);
        }
        return condition();
    }

    private void Pace(Stopwatch sw, int framesDone)
    {
        var due = TimeSpan.FromSeconds(framesDone * (double)FrameDelta);
        var ahead = due - sw.Elapsed;
        if (ahead > TimeSpan.FromMilliseconds(1)) Thread.Sleep(ahead);
    }
}
