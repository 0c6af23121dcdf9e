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

    // The running game's table where there is one (tests change it), else the one it launches with:
    // the profile is read before the game's runtime exists.
    private static readonly int[] s_launchLevels = ModeTable.Standard.Select(r => r.LevelCount).ToArray();
    private static IReadOnlyList<int> LevelsPerMode => GameRuntime.HasCurrent ? ModeTable.Of(GameRuntime.Current).LevelCountsView : s_launchLevels;
    private static int LastMode => LevelsPerMode.Count - 1;
    private static int MostLevels => LevelsPerMode.Max();
    private static Rule Flag => Rule.Int(0, 1);
    private static Rule Count => Rule.Int(0, int.MaxValue);
    private static Rule VehicleIndex => Rule.Int(0, Garage.VehicleCount - 1);

    [ThreadStatic] private static (IReadOnlyList<int> Levels, int Last, int Most, Dictionary<string, Rule> Rules)? t_cache;

    /// <summary>The rules of whole keys, built again when the mode table changes.</summary>
    private static Dictionary<string, Rule> ExactRules()
    {
        var levels = LevelsPerMode;
        if (t_cache is { } c && ReferenceEquals(c.Levels, levels) && c.Last == LastMode && c.Most == MostLevels) return c.Rules;
        var rules = BuildExactRules();
        t_cache = (levels, LastMode, MostLevels, rules);
        return rules;
    }

    private static Dictionary<string, Rule> BuildExactRules() => new(StringComparer.Ordinal)
    {
        [ProfileKeys.Totalreward] = Count,
        [ProfileKeys.Daimond] = Count,
        [ProfileKeys.lastselectedMode] = Rule.Int(0, LastMode),
        [ProfileKeys.lastselectedLevel] = Rule.Int(0, MostLevels - 1),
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
        if (ExactRules().TryGetValue(key, out var rule)) return rule;
        // "lastUnlockedLevel" + the mode index in decimal: the highest unlocked level of that mode.
        if (key.StartsWith(ProfileKeys.lastUnlockedLevel, StringComparison.Ordinal)
            && int.TryParse(key.AsSpan(ProfileKeys.lastUnlockedLevel.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var mode)
            && mode.ToString(CultureInfo.InvariantCulture) == key[ProfileKeys.lastUnlockedLevel.Length..]
            && mode <= LastMode)
            return Rule.Int(0, LevelsPerMode[mode] - 1);
        return null;
    }

    /// <summary>Every concrete key that has a rule, the per-mode frontiers spelt out.</summary>
    public static IEnumerable<string> Keys =>
        ExactRules().Keys.Concat(Enumerable.Range(0, LastMode + 1).Select(m => ProfileKeys.lastUnlockedLevel + m.ToString(CultureInfo.InvariantCulture)));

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
