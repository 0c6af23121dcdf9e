using System.Numerics;
using Game.content;

namespace Game.editor;

/// <summary>A hazard placed on the map: its kind is the trigger tag the level generator builds; position in world metres (x, z).</summary>
public sealed class PlacedFeature
{
    public string Kind = "Mud";
    public Vector2 Position;
    /// <summary>Length along the road, metres.</summary>
    public float Length = 14f;
    /// <summary>Rocks of a rock fall.</summary>
    public int Count = 6;

    public PlacedFeature Clone() => (PlacedFeature)MemberwiseClone();
}

/// <summary>
/// The level being edited, in the editor's own terms: everything placed by world position (x, z in
/// metres, +z north), so a checkpoint dragged away from the road stays where it was put and the
/// check on save can say so. <see cref="LevelConversion"/> turns it into the shipped level format,
/// where positions are fractions along the route.
/// </summary>
public sealed class EditorDocument
{
    public static readonly string[] Environments = EnvironmentLook.Names;
    /// <summary>Side of the square map the route is drawn on, metres, by size index (small, medium, large).</summary>
    public static readonly float[] MapSides = [400f, 600f, 900f];
    public static readonly string[] SizeNames = ["SMALL", "MEDIUM", "LARGE"];
    /// <summary>The hazards a player can place, in the order of the editor's tools.</summary>
    public static readonly string[] HazardKinds = ["Mud", "WaterTrigger", "Barrier", "Stones", "Treebreaking", "Failed"];

    public string Environment = "forest";
    public int SizeIndex = 1;
    public int Seed = 1;
    public List<Vector2> Route = new();
    public float RoadWidth = 9f;
    public float HillHeight = 12f;
    public bool Rain;
    public List<Vector2> Checkpoints = new();
    public List<PlacedFeature> Features = new();
    /// <summary>True: the route ends in a finish. False: the level completes when <see cref="CoinTarget"/> coins are picked up.</summary>
    public bool HasFinish = true;
    public int Coins;
    public int CoinTarget;
    /// <summary>Fuel units at the start (about one a second); 0: no fuel gauge.</summary>
    public int Fuel;
    public int Lives = 3;
    /// <summary>Seconds of driving allowed; 0: no limit.</summary>
    public int TimeLimit;
    public int Trees = 160;
    public int Rocks = 40;
    public string Missionstatement = "";

    public float MapSide => MapSides[Math.Clamp(SizeIndex, 0, MapSides.Length - 1)];

    public EditorDocument Clone()
    {
        var copy = (EditorDocument)MemberwiseClone();
        copy.Route = new List<Vector2>(Route);
        copy.Checkpoints = new List<Vector2>(Checkpoints);
        copy.Features = Features.Select(f => f.Clone()).ToList();
        return copy;
    }

    /// <summary>The text the objective panel shows: the author's own, else one that fits the goal.</summary>
    public string Objective() =>
        Missionstatement.Length > 0 ? Missionstatement
        : HasFinish ? "Follow the road to the finish."
        : $"Collect {Math.Max(CoinTarget, 1)} coins along the road.";
}
