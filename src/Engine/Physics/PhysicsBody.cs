using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;

namespace Engine.Physics;

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>How a force value turns into a change of velocity during one fixed step.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over one step: Δv = F / m × dt.</summary>
    Force,
    /// <summary>m/s², applied over one step, regardless of mass: Δv = a × dt.</summary>
    Acceleration,
    /// <summary>N·s, at once: Δv = J / m.</summary>
    Impulse,
    /// <summary>m/s, at once, regardless of mass.</summary>
    VelocityChange,
}

/// <summary>
/// The engine's rigid body. Its colliders are those on its object and on descendants that have no
/// body of their own. The transform drives the body when code moves it; after each step the body's
/// pose is written back to the transform. Units: metres, kilograms, seconds, radians per second.
/// </summary>
public sealed class PhysicsBody : Component
{
    private BodyKind _kind = BodyKind.Dynamic;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private Vector3 _centerOfMass;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Surface friction coefficient used for contacts (not by vehicle wheels).</summary>
    public float Friction = 0.6f;
    public float Restitution;

    [RuntimeState] internal RigidBody? Jitter;
    [RuntimeState] internal PhysicsWorld? World;
    [RuntimeState] internal int SyncedVersion = -1;
    [RuntimeState] internal readonly List<Collider> Colliders = new();

    public BodyKind Kind
    {
        get => _kind;
        set { _kind = value; if (Jitter is not null) World!.ApplyKind(this); }
    }

    /// <summary>Kinematic bodies move only by their velocity or by code; forces and contacts do not move them.</summary>
    public bool IsKinematic
    {
        get => _kind == BodyKind.Kinematic;
        set => Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic;
    }

    /// <summary>Kilograms, above zero.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a finite number above zero.");
            _mass = value;
            if (Jitter is not null) World!.ApplyMass(this);
        }
    }

    /// <summary>
    /// Linear drag per second, at least 0: each step velocity is divided by (1 + drag × dt), so 0.01
    /// barely slows a body and 50 stops it within a fraction of a second.
    /// </summary>
    public float Drag
    {
        get => _drag;
        set { _drag = CheckDrag(value); ApplyDamping(); }
    }

    /// <summary>Angular drag per second, same meaning as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = CheckDrag(value); ApplyDamping(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Jitter is not null) Jitter.AffectedByGravity = value; }
    }

    /// <summary>Centre of mass in the object's local frame; lower it to keep tall vehicles upright.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set { _centerOfMass = value; World?.MarkDirty(this); }
    }

    /// <summary>World velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Jitter is null ? _velocity : Convert.ToV(Jitter.Velocity);
        set
        {
            _velocity = value;
            if (Jitter is null || _kind == BodyKind.Static) return;
            Jitter.Velocity = Convert.ToJ(value);
            Jitter.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Jitter is null ? _angularVelocity : Convert.ToV(Jitter.AngularVelocity);
        set
        {
            _angularVelocity = value;
            if (Jitter is null || _kind == BodyKind.Static) return;
            Jitter.AngularVelocity = Convert.ToJ(value);
            Jitter.SetActivationState(true);
        }
    }

    /// <summary>World position of the centre of mass, following any move of the transform by code.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            World?.SyncFromTransform(this);
            return Jitter is null ? Transform.TransformPoint(_centerOfMass) : Convert.ToV(Jitter.Position);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            World?.SyncFromTransform(this);
            return Jitter is null ? Transform.Rotation : Convert.ToQ(Jitter.Orientation);
        }
    }

    /// <summary>Velocity of a world point fixed to the body, m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts()) return;
        Velocity += VelocityChange(force, mode);
    }

    /// <summary>A force at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts()) return;
        var impulse = VelocityChange(force, mode) * _mass;
        Jitter!.ApplyImpulse(Convert.ToJ(impulse), Convert.ToJ(worldPoint), true);
    }

    /// <summary>Applies an impulse (N·s) at a world point at once.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (!Accepts()) return;
        Jitter!.ApplyImpulse(Convert.ToJ(impulse), Convert.ToJ(worldPoint), true);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/>: the strength falls linearly from
    /// <paramref name="force"/> at the centre to 0 at <paramref name="radius"/> metres (a radius of 0
    /// means no fall-off). The direction is taken from a centre moved <paramref name="upwardsModifier"/>
    /// metres down, which tips the push upwards.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts()) return;
        var com = WorldCenterOfMass;
        var distance = Vector3.Distance(com, centre);
        if (radius > 0f && distance > radius) return;
        var falloff = radius > 0f ? 1f - distance / radius : 1f;
        var direction = com - (centre - Vector3.UnitY * upwardsModifier);
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        AddForce(direction * (force * falloff), mode);
    }

    public void WakeUp() => Jitter?.SetActivationState(true);

    private bool Accepts() => Jitter is not null && _kind == BodyKind.Dynamic;

    private Vector3 VelocityChange(Vector3 value, ForceMode mode) => mode switch
    {
        ForceMode.Force => value / _mass * PhysicsWorld.StepSeconds,
        ForceMode.Acceleration => value * PhysicsWorld.StepSeconds,
        ForceMode.Impulse => value / _mass,
        _ => value,
    };

    private static float CheckDrag(float value) =>
        value >= 0f && !float.IsInfinity(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Drag must be a finite number of at least 0.");

    internal void ApplyDamping()
    {
        if (Jitter is null) return;
        var dt = PhysicsWorld.StepSeconds;
        Jitter.Damping = (_drag * dt / (1f + _drag * dt), _angularDrag * dt / (1f + _angularDrag * dt));
    }

    internal Vector3 PendingVelocity => _velocity;
    internal Vector3 PendingAngularVelocity => _angularVelocity;

    public override void OnEnabled()
    {
        World = PhysicsWorld.For(Runtime);
        World.Register(this);
    }

    public override void OnDisabled()
    {
        if (Jitter is not null)
        {
            _velocity = Convert.ToV(Jitter.Velocity);
            _angularVelocity = Convert.ToV(Jitter.AngularVelocity);
        }
        World?.Unregister(this);
    }
}
