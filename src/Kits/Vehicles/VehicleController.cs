using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Kits.Vehicles;

public enum EngineState { Off, Starting, Running }

/// <summary>
/// Drives one vehicle: raycast wheels with impulse suspension, tyre grip within a friction limit,
/// an engine with a torque curve and automatic gears, brakes, boost, fuel, heat, indicators and a
/// water mode. It needs a <see cref="PhysicsBody"/> on its object and <see cref="VehicleWheel"/>s
/// on child objects. Units: metres, seconds, kilograms, newtons, newton-metres; speeds the game
/// shows are km/h. Inputs are read each physics step from <see cref="InputSource"/> (or the kit's
/// source) while <see cref="CanControl"/> is set; otherwise they are zero.
/// Reverse: pressing the brake while standing still engages reverse, and the brake pedal then drives
/// backwards; throttle at a standstill returns to first gear. A brake held from speed down to a
/// stop keeps the vehicle still (it does not roll back down a slope).
/// </summary>
public sealed class VehicleController : Component
{
    // ---- engine and gearbox
    public float MaxEngineTorque = 380f;
    public float IdleRpm = 900f;
    public float MaxRpm = 6500f;
    /// <summary>Torque multipliers at evenly spaced engine speeds from idle to max rpm.</summary>
    public float[] TorqueCurve = [0.6f, 0.82f, 0.96f, 1f, 0.94f, 0.8f];
    public float[] GearRatios = [3.4f, 2.15f, 1.5f, 1.12f, 0.9f];
    public float ReverseGearRatio = 3.2f;
    public float FinalDriveRatio = 3.6f;
    public float DrivetrainEfficiency = 0.85f;
    public float TopSpeedKmh = 160f;
    public float ReverseTopSpeedKmh = 30f;
    /// <summary>Torque × this while boosting at full boost input.</summary>
    public float BoostTorqueMultiplier = 1.6f;
    /// <summary>Extra top speed while boosting.</summary>
    public float BoostTopSpeedKmh = 25f;
    /// <summary>Seconds the normal start takes before the engine runs.</summary>
    public float EngineStartSeconds = 1.2f;

    // ---- brakes
    /// <summary>Total braking force at full brake, N (the tyres' grip limits what reaches the road).</summary>
    public float BrakeForce = 16000f;
    /// <summary>Force per handbraked wheel at full handbrake, N.</summary>
    public float HandbrakeForce = 6000f;

    // ---- steering
    public float MaxSteerAngle = 34f;
    /// <summary>The steering limit at and above <see cref="SteerLimitSpeedKmh"/>.</summary>
    public float HighSpeedSteerAngle = 9f;
    public float SteerLimitSpeedKmh = 120f;
    /// <summary>Degrees per second the front wheels turn towards the wanted angle.</summary>
    public float SteerSpeed = 160f;

    // ---- tyres and suspension
    /// <summary>Tyre friction coefficient.</summary>
    public float TyreGrip = 1.1f;
    /// <summary>Share of the sideways slip of a wheel removed each step, 0..1.</summary>
    public float SideStiffness = 0.9f;
    /// <summary>Rolling-resistance coefficient (force per unit of load).</summary>
    public float RollingResistance = 0.012f;
    public float SuspensionFrequency = 1.7f;
    public float SuspensionDampingRatio = 0.5f;
    /// <summary>Anti-roll bar stiffness as a share of one corner's spring rate.</summary>
    public float AntiRoll = 0.8f;
    /// <summary>0..1: how far below the centre of mass tyre forces act; lower values resist rolling over.</summary>
    public float RollInfluence = 0.25f;
    public int WheelLayerMask = PhysicsLayers.AllLayers;

    // ---- fuel and heat
    /// <summary>Litres.</summary>
    public float FuelTankCapacity = 60f;
    public float FuelInTank = 60f;
    /// <summary>Litres per second at full throttle; idling uses a tenth of it.</summary>
    public float FuelUsePerSecond = 0.02f;
    public float AmbientHeat = 20f;
    /// <summary>Heat the engine approaches at max rpm, full throttle and full boost.</summary>
    public float MaxHeat = 110f;
    /// <summary>Share per second of the gap to the target heat that the engine closes.</summary>
    public float HeatRate = 0.15f;

    // ---- water
    /// <summary>Drag per second in water (same meaning as body drag).</summary>
    public float WaterDrag = 1.5f;
    public float WaterGripFactor = 0.3f;
    public float WaterDriveFactor = 0.4f;

    /// <summary>Overrides the kit-wide input source for this vehicle.</summary>
    public IVehicleInputSource? InputSource;

    [RuntimeState] private PhysicsBody? _body;
    [RuntimeState] private VehicleWheel[] _wheels = [];
    [RuntimeState] private WheelContact[] _contacts = [];
    [RuntimeState] private float _startTimer;
    [RuntimeState] private bool _brakeWasDown;
    [RuntimeState] private bool _brakePressStartedStill;
    [RuntimeState] private float _waterSurface;

    // ---- state the game reads ------------------------------------------------------------------

    /// <summary>The player-control flag: inputs are read only while it is set.</summary>
    public bool CanControl { get; set; }
    public EngineState EngineState { get; private set; }
    public bool EngineRunning => EngineState == EngineState.Running;
    /// <summary>1..n forward, −1 reverse.</summary>
    [field: RuntimeState] public int Gear { get; private set; } = 1;
    public float EngineRpm { get; private set; }
    public float EngineHeat { get; private set; } = 20f;
    public IndicatorState Indicators { get; set; }
    public float ThrottleInput { get; private set; }
    public float BrakeInput { get; private set; }
    public float SteeringInput { get; private set; }
    public float BoostInput { get; private set; }
    public float HandbrakeInput { get; private set; }
    /// <summary>Speed over ground, km/h, never negative.</summary>
    public float SpeedKmh => _body is null ? 0f : _body.Velocity.Length() * VehicleKit.KmhPerMetrePerSecond;
    /// <summary>Speed along the vehicle's forward axis, m/s; negative when rolling backwards.</summary>
    public float ForwardSpeed => _body is null ? 0f : Vector3.Dot(_body.Velocity, Transform.Forward);
    public bool WaterPhysics { get; private set; }
    public PhysicsBody? Body => _body;
    public IReadOnlyList<VehicleWheel> Wheels => _wheels;

    public void StartEngine()
    {
        if (EngineState != EngineState.Off) return;
        if (EngineStartSeconds <= 0f) { EngineState = EngineState.Running; return; }
        EngineState = EngineState.Starting;
        _startTimer = EngineStartSeconds;
    }

    public void StartEngineInstantly() => EngineState = EngineState.Running;

    /// <summary>Stops (kills) the engine at once.</summary>
    public void KillEngine()
    {
        EngineState = EngineState.Off;
        EngineRpm = 0f;
    }

    /// <summary>Water mode: buoyancy that floats the vehicle at <paramref name="surfaceHeight"/> (its centre of mass height now when omitted), water drag and little grip.</summary>
    public void SetWaterPhysics(bool enabled, float? surfaceHeight = null)
    {
        WaterPhysics = enabled;
        if (enabled) _waterSurface = surfaceHeight ?? _body?.WorldCenterOfMass.Y ?? Transform.Position.Y;
    }

    // ---- lifecycle ---------------------------------------------------------------------------

    public override void OnEnabled()
    {
        _body = GetComponent<PhysicsBody>();
        if (_body is null)
        {
            Runtime.Log.Write(Engine.Logging.LogLevel.Error, $"Vehicle '{SceneObject.Path}' has no physics body; it will not drive.");
            return;
        }
        _wheels = GetComponentsInChildren<VehicleWheel>().ToArray();
        _contacts = new WheelContact[_wheels.Length];
        foreach (var w in _wheels) w.MountLocal = Transform.InverseTransformPoint(w.Transform.Position);
    }

    public override void OnDestroyed()
    {
        // The kit's hold on the player's vehicle would keep the whole scene it drove in alive.
        var kit = VehicleKit.For(Runtime);
        if (kit.PlayerVehicle == this) kit.ClearPlayerVehicle();
    }

    public override void OnFixedUpdate()
    {
        if (_body is null || _body.Kind != BodyKind.Dynamic || _wheels.Length == 0) return;
        var dt = Engine.Timing.Time.FixedDelta;
        ReadInputs();
        UpdateEngine(dt);
        var settings = VehicleKit.For(Runtime).Behaviour;
        SimulateWheels(dt, settings);
        if (WaterPhysics) ApplyWater(dt);
    }

    public override void OnLateUpdate()
    {
        foreach (var w in _wheels)
        {
            if (w.Visual is null) continue;
            var hang = w.SuspensionTravel * (1f - w.Compression);
            w.Visual.Position = Transform.TransformPoint(w.MountLocal) - Transform.Up * hang;
            w.Visual.Rotation = Transform.Rotation * Quaternion.CreateFromYawPitchRoll(w.SteerAngle * MathF.PI / 180f, w.SpinAngle, 0f);
        }
    }

    // ---- inputs, engine, gears -------------------------------------------------------------

    private void ReadInputs()
    {
        var source = CanControl ? InputSource ?? VehicleKit.For(Runtime).InputSource : null;
        ThrottleInput = Clamp01(source?.Throttle);
        BrakeInput = Clamp01(source?.Brake);
        SteeringInput = Math.Clamp(Finite(source?.Steering), -1f, 1f);
        BoostInput = Clamp01(source?.Boost);
        HandbrakeInput = Clamp01(source?.Handbrake);
    }

    private static float Finite(float? v) => v is { } f && float.IsFinite(f) ? f : 0f;
    private static float Clamp01(float? v) => Math.Clamp(Finite(v), 0f, 1f);

    private void UpdateEngine(float dt)
    {
        if (EngineState == EngineState.Starting)
        {
            _startTimer -= dt;
            if (_startTimer <= 0f) EngineState = EngineState.Running;
        }

        var forward = ForwardSpeed;
        var still = MathF.Abs(forward) < 0.5f;
        var brakeDown = BrakeInput > 0.1f;
        if (brakeDown && !_brakeWasDown) _brakePressStartedStill = still;
        if (!brakeDown) _brakePressStartedStill = false;
        _brakeWasDown = brakeDown;

        if (Gear > 0 && brakeDown && _brakePressStartedStill && still && ThrottleInput < 0.1f && EngineRunning) Gear = -1;
        else if (Gear < 0 && ThrottleInput > 0.1f && forward > -0.5f) Gear = 1;

        var wheelRadius = AverageDrivenRadius();
        var wheelRpm = MathF.Abs(forward) / wheelRadius * 60f / (2f * MathF.PI);
        if (Gear > 0)
        {
            var rpmInGear = wheelRpm * GearRatios[Gear - 1] * FinalDriveRatio;
            if (rpmInGear > 0.9f * MaxRpm && Gear < GearRatios.Length) Gear++;
            else if (Gear > 1 && wheelRpm * GearRatios[Gear - 2] * FinalDriveRatio < 0.6f * MaxRpm) Gear--;
        }
        var ratio = Gear > 0 ? GearRatios[Gear - 1] : ReverseGearRatio;
        EngineRpm = EngineState == EngineState.Off ? 0f : MathF.Max(IdleRpm, wheelRpm * ratio * FinalDriveRatio);

        // Heat and fuel follow the load.
        var drive = DriveInput();
        var load = EngineRunning ? EngineRpm / MaxRpm * (0.4f + 0.6f * drive) + 0.25f * BoostInput : 0f;
        var target = AmbientHeat + (MaxHeat - AmbientHeat) * Math.Clamp(load, 0f, 1f);
        EngineHeat += (target - EngineHeat) * MathF.Min(1f, HeatRate * dt);
        if (EngineRunning)
        {
            FuelInTank = MathF.Max(0f, FuelInTank - FuelUsePerSecond * (0.1f + drive * (1f + BoostInput)) * dt);
            if (FuelInTank <= 0f) KillEngine();
        }
    }

    private float DriveInput() => Gear > 0 ? ThrottleInput : BrakeInput;
    private float BrakingInput() => Gear > 0 ? BrakeInput : ThrottleInput;

    private float AverageDrivenRadius()
    {
        float sum = 0f; var n = 0;
        foreach (var w in _wheels) if (w.Driven) { sum += w.Radius; n++; }
        return n > 0 ? sum / n : 0.35f;
    }

    /// <summary>Total drive force at the road, N, signed along the vehicle's forward axis.</summary>
    private float DriveForce(DrivingBehaviour behaviour)
    {
        if (!EngineRunning) return 0f;
        var input = DriveInput();
        if (input <= 0f) return 0f;
        var speedKmh = MathF.Abs(ForwardSpeed) * VehicleKit.KmhPerMetrePerSecond;
        var top = Gear > 0 ? TopSpeedKmh * behaviour.TopSpeedFactor + BoostTopSpeedKmh * BoostInput : ReverseTopSpeedKmh;
        var limiter = Math.Clamp((top - speedKmh) / (0.03f * top + 1f), 0f, 1f);
        var ratio = Gear > 0 ? GearRatios[Gear - 1] : ReverseGearRatio;
        var torque = MaxEngineTorque * SampleCurve(EngineRpm) * (1f + (BoostTorqueMultiplier - 1f) * BoostInput) * behaviour.TorqueFactor;
        var force = torque * ratio * FinalDriveRatio * DrivetrainEfficiency / AverageDrivenRadius() * input * limiter;
        if (WaterPhysics) force *= WaterDriveFactor;
        return Gear > 0 ? force : -force;
    }

    private float SampleCurve(float rpm)
    {
        if (TorqueCurve.Length == 0) return 1f;
        if (rpm >= MaxRpm) return 0f;
        var t = Math.Clamp((rpm - IdleRpm) / (MaxRpm - IdleRpm), 0f, 1f) * (TorqueCurve.Length - 1);
        var i = Math.Min((int)t, TorqueCurve.Length - 2);
        if (TorqueCurve.Length == 1) return TorqueCurve[0];
        return TorqueCurve[i] + (TorqueCurve[i + 1] - TorqueCurve[i]) * (t - i);
    }

    /// <summary>The steering limit at the current speed, degrees.</summary>
    public float CurrentSteerLimit
    {
        get
        {
            var t = Math.Clamp(SpeedKmh / SteerLimitSpeedKmh, 0f, 1f);
            return MaxSteerAngle + (HighSpeedSteerAngle - MaxSteerAngle) * t;
        }
    }

    // ---- wheels -----------------------------------------------------------------------------

    private struct WheelContact
    {
        public bool Grounded;
        public Vector3 Point;
        public Vector3 Normal;
        public float CompressionMetres;
    }

    private void SimulateWheels(float dt, DrivingBehaviour behaviour)
    {
        var body = _body!;
        var world = PhysicsWorld.For(Runtime);
        var rotation = body.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forwardAxis = Vector3.Transform(Vector3.UnitZ, rotation);
        var com = body.WorldCenterOfMass;
        var origin = com - Vector3.Transform(body.CenterOfMass, rotation);
        var mass = body.Mass;
        var gravity = world.Gravity;

        var targetSteer = SteeringInput * CurrentSteerLimit;
        var grounded = 0;
        var drivenGrounded = 0;
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            if (w.Steered) w.SteerAngle = MoveTowards(w.SteerAngle, targetSteer, SteerSpeed * dt);
            var mount = origin + Vector3.Transform(w.MountLocal, rotation);
            var reach = w.SuspensionTravel + w.Radius;
            ref var c = ref _contacts[i];
            c.Grounded = false;
            if (world.RayCast(mount, -up, reach, WheelLayerMask, out var hit, ignoreBody: body))
            {
                c = new WheelContact { Grounded = true, Point = hit.Point, Normal = hit.Normal, CompressionMetres = reach - hit.Distance };
            }
            else
            {
                // Rays along a shared triangle edge can slip through; a thin sphere does not.
                var r = 0.1f * w.Radius;
                if (world.SphereCast(mount, r, -up, reach - r, WheelLayerMask, out var sweep, ignoreBody: body))
                    c = new WheelContact { Grounded = true, Point = sweep.Point, Normal = sweep.Normal, CompressionMetres = reach - (sweep.Distance + r) };
            }
            c.CompressionMetres = Math.Clamp(c.CompressionMetres, 0f, w.SuspensionTravel * 1.5f);
            w.IsGrounded = c.Grounded;
            w.ContactPoint = c.Point;
            w.Compression = c.Grounded ? Math.Clamp(c.CompressionMetres / w.SuspensionTravel, 0f, 1f) : 0f;
            if (!c.Grounded) c.CompressionMetres = 0f;
            if (c.Grounded) { grounded++; if (w.Driven) drivenGrounded++; }
        }

        var cornerMass = mass / _wheels.Length;
        var omega = 2f * MathF.PI * SuspensionFrequency;
        var k = cornerMass * omega * omega;
        var damping = 2f * SuspensionDampingRatio * MathF.Sqrt(k * cornerMass);
        var driveForce = DriveForce(behaviour);
        var braking = BrakingInput();
        var forwardSpeed = Vector3.Dot(body.Velocity, forwardAxis);
        var drive = DriveInput();
        // Hold still when nothing asks the vehicle to move, so parked vehicles do not creep.
        var idle = drive < 0.05f || driveForce == 0f;
        var hold = idle && MathF.Abs(forwardSpeed) < 0.4f;
        // Rolling slowly with nothing driving it: the parking brake catches it.
        var parking = idle && MathF.Abs(forwardSpeed) < 1.5f;
        var grip = TyreGrip * VehicleKit.Settings.GripFactor(behaviour) * (WaterPhysics ? WaterGripFactor : 1f);
        var share = grounded > 0 ? mass / grounded : 0f;

        // Every wheel sees the body as it was before this step's impulses; they are applied together after.
        Span<Vector3> impulses = stackalloc Vector3[_wheels.Length];
        Span<Vector3> points = stackalloc Vector3[_wheels.Length];
        Span<Vector3> suspensions = stackalloc Vector3[_wheels.Length];
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            ref var c = ref _contacts[i];
            impulses[i] = Vector3.Zero;
            suspensions[i] = Vector3.Zero;
            if (!c.Grounded) { w.PreviousCompressionMetres = 0f; continue; }

            var compressionSpeed = (c.CompressionMetres - w.PreviousCompressionMetres) / dt;
            w.PreviousCompressionMetres = c.CompressionMetres;
            var springForce = MathF.Max(0f, k * c.CompressionMetres + damping * compressionSpeed);
            var antiRoll = AntiRollForce(i, k);
            var normalImpulse = springForce * dt;
            var suspension = up * MathF.Max(0f, springForce + antiRoll) * dt;

            var steer = Quaternion.CreateFromAxisAngle(up, w.SteerAngle * MathF.PI / 180f);
            var wheelForward = Vector3.Transform(forwardAxis, steer);
            var n = c.Normal;
            var f = wheelForward - n * Vector3.Dot(wheelForward, n);
            if (f.LengthSquared() < 1e-8f) continue;
            f = Vector3.Normalize(f);
            var side = Vector3.Normalize(Vector3.Cross(n, f));
            // Gravity is added inside the step after this: predict it, or a braked car creeps downhill.
            var pointVelocity = body.GetPointVelocity(c.Point) + gravity * dt;
            var vForward = Vector3.Dot(pointVelocity, f);
            var vSide = Vector3.Dot(pointVelocity, side);

            var sideGrip = SideStiffness * (w.Handbraked && HandbrakeInput > 0.1f ? 0.5f : 1f);
            var lateral = -vSide * share * sideGrip;
            var longitudinal = 0f;
            if (w.Driven && drivenGrounded > 0) longitudinal += driveForce / drivenGrounded * dt;
            var brakeLimit = BrakeForce * braking / grounded * dt;
            if (w.Handbraked) brakeLimit += HandbrakeForce * HandbrakeInput * dt;
            if (parking) brakeLimit = MathF.Max(brakeLimit, BrakeForce / grounded * dt);
            if (hold) brakeLimit = float.MaxValue;
            var stop = -vForward * share;
            longitudinal += Math.Clamp(stop - longitudinal, -brakeLimit, brakeLimit);
            var rolling = RollingResistance * behaviour.RollingResistanceFactor * normalImpulse;
            longitudinal += Math.Clamp(-vForward * share - longitudinal, -rolling, rolling);

            var tangential = side * lateral + f * longitudinal;
            var limit = grip * normalImpulse;
            var length = tangential.Length();
            if (length > limit && length > 0f) tangential *= limit / length;

            // Tyre forces act nearer the centre of mass height than the road, which keeps the car upright.
            var rel = c.Point - com;
            var relUp = up * Vector3.Dot(rel, up);
            points[i] = com + rel - relUp * (1f - RollInfluence);
            impulses[i] = tangential;
            suspensions[i] = suspension;

            w.SpinAngle += vForward / w.Radius * dt;
        }
        for (var i = 0; i < _wheels.Length; i++)
        {
            if (suspensions[i] != Vector3.Zero) body.ApplyImpulse(suspensions[i], _contacts[i].Point);
            if (impulses[i] != Vector3.Zero) body.ApplyImpulse(impulses[i], points[i]);
        }
    }

    /// <summary>Force of the anti-roll bar on wheel i: pushes the more compressed side of an axle up, N.</summary>
    private float AntiRollForce(int i, float k)
    {
        var mine = _wheels[i];
        for (var j = 0; j < _wheels.Length; j++)
        {
            if (j == i) continue;
            var other = _wheels[j];
            if (MathF.Abs(other.MountLocal.Z - mine.MountLocal.Z) > 0.05f || MathF.Sign(other.MountLocal.X) == MathF.Sign(mine.MountLocal.X)) continue;
            return (_contacts[i].CompressionMetres - _contacts[j].CompressionMetres) * k * AntiRoll;
        }
        return 0f;
    }

    private void ApplyWater(float dt)
    {
        var body = _body!;
        var com = body.WorldCenterOfMass;
        var depth = _waterSurface - com.Y;
        if (depth < -1f) return;
        var g = MathF.Abs(PhysicsWorld.For(Runtime).Gravity.Y);
        // Floats with the centre of mass at the surface: lift rises with depth, capped at 3 g.
        var lift = g * Math.Clamp(1f + depth * 2f, 0f, 3f);
        var v = body.Velocity;
        v.Y += lift * dt;
        v.Y /= 1f + 2f * dt;
        var drag = 1f / (1f + WaterDrag * dt);
        v.X *= drag;
        v.Z *= drag;
        body.Velocity = v;
        body.AngularVelocity /= 1f + 2f * dt;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
