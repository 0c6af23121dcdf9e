using System.Globalization;
using Engine.Core;
using Game.content;

namespace Game.run;

public enum Medal { None, Bronze, Silver, Gold }

/// <summary>
/// A level's three medal times, in physics steps. They scale the autopilot's time on the level
/// (measured with the mode's reference vehicle and kept in content/Data/Medals.json): gold a tenth
/// faster than the autopilot, silver a tenth slower, bronze 40 % slower, each rounded to a whole
/// second. A level without a measured time gets one from its route's length at the autopilot's
/// average pace.
/// </summary>
public readonly record struct MedalTimes(int GoldSteps, int SilverSteps, int BronzeSteps)
{
    public const string DataPath = "Data/Medals";
    public const float GoldFactor = 0.9f, SilverFactor = 1.1f, BronzeFactor = 1.4f;
    /// <summary>The autopilot's average pace over a route, bends and resets included, m/s.</summary>
    public const float AutopilotMetresPerSecond = 9f;
    private const int StepsPerSecond = 60;

    public static MedalTimes FromAutopilotSteps(int autopilotSteps)
    {
        if (autopilotSteps <= 0) throw new ArgumentOutOfRangeException(nameof(autopilotSteps), autopilotSteps, "The autopilot's time must be positive.");
        int WholeSeconds(float factor) => Math.Max(1, (int)MathF.Round(autopilotSteps * factor / StepsPerSecond)) * StepsPerSecond;
        return new MedalTimes(WholeSeconds(GoldFactor), WholeSeconds(SilverFactor), WholeSeconds(BronzeFactor));
    }

    public static int EstimatedAutopilotSteps(float routeMetres) =>
        Math.Max(StepsPerSecond, (int)MathF.Round(routeMetres / AutopilotMetresPerSecond * StepsPerSecond));

    /// <summary>The medal times of a level, or null when the level has no data.</summary>
    public static MedalTimes? For(GameRuntime runtime, int mode, int level)
    {
        var measured = runtime.Resources.LoadData<MedalData>(DataPath)?.AutopilotSteps;
        if (measured is not null && measured.TryGetValue(LevelKey(mode, level), out var steps) && steps > 0) return FromAutopilotSteps(steps);
        var route = ContentSetup.LoadDescriptor(runtime, mode, level)?.Layout.Route;
        if (route is not { Length: >= 2 }) return null;
        return FromAutopilotSteps(EstimatedAutopilotSteps(RouteGeometry.FromPairs(route).Length));
    }

    public static string LevelKey(int mode, int level) => string.Create(CultureInfo.InvariantCulture, $"{mode}:{level}");

    public Medal Of(int steps) =>
        steps <= GoldSteps ? Medal.Gold : steps <= SilverSteps ? Medal.Silver : steps <= BronzeSteps ? Medal.Bronze : Medal.None;
}

/// <summary>content/Data/Medals.json: the autopilot's finish time of each level, "MODE:LEVEL" → physics steps.</summary>
public sealed class MedalData
{
    public Dictionary<string, int> AutopilotSteps { get; set; } = new();
}
