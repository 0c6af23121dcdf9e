using System.Globalization;
using Engine.Core;
using Engine.Storage;

namespace Game.model;

/// <summary>
/// What each stored key may hold: its kind and, for numbers, the range the game's rules keep it in
/// (a balance never below 0, a frontier within its mode's levels, a vehicle among the twelve). The
/// profile read sets aside a row outside it, an import refuses one, and the random-play checker
/// holds the running game to it. Keys without a rule may hold any value of any kind.
/// </summary>
public static class StoredValueRules
{
    /// <summary>One key's rule: its kind and, for ints and floats, the inclusive range.</summary>
    public sealed record Rule(StoredKind Kind, double Min = double.NegativeInfinity, double Max = double.PositiveInfinity)
    {
        public static Rule Int(long min, long max) => new(StoredKind.Int, min, max);
        public static Rule Float(double min, double max) => new(StoredKind.Float, min, max);
        public static Rule Text => new(StoredKind.Text);
    }

    private static Rule Flag => Rule.Int(0, 1);
    private static Rule Count => Rule.Int(0, int.MaxValue);
    private static Rule VehicleIndex => Rule.Int(0, Garage.VehicleCount - 1);

    /// <summary>The levels of each mode and the rules of whole keys that follow from them.</summary>
    private sealed record Limits(int[] LevelsPerMode, Dictionary<string, Rule> Exact);

    // Keyed by the mode table they were built from: null stands for the table the game launches with.
    [ThreadStatic] private static (ModeTable? Table, Limits Limits)? t_cache;

    /// <summary>
    /// The limits of the running game's mode table where there is one (tests install others), else of
    /// the one it launches with: the profile is read before the game's runtime exists.
    /// </summary>
    private static Limits Current()
    {
        var table = GameRuntime.HasCurrent ? ModeTable.Of(GameRuntime.Current) : null;
        if (t_cache is { } c && ReferenceEquals(c.Table, table)) return c.Limits;
        var levels = (table?.Rows ?? ModeTable.Standard).Select(r => r.LevelCount).ToArray();
        var limits = new Limits(levels, BuildExactRules(lastMode: levels.Length - 1, mostLevels: levels.Max()));
        t_cache = (table, limits);
        return limits;
    }

    private static Dictionary<string, Rule> BuildExactRules(int lastMode, int mostLevels) => new(StringComparer.Ordinal)
    {
        [ProfileKeys.Totalreward] = Count,
        [ProfileKeys.Daimond] = Count,
        [ProfileKeys.lastselectedMode] = Rule.Int(0, lastMode),
        [ProfileKeys.lastselectedLevel] = Rule.Int(0, mostLevels - 1),
        [ProfileKeys.LastSelectedVehicle] = VehicleIndex,
        [ProfileKeys.TyrweaponNo] = VehicleIndex,
        [ProfileKeys.Mode2Unlock] = Flag,
        [ProfileKeys.Mode3Unlock] = Flag,
        [ProfileKeys.Mode4Unlock] = Flag,
        [ProfileKeys.Mode5Unlock] = Flag,
        [ProfileKeys.IsFreeMode] = Flag,
        [ProfileKeys.IsFreeModeSelected] = Flag,
        [ProfileKeys.Totalvideoswatched] = Count,
        [ProfileKeys.LastSelectedWeather] = Rule.Int(0, 2),
        [ProfileKeys.DailyRewardDay] = Rule.Int(0, 6),
        [ProfileKeys.MusicVolume] = Rule.Float(0, 1),
        [ProfileKeys.SoundVolume] = Rule.Float(0, 1),
        [ProfileKeys.GunsUnlocked] = Rule.Text,
        [ProfileKeys.NextDailyRewardTime] = Rule.Text,
        [ProfileKeys.DailyRewardTime] = Rule.Text,
    };

    /// <summary>The rule of <paramref name="key"/>, or null when the key has none.</summary>
    public static Rule? Of(string key)
    {
        var limits = Current();
        if (limits.Exact.TryGetValue(key, out var rule)) return rule;
        // "lastUnlockedLevel" + the mode index in decimal: the highest unlocked level of that mode.
        if (key.StartsWith(ProfileKeys.lastUnlockedLevel, StringComparison.Ordinal)
            && int.TryParse(key.AsSpan(ProfileKeys.lastUnlockedLevel.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var mode)
            && mode.ToString(CultureInfo.InvariantCulture) == key[ProfileKeys.lastUnlockedLevel.Length..]
            && mode < limits.LevelsPerMode.Length)
            return Rule.Int(0, limits.LevelsPerMode[mode] - 1);
        return null;
    }

    /// <summary>Every concrete key that has a rule, the per-mode frontiers spelt out.</summary>
    public static IEnumerable<string> Keys
    {
        get
        {
            var limits = Current();
            return limits.Exact.Keys.Concat(Enumerable.Range(0, limits.LevelsPerMode.Length).Select(ProfileKeys.FrontierOf));
        }
    }

    /// <summary>Why <paramref name="entry"/> breaks its key's rule ("an int from 0 to 9, not 999999"), or null.</summary>
    public static string? WhyRefused(StoredEntry entry)
    {
        if (Of(entry.Key) is not { } rule) return null;
        if (entry.Kind != rule.Kind) return $"it must be {KindName(rule.Kind)}, not {KindName(entry.Kind)}";
        var value = entry.Kind == StoredKind.Int ? entry.IntValue : entry.FloatValue;
        if (entry.Kind == StoredKind.Text || value >= rule.Min && value <= rule.Max) return null;
        return $"it must be {KindName(rule.Kind)} from {Show(rule.Min)} to {Show(rule.Max)}, not {Show(value)}";
    }

    /// <summary>The check the profile's read applies.</summary>
    public static readonly StoredValueCheck Check = WhyRefused;

    private static string KindName(StoredKind kind) => kind switch
    {
        StoredKind.Int => "an int",
        StoredKind.Float => "a float",
        _ => "a text",
    };

    private static string Show(double v) => v.ToString(CultureInfo.InvariantCulture);
}
