using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// Base of every collider. A trigger collider reports enter, stay and exit events and produces no
/// contact response. The physics world gives colliders their shapes and bodies.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
