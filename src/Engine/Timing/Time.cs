/*
 * Forwards to the clock of whichever runtime is current at the moment of access; nothing is cached
 * here, so values follow a change of GameRuntime.Current.
 */
using Engine.Core;

namespace Engine.Timing;

/// <summary>The current runtime's clock, for game code.</summary>
public static class Time
{
    private static GameClock Clock => GameRuntime.Current.Clock;

    public static float Delta => Clock.Delta;
    public static float UnscaledDelta => Clock.UnscaledDelta;
    public static float RealDelta => Clock.RealDelta;
    /// <summary>
    /// Belongs to the GameClock type, so reading it does not go through the current runtime.
    /// </summary>
    public static float FixedDelta => GameClock.FixedDelta;
    /// <summary>Scaled seconds since start.</summary>
    public static float Now => (float)Clock.Time;
    public static float UnscaledNow => (float)Clock.UnscaledTime;
    public static long FrameCount => Clock.FrameCount;

    public static float Scale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
