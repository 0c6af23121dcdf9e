using System.Globalization;
using Game.content;

namespace Game.editor;

/// <summary>One setting of the level as the editor's panel shows it: a name, its value as text, and a step down (−1) or up (+1).</summary>
public sealed record EditorSetting(string Label, Func<EditorDocument, string> Show, Action<EditorDocument, int> Step);

/// <summary>The level's settings in the order of the editor's panel, each kept inside the range the level checks allow.</summary>
public static class EditorSettings
{
    public static readonly EditorSetting[] All =
    [
        new("LANDSCAPE", d => d.Environment.ToUpperInvariant(), (d, s) => d.Environment = Cycle(EnvironmentLook.Names, d.Environment, s)),
        new("MAP SIZE", d => EditorDocument.SizeNames[d.SizeIndex], (d, s) => d.SizeIndex = Math.Clamp(d.SizeIndex + s, 0, EditorDocument.MapSides.Length - 1)),
        new("ROAD WIDTH", d => Metres(d.RoadWidth), (d, s) => d.RoadWidth = Math.Clamp(d.RoadWidth + s, 4f, 20f)),
        new("HILL HEIGHT", d => Metres(d.HillHeight), (d, s) => d.HillHeight = Math.Clamp(d.HillHeight + 2f * s, 0f, 60f)),
        new("WEATHER", d => d.Rain ? "RAIN" : "CLEAR", (d, _) => d.Rain = !d.Rain),
        new("FUEL", d => d.Fuel == 0 ? "NO GAUGE" : Whole(d.Fuel), (d, s) => d.Fuel = Math.Clamp(d.Fuel + 30 * s, 0, 5000)),
        new("LIVES", d => Whole(d.Lives), (d, s) => d.Lives = Math.Clamp(d.Lives + s, 1, 20)),
        new("TIME LIMIT", d => d.TimeLimit == 0 ? "NONE" : Whole(d.TimeLimit) + " s", (d, s) => d.TimeLimit = Math.Clamp(d.TimeLimit + 15 * s, 0, 3600)),
        new("COINS", d => Whole(d.Coins), (d, s) =>
        {
            d.Coins = Math.Clamp(d.Coins + 5 * s, 0, 300);
            d.CoinTarget = Math.Min(d.CoinTarget, d.Coins);
            if (!d.HasFinish && d.CoinTarget == 0) d.HasFinish = true;
        }),
        new("GOAL", d => d.HasFinish ? "FINISH" : Whole(d.CoinTarget) + " COINS", StepGoal),
        new("TREES", d => Whole(d.Trees), (d, s) => d.Trees = Math.Clamp(d.Trees + 20 * s, 0, 1500)),
        new("ROCKS", d => Whole(d.Rocks), (d, s) => d.Rocks = Math.Clamp(d.Rocks + 10 * s, 0, 600)),
    ];

    /// <summary>Up from the finish to a coin target of 5, then 5 more each step; down past 5 back to the finish.</summary>
    private static void StepGoal(EditorDocument d, int s)
    {
        var target = d.HasFinish ? (s > 0 ? 5 : 0) : d.CoinTarget + 5 * s;
        d.HasFinish = target <= 0;
        d.CoinTarget = Math.Clamp(target, 0, 300);
        d.Coins = Math.Max(d.Coins, d.CoinTarget);
    }

    private static string Cycle(string[] options, string current, int step)
    {
        var i = Array.IndexOf(options, current);
        return options[((i < 0 ? 0 : i) + step % options.Length + options.Length) % options.Length];
    }

    private static string Metres(float v) => v.ToString("0", CultureInfo.InvariantCulture) + " m";
    private static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);
}
