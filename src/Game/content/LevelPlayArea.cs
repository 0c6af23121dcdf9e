using System.Numerics;
using Game.gameplay;

namespace Game.content;

/// <summary>
/// A generated level's playable area: within <see cref="Reach"/> metres of the road's centre
/// line, where the terrain's collider lies, and no more than <see cref="FallDepth"/> metres below
/// the ground there. Immutable, so every copy of the level shares one.
/// </summary>
public sealed class LevelPlayArea(RouteGeometry route, TerrainShape ground, float reach) : IPlayArea
{
    public const float FallDepth = 3f;

    public float Reach { get; } = reach;

    public bool Contains(Vector3 position)
    {
        var flat = new Vector2(position.X, position.Z);
        if (route.DistanceTo(flat, out _) > Reach) return false;
        return position.Y >= ground.HeightAt(position.X, position.Z) - FallDepth;
    }
}
