using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Timing;

namespace Kits.Character;

public enum CharacterGait { Idle, Walk, Run }

/// <summary>
/// Moves a standing character: a capsule on a kinematic body that walks or runs where
/// <see cref="MoveInput"/> points, slides along walls and vehicles instead of entering them,
/// steps up kerbs up to <see cref="StepHeight"/>, stands on any ground not steeper than
/// <see cref="MaxSlope"/> and falls off the rest, and turns to face where it goes. The object's
/// origin is the feet. Units: metres, seconds, degrees.
/// </summary>
public sealed class CharacterMotor : Component
{
    public float Radius = 0.35f;
    public float Height = 1.8f;
    public float WalkSpeed = 2.2f;
    public float RunSpeed = 5.5f;
    /// <summary>m/s² towards the wanted horizontal velocity.</summary>
    public float Acceleration = 24f;
    public float TurnSpeed = 600f;
    public float StepHeight = 0.45f;
    public float MaxSlope = 50f;
    public float Gravity = 20f;
    /// <summary>Layers the character stands on and bumps into.</summary>
    public int CollisionMask = PhysicsLayers.AllLayers;

    /// <summary>Wanted direction and share of speed on the ground plane, world space; longer than 1 counts as 1.</summary>
    public Vector3 MoveInput;
    public bool RunInput;

    private const float Skin = 0.03f;
    private const int SlideIterations = 3;

    [RuntimeState] private Vector3 _velocity;
    [RuntimeState] private PhysicsBody? _body;

    public bool IsGrounded { get; private set; }
    /// <summary>Horizontal speed, m/s.</summary>
    public float Speed => new Vector2(_velocity.X, _velocity.Z).Length();
    public Vector3 Velocity => _velocity;
    public CharacterGait Gait => Speed < 0.25f ? CharacterGait.Idle : Speed > (WalkSpeed + RunSpeed) / 2f ? CharacterGait.Run : CharacterGait.Walk;
    /// <summary>The last wall or vehicle the character ran into, this step or none.</summary>
    public Collider? LastBlocker { get; private set; }

    public override void OnEnabled()
    {
        _body = GetComponent<PhysicsBody>();
        _velocity = Vector3.Zero;
    }

    /// <summary>Puts the feet at <paramref name="position"/> at rest (stepping out of a bus, a respawn).</summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        _velocity = Vector3.Zero;
    }

    public override void OnFixedUpdate()
    {
        var dt = Time.FixedDelta;
        var world = PhysicsWorld.For(Runtime);
        // The body may be added after the motor; the casts must look through it.
        if (_body is not { IsAlive: true }) _body = GetComponent<PhysicsBody>();
        var wish = new Vector3(MoveInput.X, 0f, MoveInput.Z);
        if (!float.IsFinite(wish.X) || !float.IsFinite(wish.Z)) wish = Vector3.Zero;
        if (wish.LengthSquared() > 1f) wish = Vector3.Normalize(wish);
        var target = wish * (RunInput ? RunSpeed : WalkSpeed);
        var horizontal = new Vector3(_velocity.X, 0f, _velocity.Z);
        var change = target - horizontal;
        var maxChange = Acceleration * dt;
        horizontal += change.Length() > maxChange ? Vector3.Normalize(change) * maxChange : change;

        var feet = Transform.Position;
        LastBlocker = null;
        var moved = Slide(world, feet, horizontal * dt);
        // What the walls took away from the move is taken from the velocity too.
        horizontal = dt > 0f ? new Vector3(moved.X - feet.X, 0f, moved.Z - feet.Z) / dt : Vector3.Zero;
        if (horizontal.Length() > target.Length() + maxChange) horizontal = Vector3.Normalize(horizontal) * (target.Length() + maxChange);
        feet = moved;

        var vertical = _velocity.Y - Gravity * dt;
        feet = Settle(world, feet, ref vertical, dt);
        _velocity = new Vector3(horizontal.X, vertical, horizontal.Z);
        Transform.Position = feet;

        var facing = wish.LengthSquared() > 0.01f ? wish : horizontal;
        if (facing.LengthSquared() > 0.01f)
            Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, Rotations.LookRotation(Vector3.Normalize(facing)), TurnSpeed * dt);
    }

    /// <summary>Moves the feet by <paramref name="delta"/> on the ground plane, sliding along what the body's spheres touch.</summary>
    private Vector3 Slide(PhysicsWorld world, Vector3 feet, Vector3 delta)
    {
        // Two spheres stacked above the step height: kerbs pass under them, walls and buses do not.
        var low = StepHeight + Radius;
        var high = MathF.Max(low, Height - Radius);
        for (var i = 0; i < SlideIterations && delta.LengthSquared() > 1e-10f; i++)
        {
            var length = delta.Length();
            var direction = delta / length;
            var hit = NearestHit(world, feet, direction, length + Skin, low, high, out var blocker);
            if (hit is not { } h)
            {
                feet += delta;
                break;
            }
            LastBlocker = blocker;
            var travel = MathF.Max(0f, h.Distance - Skin);
            feet += direction * travel;
            var normal = new Vector3(h.Normal.X, 0f, h.Normal.Z);
            if (normal.LengthSquared() < 1e-6f) break;
            normal = Vector3.Normalize(normal);
            var rest = delta - direction * travel;
            delta = rest - normal * Vector3.Dot(rest, normal);
        }
        return feet;
    }

    private RaycastHit? NearestHit(PhysicsWorld world, Vector3 feet, Vector3 direction, float distance, float low, float high, out Collider? blocker)
    {
        RaycastHit? best = null;
        foreach (var height in new[] { low, high })
        {
            var origin = feet + Vector3.UnitY * height;
            if (world.SphereCast(origin, Radius, direction, distance, CollisionMask, out var hit, ignoreBody: _body)
                && Vector3.Dot(hit.Normal, direction) < 0f
                && (best is null || hit.Distance < best.Value.Distance))
                best = hit;
        }
        blocker = best?.Collider;
        return best;
    }

    /// <summary>Stands the feet on the ground below (up to a step above them) or lets them fall.</summary>
    private Vector3 Settle(PhysicsWorld world, Vector3 feet, ref float vertical, float dt)
    {
        var probeRadius = Radius * 0.9f;
        var lift = StepHeight + probeRadius;
        var origin = feet + Vector3.UnitY * lift;
        var fall = MathF.Max(0f, -vertical * dt);
        // A grounded character keeps to the ground down a slope or off a kerb instead of hopping.
        var reach = lift - probeRadius + (IsGrounded ? StepHeight : 0f) + fall + Skin;
        var maxSlopeCos = MathF.Cos(MaxSlope * Rotations.DegToRad);
        if (vertical <= 0f && world.SphereCast(origin, probeRadius, -Vector3.UnitY, reach, CollisionMask, out var ground, ignoreBody: _body)
            && ground.Normal.Y >= maxSlopeCos)
        {
            feet.Y = origin.Y - ground.Distance - probeRadius;
            vertical = 0f;
            IsGrounded = true;
            return feet;
        }
        IsGrounded = false;
        feet.Y += vertical * dt;
        return feet;
    }
}
