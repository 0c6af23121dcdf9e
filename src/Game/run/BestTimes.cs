using System.Globalization;
using Engine.Storage;

namespace Game.run;

/// <summary>A finished run's time against the best kept before it.</summary>
public readonly record struct RunTime(int Steps, int? PreviousBestSteps)
{
    /// <summary>Faster than every earlier finish (the first finish is one).</summary>
    public bool IsNewBest => PreviousBestSteps is not { } best || Steps < best;
    public int BestSteps => IsNewBest ? Steps : PreviousBestSteps!.Value;
}

/// <summary>
/// The fastest finish of each mode, level and vehicle, in physics steps from the engine start to the
/// finish (exact, unlike summed frame times), kept in the profile under "BestRunSteps_M_L_V".
/// </summary>
public static class BestTimes
{
    public const string KeyPrefix = Game.model.ProfileKeys.BestRunSteps;
    public const float SecondsPerStep = Engine.Timing.GameClock.FixedDelta;

    public static string Key(int mode, int level, int vehicle) =>
        string.Create(CultureInfo.InvariantCulture, $"{KeyPrefix}{mode}_{level}_{vehicle}");

    public static int? Best(IKeyValueStore store, int mode, int level, int vehicle)
    {
        var steps = store.GetInt(Key(mode, level, vehicle), -1);
        return steps > 0 ? steps : null;
    }

    /// <summary>The fastest finish of a level with any of the vehicles, or null when none finished it.</summary>
    public static int? BestOfAnyVehicle(IKeyValueStore store, int mode, int level)
    {
        int? best = null;
        for (var v = 0; v < Game.content.VehicleCatalogue.Count; v++)
            if (Best(store, mode, level, v) is { } steps && (best is null || steps < best)) best = steps;
        return best;
    }

    /// <summary>Keeps <paramref name="steps"/> as the best when it is faster than the best kept; says how it compares.</summary>
    public static RunTime Submit(IKeyValueStore store, int mode, int level, int vehicle, int steps)
    {
        if (steps <= 0) throw new ArgumentOutOfRangeException(nameof(steps), steps, "A run takes at least one step.");
        var result = new RunTime(steps, Best(store, mode, level, vehicle));
        if (result.IsNewBest) store.SetInt(Key(mode, level, vehicle), steps);
        return result;
    }

    /// <summary>"1:05.25" (minutes, seconds and hundredths) for a number of steps.</summary>
    public static string Format(int steps)
    {
        var hundredths = (int)Math.Round(steps * (double)SecondsPerStep * 100.0);
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }
}
