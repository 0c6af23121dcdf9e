using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Base of every collider. A trigger collider reports enter, stay and exit events and produces no
/// contact response. A collider belongs to the nearest enabled <see cref="PhysicsBody"/> on its own
/// object or an ancestor (a compound child); without one it is static scenery. The physics world is
/// attached to the runtime the first time a collider or body is enabled.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.MarkDirty(this);
        }
    }

    /// <summary>Offset of the shape's centre from the object's origin, in local units (scaled with the object).</summary>
    public Vector3 Center;

    /// <summary>The body this collider's shapes are part of, or null for static scenery.</summary>
    public PhysicsBody? AttachedBody => Binding.Owner;

    // Jitter handles: each copy made by instantiate builds its own.
    [RuntimeState] internal ColliderBinding Binding;
    [RuntimeState] internal PhysicsWorld? World;

    /// <summary>Builds the shapes in the frame of the body, given the collider's pose relative to it and the world scale.</summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale);

    /// <summary>Mesh colliders are static only.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>
    /// A world box that holds every shape the collider would make standing free at its transform
    /// now (it may be larger): scenery waits outside the world until something could reach it.
    /// Shapes are placed by scale, then rotation, then position.
    /// </summary>
    internal abstract (Vector3 Min, Vector3 Max) WorldBounds();

    /// <summary>The world box of local points (before scale), placed as the shapes are.</summary>
    private protected (Vector3 Min, Vector3 Max) BoundsOfPoints(ReadOnlySpan<Vector3> points, Vector3 offset)
    {
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in points)
        {
            var w = position + Vector3.Transform((v + offset) * scale, rotation);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>The world box of a sphere of <paramref name="radius"/> metres around the placed centre.</summary>
    private protected (Vector3 Min, Vector3 Max) BoundsOfSphere(float radius)
    {
        var t = Transform;
        var centre = t.Position + Vector3.Transform(Center * t.LossyScale, t.Rotation);
        return (centre - new Vector3(radius), centre + new Vector3(radius));
    }

    public override void OnEnabled()
    {
        World = PhysicsWorld.For(Runtime);
        World.Register(this);
    }

    public override void OnDisabled() => World?.Unregister(this);

    /// <summary>Rebuild the shapes after changing a size field at run time.</summary>
    public void Refresh() => World?.MarkDirty(this);
}

internal struct ColliderBinding
{
    public PhysicsBody? Owner;
    /// <summary>The Jitter body that carries the shapes: the owner's, or one of the collider's own when static.</summary>
    public RigidBody? Body;
    public List<RigidBodyShape>? Shapes;
    public int TransformVersion;
    public bool Bound;
}
