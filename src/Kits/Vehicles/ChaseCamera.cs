using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Timing;

namespace Kits.Vehicles;

/// <summary>Per-vehicle chase-camera framing; the chase camera uses it while it is enabled.</summary>
public sealed class ChaseCameraSettings : Component
{
    /// <summary>Metres behind the vehicle's origin.</summary>
    public float Distance = 8.8f;
    /// <summary>Metres above the vehicle's origin.</summary>
    public float Height = 3.2f;
    /// <summary>Metres above the origin the camera looks at.</summary>
    public float LookHeight = 0.45f;
    /// <summary>Metres ahead of the origin the camera looks at.</summary>
    public float LookAhead = 8.7f;

    /// <summary>
    /// Framing from a vehicle's bounds: <paramref name="size"/> its body box (metres, full extents)
    /// and <paramref name="groundBelow"/> the ground's depth below its origin at rest. The camera
    /// stands behind and above by a measure of the vehicle's height from the ground or its width,
    /// whichever is larger, and looks over the roof at the road ahead of the nose: a car and a bus
    /// each take a quarter to a third of the picture's height (a 60° view), with the road ahead above them.
    /// </summary>
    public void FrameBounds(Vector3 size, float groundBelow)
    {
        var scale = MathF.Max(size.Y / 2f + groundBelow, size.X);
        Distance = 0.7f * size.Z + 3f * scale + 0.5f;
        Height = size.Y / 2f + 1.25f * scale + 0.5f;
        LookHeight = size.Y / 2f;
        LookAhead = size.Z / 2f + 3f + 2f * scale;
    }
}

/// <summary>
/// Follows a vehicle from behind, easing towards its place each frame, and never drops below the
/// ground or behind a wall between it and the vehicle. It moves its own transform only.
/// </summary>
public sealed class ChaseCamera : Component
{
    public float Distance = 8.8f;
    public float Height = 3.2f;
    public float LookHeight = 0.45f;
    public float LookAhead = 8.7f;
    /// <summary>Per second: how fast the camera closes the gap to where it wants to be.</summary>
    public float PositionSmoothing = 6f;
    public float RotationSmoothing = 10f;
    /// <summary>
    /// Seconds of the vehicle's turning the look point leads by: in a bend the camera looks where
    /// the vehicle will be heading, up to <see cref="MaxLeadDegrees"/> round from its nose.
    /// </summary>
    public float TurnLead = 1f;
    public float MaxLeadDegrees = 25f;
    /// <summary>Metres kept between the camera and the ground or a wall.</summary>
    public float Clearance = 0.4f;
    public int CollisionMask = PhysicsLayers.AllLayers;
    /// <summary>Degrees the view widens at <see cref="WideSpeedKmh"/> and beyond, and more while boosting: speed is felt.</summary>
    public float SpeedWidening = 7f;
    public float BoostWidening = 6f;
    public float WideSpeedKmh = 150f;

    [RuntimeState] private bool _placed;
    [RuntimeState] private float _baseFov = -1f; // degrees, the camera's own before any widening
    [RuntimeState] private float _widening; // degrees, eased
    private Engine.Rendering.Camera? _camera;
    [RuntimeState] private float _lead; // radians, eased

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
        var (distance, height, lookHeight, lookAhead) = Framing();
        var t = Target.Transform;
        var flatForward = new Vector3(t.Forward.X, 0f, t.Forward.Z);
        flatForward = flatForward.LengthSquared() > 1e-6f ? Vector3.Normalize(flatForward) : Vector3.UnitZ;
        // Yaw rate about world up: positive turns left (counter-clockwise seen from above).
        var yawRate = Target.Body?.AngularVelocity.Y ?? 0f;
        var maxLead = MaxLeadDegrees * MathF.PI / 180f;
        var wantedLead = Math.Clamp(yawRate * TurnLead, -maxLead, maxLead);
        _lead = _placed ? _lead + (wantedLead - _lead) * Math.Clamp(PositionSmoothing * dt, 0f, 1f) : wantedLead;
        var ahead = Vector3.Transform(flatForward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _lead));
        var pivot = t.Position + Vector3.UnitY * lookHeight;
        var look = pivot + ahead * lookAhead;
        var wanted = t.Position - flatForward * distance + Vector3.UnitY * height;

        var position = _placed ? Vector3.Lerp(Transform.Position, wanted, Math.Clamp(PositionSmoothing * dt, 0f, 1f)) : wanted;
        // Kept clear along the line to the vehicle itself: a wall between the camera and the road
        // ahead is no reason to come closer.
        position = KeepClear(pivot, position, Target.Body);
        Transform.Position = position;
        var wantedRotation = Rotations.LookRotation(look - position, Vector3.UnitY);
        Transform.Rotation = _placed ? Quaternion.Slerp(Transform.Rotation, wantedRotation, Math.Clamp(RotationSmoothing * dt, 0f, 1f)) : wantedRotation;
        Widen(dt);
        _placed = true;
    }

    /// <summary>Widening in degrees for a speed (km/h) and boost input (0…1).</summary>
    public float WideningFor(float speedKmh, float boost) =>
        SpeedWidening * Math.Clamp(speedKmh / WideSpeedKmh, 0f, 1f) + BoostWidening * Math.Clamp(boost, 0f, 1f);

    private void Widen(float dt)
    {
        var camera = _camera ??= GetComponentInChildren<Engine.Rendering.Camera>();
        if (camera is null) return;
        if (_baseFov < 0f) _baseFov = camera.FieldOfView;
        var wanted = WideningFor(Target!.SpeedKmh, Target.BoostInput);
        _widening = _placed ? _widening + (wanted - _widening) * Math.Clamp(2.5f * dt, 0f, 1f) : wanted;
        camera.FieldOfView = _baseFov + _widening;
    }

    private (float, float, float, float) Framing()
    {
        var own = Target!.GetComponent<ChaseCameraSettings>();
        return own is not null && own.Enabled ? (own.Distance, own.Height, own.LookHeight, own.LookAhead) : (Distance, Height, LookHeight, LookAhead);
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
