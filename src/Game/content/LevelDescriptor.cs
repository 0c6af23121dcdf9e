using Engine.Resources;

namespace Game.content;

/// <summary>
/// A level as authored in content/Data/Levels_Mode{m}/{l}.json. The same file is the run's
/// level data asset (Lives, Hascutscene, Missionstatement) and, under "layout", the recipe the
/// generator turns into the level template. Distances in metres; positions along the route as
/// fractions 0..1 of its length.
/// </summary>
public sealed class LevelDescriptor : IValidatedData
{
    public int Lives = 3;
    public bool Hascutscene = true;
    public string Missionstatement = "";
    public LevelLayout Layout = new();

    /// <summary>The first value no level can have, so a damaged or mistyped file is refused at load, never in the physics step.</summary>
    public (string JsonPath, string Reason)? FirstProblem() => LevelLimits.FirstProblem(this);
}

public sealed class LevelLayout
{
    /// <summary>"forest", "snow" or "desert": the default look before the player's choice applies.</summary>
    public string Environment = "forest";
    public bool Rain;
    /// <summary>Seed of the terrain and the scenery scatter.</summary>
    public int Seed = 1;
    /// <summary>Route control points as [x, z] pairs; the road is a smooth curve through them.</summary>
    public float[][] Route = Array.Empty<float[]>();
    public float RoadWidth = 9f;
    /// <summary>Height of the hills around the road, metres.</summary>
    public float HillHeight = 12f;
    /// <summary>Height change along the road from start to finish, as [fraction, height] pairs.</summary>
    public float[][] RoadProfile = Array.Empty<float[]>();
    /// <summary>Checkpoints as fractions of the route.</summary>
    public float[] Checkpoints = Array.Empty<float>();
    public LevelFeature[] Features = Array.Empty<LevelFeature>();
    /// <summary>Coins along the road; 0 for none. A coin level completes when enough are picked up.</summary>
    public int Coins;
    /// <summary>Coins needed to complete a coin level where the game sets no target of its own; 0 uses <see cref="Coins"/>.</summary>
    public int CoinTarget;
    /// <summary>Fuel units (about one a second) at the start; 0 gives the run no fuel gauge.</summary>
    public int Fuel;
    /// <summary>Whether the route ends in a finish volume (false for coin levels).</summary>
    public bool HasFinish = true;
    /// <summary>Trees and rocks scattered beside the road.</summary>
    public int Trees = 160;
    public int Rocks = 40;
}

/// <summary>A hazard or zone on the route; <see cref="Kind"/> is the trigger tag it carries.</summary>
public sealed class LevelFeature
{
    /// <summary>"Mud", "WaterTrigger", "Barrier", "Stones", "Treebreaking", "Failed", "CoinsPicker", "FuelPump", "Garage".</summary>
    public string Kind = "";
    public float At;
    /// <summary>Length along the road, metres (zones).</summary>
    public float Length = 14f;
    /// <summary>Sideways offset from the road's centre line, metres (+ right).</summary>
    public float Offset;
    /// <summary>Number of rocks of a rock fall.</summary>
    public int Count = 6;
}
