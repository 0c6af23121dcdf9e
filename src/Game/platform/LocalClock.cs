using Engine.Core;

namespace Game.platform;

/// <summary>
/// The local date and time of the player's machine, as the daily reward counts its 24 hours. A
/// runtime may carry its own (tests set the clock; moving it forward or back is the player changing
/// the machine's clock).
/// </summary>
public sealed class LocalClock
{
    private Func<DateTime> _now;

    public LocalClock(Func<DateTime> now) => _now = now;

    public DateTime Current => _now();

    public void Set(DateTime now) => _now = () => now;

    /// <summary>The clock of the current runtime: its own when one was set, the machine's otherwise.</summary>
    public static DateTime Now => GameRuntime.Current.GetService<LocalClock>()?.Current ?? DateTime.Now;

    /// <summary>Puts a settable clock into <paramref name="runtime"/> and returns it.</summary>
    public static LocalClock Install(GameRuntime runtime, DateTime now)
    {
        var clock = new LocalClock(() => now);
        runtime.SetService(clock);
        return clock;
    }
}
