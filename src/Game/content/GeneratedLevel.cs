using System.Numerics;
using Engine.Core;

namespace Game.content;

/// <summary>
/// What the level generator made of a descriptor: the template's root and the pieces the game's
/// components hook into. Every volume is a trigger collider on an object tagged with the trigger's
/// tag ("StartPoint", "CheckPoint", "FinishPoint", "Failed", "Mud", "WaterTrigger", "Barrier",
/// "Stones", "Treebreaking", "CoinsPicker", "Coins"). Objects are templates until instantiated.
/// </summary>
public sealed class GeneratedLevel
{
    public required SceneObject Root { get; init; }
    public required LevelDescriptor Descriptor { get; init; }
    /// <summary>Where the vehicle spawns, facing along the road.</summary>
    public required Transform SpawnPoint { get; init; }
    /// <summary>Finish celebration effect, inactive until the finish sequence shows it.</summary>
    public required SceneObject Fireworks { get; init; }
    /// <summary>The start-line volume and its own fireworks (inactive).</summary>
    public SceneObject? StartLine { get; init; }
    public SceneObject? StartLineFireworks { get; init; }
    /// <summary>Checkpoint volumes in route order.</summary>
    public List<SceneObject> Checkpoints { get; } = new();
    /// <summary>The finish volume; null on a coin level.</summary>
    public SceneObject? Finish { get; init; }
    public List<SceneObject> FailZones { get; } = new();
    public List<SceneObject> MudZones { get; } = new();
    public List<SceneObject> WaterZones { get; } = new();
    /// <summary>Barrier volumes; each carries an <c>Animator</c> whose "open"/"close" triggers move its gate.</summary>
    public List<SceneObject> Barriers { get; } = new();
    /// <summary>Rock-fall volumes with their rocks (each rock has a physics body).</summary>
    public List<RockFall> RockFalls { get; } = new();
    /// <summary>Tree volumes; each carries a disabled <c>Animator</c> that makes its tree fall once enabled.</summary>
    public List<SceneObject> BreakingTrees { get; } = new();
    public List<SceneObject> CoinMarkers { get; } = new();
    public List<SceneObject> Coins { get; } = new();
    /// <summary>A fuel pump and a garage placed beside the road, for scenery components that expect them.</summary>
    public SceneObject? FuelPump { get; init; }
    public SceneObject? Garage { get; init; }
    /// <summary>Rain that follows the camera, inactive; the run switches it on for a rainy level.</summary>
    public SceneObject? Rain { get; init; }
    /// <summary>The level's look: light sets per environment and the <c>EnvTextureChanger</c>.</summary>
    public SceneObject? Environment { get; init; }
    public bool IsRaining => Descriptor.Layout.Rain;
    /// <summary>The driving line from spawn to the end of the route, world metres, about every 4 m.</summary>
    public List<Vector3> DrivingLine { get; } = new();
    /// <summary>Where the level can be driven; a vehicle outside it goes back to its last checkpoint. Null for none.</summary>
    public Game.gameplay.IPlayArea? PlayArea { get; init; }
}

public sealed record RockFall(SceneObject Volume, List<SceneObject> Rocks);
