using System.Numerics;
using Engine.Core;

namespace Game.run;

/// <summary>At the root of a level: the way through it, for drivers that are not the player (the autopilot).</summary>
public sealed class LevelRoute : Component
{
    /// <summary>The road's centre line from the spawn point to the end of the route, world metres.</summary>
    public List<Vector3> DrivingLine = new();
    /// <summary>Checkpoint volumes in route order, then the finish volume when the level has one.</summary>
    public List<Transform> Goals = new();
    /// <summary>The coins to pick up on a coin level.</summary>
    public List<SceneObject> Coins = new();
}
