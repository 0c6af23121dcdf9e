using Engine.Core;

namespace Game.gameplay;

/// <summary>What a level's ground is at a point, as its terrain blend draws it there.</summary>
public enum GroundKind { Road, Worn, Plain, Rock }

/// <summary>
/// On a level's root: the kind of ground at a world point (x, z), so what a tyre throws up follows
/// what it runs on, not the landscape as a whole. A level without one counts as road everywhere.
/// </summary>
public sealed class GroundSurfaces : Component
{
    public Func<float, float, GroundKind>? KindAt;
}
