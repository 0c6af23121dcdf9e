/*
 * Checks the numbers of a level descriptor against fixed ranges and reports the first that breaks
 * one as a JSON path with a reason, or null when the checks pass. FirstProblem chains the checks
 * with ??, so a later one runs only if those before it returned null. Route, Pairs, Fractions and
 * Features walk the lists and pass single values to Number or Count, whose result they hand back
 * unchanged. Problems are returned, not thrown, and the descriptor is only read.
 */
namespace Game.content;

/// <summary>
/// The ranges a level file's numbers must keep. They are far wider than any shipped level (routes
/// span about 2 km, a few dozen points) and tight enough that terrain, physics and the draw
/// distance stay finite and the level is generated in a sane time.
/// </summary>
public static class LevelLimits
{
    /// <summary>Metres from the origin any route point may lie.</summary>
    public const float MaxCoordinate = 20_000f;
    /// <summary>
    /// Caps the road profile too, since Pairs applies this limit to whichever list it is given.
    /// </summary>
    public const int MaxRoutePoints = 2_000;
    /// <summary>Metres a route point keeps from the one before it (shipped routes step 45 m and more).</summary>
    public const float MinRouteStep = 1f;
    public const float MinRoadWidth = 2f, MaxRoadWidth = 60f;
    public const float MaxHillHeight = 500f;
    /// <summary>Metres the road may climb or drop from its start.</summary>
    public const float MaxRoadHeight = 2_000f;
    public const int MaxListEntries = 1_000;
    /// <summary>
    /// The offset limit holds to both sides: -200 and 200 pass, 201 does not.
    /// </summary>
    public const float MaxFeatureLength = 5_000f, MaxFeatureOffset = 200f;
    /// <summary>
    /// MaxRockFall bounds one feature's count, not the level's total; MaxCoins serves both coins
    /// and coinTarget, and MaxScatter bounds trees and rocks separately.
    /// </summary>
    public const int MaxRockFall = 200, MaxCoins = 10_000, MaxFuel = 100_000, MaxScatter = 50_000, MaxLives = 100;

    public static (string JsonPath, string Reason)? FirstProblem(LevelDescriptor d)
    {
        var l = d.Layout;
        // Returns before the chain, whose later operands read the layout's members.
        if (l is null) return ("$.layout", "a level needs its layout");
        return Count("$.lives", d.Lives, 0, MaxLives)
               ?? Route(l)
               ?? Number("$.layout.roadWidth", l.RoadWidth, MinRoadWidth, MaxRoadWidth)
               ?? Number("$.layout.hillHeight", l.HillHeight, 0, MaxHillHeight)
               ?? Pairs("$.layout.roadProfile", l.RoadProfile, (0, 1), (-MaxRoadHeight, MaxRoadHeight))
               ?? Fractions("$.layout.checkpoints", l.Checkpoints)
               ?? Features(l.Features)
               ?? Count("$.layout.coins", l.Coins, 0, MaxCoins)
               ?? Count("$.layout.coinTarget", l.CoinTarget, 0, MaxCoins)
               ?? Count("$.layout.fuel", l.Fuel, 0, MaxFuel)
               ?? Count("$.layout.trees", l.Trees, 0, MaxScatter)
               ?? Count("$.layout.rocks", l.Rocks, 0, MaxScatter);
    }

    private static (string, string)? Route(LevelLayout l)
    {
        // Null is refused here because Pairs would let it pass as an absent list.
        if (l.Route is null || l.Route.Length < 2) return ("$.layout.route", "a route needs at least two points");
        if (l.Route.Length > MaxRoutePoints) return ("$.layout.route", $"a route has at most {MaxRoutePoints} points, not {l.Route.Length}");
        // Must run before the step loop, which indexes [0] and [1] of each point and needs finite
        // numbers there.
        if (Pairs("$.layout.route", l.Route, (-MaxCoordinate, MaxCoordinate), (-MaxCoordinate, MaxCoordinate)) is { } bad) return bad;
        // A curve through two points in one place has no direction there.
        for (var i = 1; i < l.Route.Length; i++)
        {
            // Only neighbours are compared, so a route may come back to an earlier spot. From (0,
            // 0) to (0.6, 0.6) is about 0.85 m and is reported at route[1]; a step of exactly 1 m
            // passes.
            var (dx, dz) = (l.Route[i][0] - l.Route[i - 1][0], l.Route[i][1] - l.Route[i - 1][1]);
            if (MathF.Sqrt(dx * dx + dz * dz) < MinRouteStep) return ($"$.layout.route[{i}]", $"a route point lies within {MinRouteStep} m of the one before it");
        }
        return null;
    }

    private static (string, string)? Pairs(string path, float[][]? pairs, (float Min, float Max) first, (float Min, float Max) second)
    {
        if (pairs is null) return null;
        if (pairs.Length > MaxRoutePoints) return (path, $"at most {MaxRoutePoints} pairs, not {pairs.Length}");
        for (var i = 0; i < pairs.Length; i++)
        {
            // The pattern fails for a null entry as well as for a wrong length, so both elements
            // exist below.
            if (pairs[i] is not { Length: 2 } pair) return ($"{path}[{i}]", "each entry is a pair of two numbers");
            if (Number($"{path}[{i}][0]", pair[0], first.Min, first.Max) is { } a) return a;
            if (Number($"{path}[{i}][1]", pair[1], second.Min, second.Max) is { } b) return b;
        }
        return null;
    }

    private static (string, string)? Fractions(string path, float[]? values)
    {
        if (values is null) return null;
        if (values.Length > MaxListEntries) return (path, $"at most {MaxListEntries} entries, not {values.Length}");
        for (var i = 0; i < values.Length; i++)
            if (Number($"{path}[{i}]", values[i], 0, 1) is { } p) return p;
        return null;
    }

    private static (string, string)? Features(LevelFeature[]? features)
    {
        if (features is null) return null;
        if (features.Length > MaxListEntries) return ("$.layout.features", $"at most {MaxListEntries} features, not {features.Length}");
        for (var i = 0; i < features.Length; i++)
        {
            // Prefix of the field paths: a bad count in the fourth feature is reported at
            // $.layout.features[3].count.
            var at = $"$.layout.features[{i}]";
            if (features[i] is not { } f) return (at, "a feature must be an object");
            var problem = Number(at + ".at", f.At, 0, 1)
                          ?? Number(at + ".length", f.Length, 0, MaxFeatureLength)
                          ?? Number(at + ".offset", f.Offset, -MaxFeatureOffset, MaxFeatureOffset)
                          ?? Count(at + ".count", f.Count, 0, MaxRockFall);
            if (problem is not null) return problem;
        }
        return null;
    }

    /// <summary>
    /// Both bounds are inclusive. The finite test comes first because comparisons with NaN are
    /// false, so NaN would slip through the range test.
    /// </summary>
    private static (string, string)? Number(string path, float v, float min, float max) =>
        !float.IsFinite(v) ? (path, $"{v} is not a finite number (a value beyond the float range reads as infinite)")
        : v < min || v > max ? (path, $"{v} is outside {min} to {max}")
        : null;

    private static (string, string)? Count(string path, int v, int min, int max) =>
        v < min || v > max ? (path, $"{v} is outside {min} to {max}") : null;
}
