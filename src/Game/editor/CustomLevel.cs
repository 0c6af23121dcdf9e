using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Resources;
using Game.content;
using Game.run;

namespace Game.editor;

/// <summary>
/// A player's level as saved in levels/NAME.json: the shipped level format (Lives, Hascutscene,
/// Missionstatement and the generator's "layout") with a format number, the time limit and the
/// map size the editor drew it on.
/// </summary>
public sealed class CustomLevel
{
    /// <summary>The format this build writes and reads; a file with another is refused with the reason.</summary>
    public const int CurrentFormat = 1;

    public int Format = CurrentFormat;
    /// <summary>Seconds of driving allowed; 0: none.</summary>
    public int TimeLimit;
    /// <summary>Side of the editor's map, metres; 0 when the file does not say (one is chosen from the route).</summary>
    public float MapSize;
    public LevelDescriptor Descriptor = new();

    /// <summary>The run's level data asset of this level.</summary>
    public LevelsData RunData() => new() { Lives = Descriptor.Lives, Hascutscene = Descriptor.Hascutscene, Missionstatement = Descriptor.Missionstatement };

    /// <summary>Medal times estimated from the route's length, as for a shipped level the autopilot has not timed.</summary>
    public MedalTimes Medals() =>
        MedalTimes.FromAutopilotSteps(MedalTimes.EstimatedAutopilotSteps(RouteGeometry.FromPairs(Descriptor.Layout.Route).Length));

    // ---- text -----------------------------------------------------------------------------------

    private static readonly JsonSerializerOptions s_layoutWriting = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    /// <summary>The file's text: the shipped files' key names, the format number first.</summary>
    public string ToJson()
    {
        var d = Descriptor;
        var root = new JsonObject
        {
            ["format"] = Format,
            ["Lives"] = d.Lives,
            ["Hascutscene"] = d.Hascutscene,
            ["Missionstatement"] = d.Missionstatement,
            ["timeLimit"] = TimeLimit,
            ["mapSize"] = MapSize,
            ["layout"] = JsonSerializer.SerializeToNode(d.Layout, s_layoutWriting),
        };
        return root.ToJsonString(s_indented);
    }

    /// <summary>Reads a level file's text; a text that is not one throws <see cref="FormatException"/> with the reason.</summary>
    public static CustomLevel Parse(string json)
    {
        FileShape? shape;
        try
        {
            shape = JsonSerializer.Deserialize<FileShape>(json, ResourceStore.JsonOptions);
        }
        catch (JsonException ex)
        {
            throw new FormatException("it does not read as a level file: " + JsonProblem.Describe(ex));
        }
        if (shape is null) throw new FormatException("it is empty");
        if (shape.Format is not { } format) throw new FormatException("it has no format number; it is not a level made by the editor");
        if (format != CurrentFormat) throw new FormatException($"it is in format {format}; this game reads format {CurrentFormat}");
        if (shape.Layout is null) throw new FormatException("it has no layout");
        return new CustomLevel
        {
            Format = format,
            TimeLimit = shape.TimeLimit,
            MapSize = shape.MapSize,
            Descriptor = new LevelDescriptor
            {
                Lives = shape.Lives,
                Hascutscene = shape.Hascutscene,
                Missionstatement = shape.Missionstatement ?? "",
                Layout = shape.Layout,
            },
        };
    }

    private sealed class FileShape
    {
        public int? Format { get; set; }
        public int Lives { get; set; } = 3;
        public bool Hascutscene { get; set; }
        public string? Missionstatement { get; set; }
        public int TimeLimit { get; set; }
        public float MapSize { get; set; }
        public LevelLayout? Layout { get; set; }
    }
}

/// <summary>
/// Between the editor's document (positions on the map) and the level format (fractions along the
/// route): a checkpoint or hazard goes to the nearest point of the road, a hazard keeps which side
/// of it it was put on.
/// </summary>
public static class LevelConversion
{
    public static CustomLevel ToLevel(EditorDocument doc)
    {
        var layout = new LevelLayout
        {
            Environment = doc.Environment,
            Rain = doc.Rain,
            Seed = doc.Seed,
            Route = doc.Route.Select(p => new[] { Round(p.X), Round(p.Y) }).ToArray(),
            RoadWidth = doc.RoadWidth,
            HillHeight = doc.HillHeight,
            Coins = doc.Coins,
            CoinTarget = doc.HasFinish ? 0 : doc.CoinTarget,
            Fuel = doc.Fuel,
            HasFinish = doc.HasFinish,
            Trees = doc.Trees,
            Rocks = doc.Rocks,
        };
        if (doc.Route.Count >= 2 && doc.Route.All(p => float.IsFinite(p.X) && float.IsFinite(p.Y)))
        {
            var route = new RouteGeometry(doc.Route);
            layout.Checkpoints = doc.Checkpoints.Select(c => Along(route, c)).Order().ToArray();
            layout.Features = doc.Features.Select(f =>
            {
                var at = Along(route, f.Position);
                var side = Vector2.Dot(f.Position - route.PointAt(at), route.RightAt(at));
                return new LevelFeature { Kind = f.Kind, At = at, Length = f.Length, Offset = Round(side), Count = f.Count };
            }).OrderBy(f => f.At).ToArray();
        }
        return new CustomLevel
        {
            TimeLimit = doc.TimeLimit,
            MapSize = doc.MapSide,
            Descriptor = new LevelDescriptor { Lives = doc.Lives, Hascutscene = false, Missionstatement = doc.Objective(), Layout = layout },
        };
    }

    /// <summary>The document of a level that has passed its checks (its route has two points or more).</summary>
    public static EditorDocument ToDocument(CustomLevel level)
    {
        var d = level.Descriptor;
        var l = d.Layout;
        var route = RouteGeometry.FromPairs(l.Route);
        var doc = new EditorDocument
        {
            Environment = l.Environment,
            Seed = l.Seed,
            Route = l.Route.Select(p => new Vector2(p[0], p[1])).ToList(),
            RoadWidth = l.RoadWidth,
            HillHeight = l.HillHeight,
            Rain = l.Rain,
            HasFinish = l.HasFinish,
            Coins = l.Coins,
            CoinTarget = l.CoinTarget,
            Fuel = l.Fuel,
            Lives = d.Lives,
            TimeLimit = level.TimeLimit,
            Trees = l.Trees,
            Rocks = l.Rocks,
            Missionstatement = d.Missionstatement,
            Checkpoints = l.Checkpoints.Select(route.PointAt).ToList(),
            Features = l.Features.Where(f => EditorDocument.HazardKinds.Contains(f.Kind)).Select(f => new PlacedFeature
            {
                Kind = f.Kind,
                Position = route.PointAt(f.At) + route.RightAt(f.At) * f.Offset,
                Length = f.Length,
                Count = f.Count,
            }).ToList(),
        };
        doc.SizeIndex = SizeFor(level.MapSize > 0 ? level.MapSize : 2f * doc.Route.Max(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y))));
        return doc;
    }

    /// <summary>The smallest map that holds a side of <paramref name="metres"/>, else the largest.</summary>
    public static int SizeFor(float metres)
    {
        for (var i = 0; i < EditorDocument.MapSides.Length; i++)
            if (metres <= EditorDocument.MapSides[i] + 0.5f) return i;
        return EditorDocument.MapSides.Length - 1;
    }

    /// <summary>Fraction along the route of its nearest point to <paramref name="p"/>, kept inside the route.</summary>
    public static float Along(RouteGeometry route, Vector2 p)
    {
        route.DistanceTo(p, out var fraction);
        return MathF.Round(Math.Clamp(fraction, 0.001f, 0.999f), 4);
    }

    private static float Round(float v) => MathF.Round(v, 2);
}
