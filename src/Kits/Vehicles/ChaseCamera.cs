using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Timing;

namespace Kits.Vehicles;

/// <summary>Per-vehicle chase-camera framing; the chase camera uses it while it is enabled.</summary>
public sealed class ChaseCameraSettings : Component
{
    /// <summary>Metres behind the vehicle.</summary>
    public float Distance = 6f;
    /// <summary>Metres above the vehicle's origin.</summary>
    public float Height = 2.2f;
    /// <summary>Metres above the origin the camera looks at.</summary>
    public float LookHeight = 1f;
}

/// <summary>
/// Follows a vehicle from behind, easing towards its place each frame, and never drops below the
/// ground or behind a wall between it and the vehicle. It moves its own transform only.
/// </summary>
public sealed class ChaseCamera : Component
{
    public float Distance = 6f;
    public float Height = 2.2f;
    public float LookHeight = 1f;
    /// <summary>Per second: how fast the camera closes the gap to where it wants to be.</summary>
    public float PositionSmoothing = 6f;
    public float RotationSmoothing = 10f;
    /// <summary>Metres kept between the camera and the ground or a wall.</summary>
    public float Clearance = 0.4f;
    public int CollisionMask = PhysicsLayers.AllLayers;

    [RuntimeState] private bool _placed;

    public VehicleController? Target { get; private set; }

    public void SetTarget(VehicleController? target)
    {
        Target = target;
        _placed = false;
    }

    public override void OnLateUpdate()
    {
        if (Target is null || !Target.IsAlive) return;
        var dt = Runtime.Clock.Delta;
        if (dt <= 0f && _placed) return;
        var (distance, height, lookHeight) = Framing();
        var t = Target.Transform;
        var flatForward = new Vector3(t.Forward.X, 0f, t.Forward.Z);
        flatForward = flatForward.LengthSquared() > 1e-6f ? Vector3.Normalize(flatForward) : Vector3.UnitZ;
        var look = t.Position + Vector3.UnitY * lookHeight;
        var wanted = t.Position - flatForward * distance + Vector3.UnitY * height;

        var position = _placed ? Vector3.Lerp(Transform.Position, wanted, Math.Clamp(PositionSmoothing * dt, 0f, 1f)) : wanted;
        position = KeepClear(look, position, Target.Body);
        Transform.Position = position;
        var wantedRotation = Rotations.LookRotation(look - position, Vector3.UnitY);
        Transform.Rotation = _placed ? Quaternion.Slerp(Transform.Rotation, wantedRotation, Math.Clamp(RotationSmoothing * dt, 0f, 1f)) : wantedRotation;
        _placed = true;
    }

    private (float, float, float) Framing()
    {
        var own = Target!.GetComponent<ChaseCameraSettings>();
        return own is not null && own.Enabled ? (own.Distance, own.Height, own.LookHeight) : (Distance, Height, LookHeight);
    }

    private Vector3 KeepClear(Vector3 look, Vector3 position, PhysicsBody? ignore)
    {
        var world = PhysicsWorld.For(Runtime);
        var toCamera = position - look;
        var length = toCamera.Length();
        if (length > 1e-3f && world.SphereCast(look, 0.2f, toCamera, length, CollisionMask, out var wall, ignoreBody: ignore))
            position = look + toCamera / length * MathF.Max(0.5f, wall.Distance - Clearance);
        const float probe = 50f;
        if (world.RayCast(position + Vector3.UnitY * probe, -Vector3.UnitY, probe + 5f, CollisionMask, out var ground, ignoreBody: ignore))
            position.Y = MathF.Max(position.Y, ground.Point.Y + Clearance);
        return position;
    }
}
