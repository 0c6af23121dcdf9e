using System.Globalization;
using Game.content;

namespace Game.editor;

/// <summary>
/// What makes a player's level unplayable or absurd, each as a sentence the player can act on. A
/// level is checked when it is saved and again whenever a file is read, so a file edited by hand
/// or sent by a friend passes the same checks. The level generator's own checks run last.
/// </summary>
public static class LevelChecks
{
    /// <summary>A route shorter than this has no room for a spawn, a start line and a finish, metres.</summary>
    public const float MinRouteMetres = 150f;
    public const int MaxRoutePoints = 200;
    /// <summary>The farthest any point may lie from the map's centre, metres.</summary>
    public const float MaxCoordinate = 2000f;
    /// <summary>No hazard may reach into this much road from the route's start: the spawn and the start line, metres.</summary>
    public const float SpawnClearMetres = LevelGenerator.StartLineAlong + 12f;
    /// <summary>A checkpoint farther than this beyond the road's edge is off the road, metres.</summary>
    public const float CheckpointSlack = 1.5f;

    private static readonly (string Name, Func<CustomLevel, float> Value, float Min, float Max)[] s_ranges =
    [
        ("Road width", l => l.Descriptor.Layout.RoadWidth, 4f, 20f),
        ("Hill height", l => l.Descriptor.Layout.HillHeight, 0f, 60f),
        ("Fuel", l => l.Descriptor.Layout.Fuel, 0f, 5000f),
        ("Lives", l => l.Descriptor.Lives, 1f, 20f),
        ("Time limit", l => l.TimeLimit, 0f, 3600f),
        ("Coins", l => l.Descriptor.Layout.Coins, 0f, 300f),
        ("Trees", l => l.Descriptor.Layout.Trees, 0f, 1500f),
        ("Rocks", l => l.Descriptor.Layout.Rocks, 0f, 600f),
        ("Map size", l => l.MapSize, 0f, 2f * MaxCoordinate),
    ];

    /// <summary>The problems of a level as a file holds it; empty when it can be played.</summary>
    public static List<string> Problems(CustomLevel level)
    {
        var problems = new List<string>();
        var layout = level.Descriptor.Layout;
        foreach (var (name, value, min, max) in s_ranges)
        {
            var v = value(level);
            if (!float.IsFinite(v)) problems.Add($"{name} is not a number.");
            else if (v < min || v > max) problems.Add($"{name} {Show(v)} is outside {Show(min)}..{Show(max)}.");
        }
        if (Array.IndexOf(EnvironmentLook.Names, layout.Environment) < 0)
            problems.Add($"Landscape '{layout.Environment}' is not one of {string.Join(", ", EnvironmentLook.Names)}.");
        if (layout.CoinTarget < 0 || layout.CoinTarget > layout.Coins) problems.Add($"Coin target {layout.CoinTarget} needs 0..{layout.Coins} (the coins on the road).");
        if (!layout.HasFinish && layout.Coins == 0) problems.Add("A level without a finish needs coins to collect.");

        var route = RouteProblems(layout, problems);
        if (route is null) return problems;
        var length = route.Length;
        foreach (var c in layout.Checkpoints ?? [])
            if (!(c > 0f && c < 1f)) problems.Add($"A checkpoint at {Show(c)} is off the road (places along it run from 0 to 1).");
        foreach (var f in layout.Features ?? [])
        {
            if (f is null) { problems.Add("A hazard entry is empty."); continue; }
            if (Array.IndexOf(LevelGenerator.FeatureKinds, f.Kind) < 0) { problems.Add($"'{f.Kind}' is not a kind of hazard or prop."); continue; }
            if (!(f.At >= 0f && f.At <= 1f)) { problems.Add($"{Title(f.Kind)} at {Show(f.At)} is off the road (places along it run from 0 to 1)."); continue; }
            if (!float.IsFinite(f.Length) || f.Length is < 2f or > 100f) problems.Add($"{Title(f.Kind)} length {Show(f.Length)} m is outside 2..100.");
            if (!float.IsFinite(f.Offset) || MathF.Abs(f.Offset) > 60f) problems.Add($"{Title(f.Kind)} offset {Show(f.Offset)} m is outside -60..60.");
            if (f.Count is < 1 or > 30) problems.Add($"{Title(f.Kind)} has {f.Count} rocks; 1..30 fall.");
            if (IsHazard(f.Kind) && f.At * length - ReachAlong(f) / 2f < SpawnClearMetres)
                problems.Add($"{Title(f.Kind)} is on the spawn: keep hazards {Show(SpawnClearMetres)} m or more along the road from its start.");
        }
        if (problems.Count > 0) return problems;
        try
        {
            LevelGenerator.Validate(layout);
        }
        catch (FormatException ex)
        {
            problems.Add(ex.Message);
        }
        return problems;
    }

    /// <summary>The problems of the level being edited: those of its file, and checkpoints put down away from the road.</summary>
    public static List<string> Problems(EditorDocument doc)
    {
        var problems = Problems(LevelConversion.ToLevel(doc));
        if (doc.Route.Count < 2 || !doc.Route.All(p => float.IsFinite(p.X) && float.IsFinite(p.Y))) return problems;
        var route = new RouteGeometry(doc.Route);
        for (var i = 0; i < doc.Checkpoints.Count; i++)
        {
            var off = route.DistanceTo(doc.Checkpoints[i], out _) - doc.RoadWidth / 2f;
            if (off > CheckpointSlack) problems.Add($"Checkpoint {i + 1} is off the road ({Show(off)} m beyond its edge).");
        }
        for (var i = 0; i < doc.Route.Count; i++)
            if (MathF.Abs(doc.Route[i].X) > doc.MapSide / 2f + 0.5f || MathF.Abs(doc.Route[i].Y) > doc.MapSide / 2f + 0.5f)
                problems.Add($"Route point {i + 1} is outside the {EditorDocument.SizeNames[doc.SizeIndex].ToLowerInvariant()} map.");
        return problems;
    }

    /// <summary>The route's geometry, or null after adding why there is none to check against.</summary>
    private static RouteGeometry? RouteProblems(LevelLayout layout, List<string> problems)
    {
        var points = layout.Route ?? [];
        if (points.Length < 2) { problems.Add($"The route is too short: it needs at least two points and {Show(MinRouteMetres)} m of road."); return null; }
        if (points.Length > MaxRoutePoints) { problems.Add($"The route has {points.Length} points; at most {MaxRoutePoints}."); return null; }
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (p is not { Length: 2 }) { problems.Add($"Route point {i + 1} needs two numbers [x, z]."); return null; }
            if (!float.IsFinite(p[0]) || !float.IsFinite(p[1])) { problems.Add($"Route point {i + 1} is not a number."); return null; }
            if (MathF.Abs(p[0]) > MaxCoordinate || MathF.Abs(p[1]) > MaxCoordinate) { problems.Add($"Route point {i + 1} lies more than {Show(MaxCoordinate)} m from the centre."); return null; }
        }
        var route = RouteGeometry.FromPairs(points);
        if (route.Length < MinRouteMetres) { problems.Add($"The route is too short: {Show(route.Length)} m of road; a level needs {Show(MinRouteMetres)} m."); return null; }
        return route;
    }

    public static bool IsHazard(string kind) => Array.IndexOf(EditorDocument.HazardKinds, kind) >= 0;

    /// <summary>How far along the road the generator's volume of a hazard reaches, metres.</summary>
    private static float ReachAlong(LevelFeature f) => f.Kind switch
    {
        "Barrier" => MathF.Max(f.Length, 18f),
        "Stones" => MathF.Max(f.Length, 16f),
        "Treebreaking" => MathF.Max(f.Length, 14f),
        _ => f.Length,
    };

    /// <summary>A kind's name as the editor shows it.</summary>
    public static string Title(string kind) => kind switch
    {
        "WaterTrigger" => "Water",
        "Stones" => "Rock fall",
        "Treebreaking" => "Falling tree",
        "Failed" => "Fail zone",
        _ => kind,
    };

    private static string Show(float v) => v.ToString(MathF.Abs(v) >= 1e6f ? "0.##E+0" : "0.##", CultureInfo.InvariantCulture);
}
