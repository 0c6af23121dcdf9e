using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.model;
using Game.openworld;
using Kits.Vehicles;

namespace Game.gameplay;

/// <summary>What the ground under the tyres throws up.</summary>
public enum WheelSurface { None, Dirt, Sand, Snow, Grass }

/// <summary>
/// On a drivable vehicle: dust behind the rear wheels on loose ground (of the kind each one runs
/// on: the road, worn ground, the landscape's own, none on rock), skid marks where a tyre
/// slides, and the mud and water spray scaled by speed. It only reads the vehicle (speed, wheel
/// contacts, inputs) and never pushes on it. Low quality draws no dust and no marks.
/// </summary>
public sealed class WheelEffects : Component
{
    /// <summary>m/s: slower than this, the tyres throw no dust.</summary>
    public const float DustStartSpeed = 3f;
    /// <summary>m/s of sideways slide at a tyre's contact that leaves a mark.</summary>
    public const float SkidSlideSpeed = 3.5f;
    /// <summary>Metres of a tyre's travel per mark.</summary>
    public const float SkidMarkLength = 0.45f;
    public const int MaxDust = 36, MaxSkidMarks = 240;

    public ParticleEmitter? Mud, Water;
    private ParticleEmitter? _dust, _skid;
    private VehicleController? _vehicle;
    // Runtime state, so each copy of the vehicle has its own (a copy otherwise shares the
    // template's dictionary, and the template, kept across scenes, held every old run's wheels).
    [RuntimeState] private readonly Dictionary<VehicleWheel, Vector3> _markFrom = new();
    private float _dustDebt;
    private Random _random = new(11);

    /// <summary>Adds the effects to an assembled vehicle; <paramref name="mud"/> and <paramref name="water"/> are its trigger-driven sprays.</summary>
    public static WheelEffects AddTo(SceneObject root, SceneObject? mud, SceneObject? water)
    {
        var fx = root.AddComponent<WheelEffects>();
        fx.Mud = mud?.GetComponent<ParticleEmitter>();
        fx.Water = water?.GetComponent<ParticleEmitter>();
        return fx;
    }

    /// <summary>
    /// What a tyre on <paramref name="ground"/> of the landscape shown throws up: the town's streets
    /// and bare rock nothing, the forest's road and worn ground dirt and its grass torn turf, snow
    /// and sand their own powder.
    /// </summary>
    public static WheelSurface SurfaceOf(int environment, bool town, GroundKind ground) =>
        town || ground == GroundKind.Rock ? WheelSurface.None
        : environment switch
        {
            0 => ground == GroundKind.Plain ? WheelSurface.Grass : WheelSurface.Dirt,
            1 => WheelSurface.Snow,
            2 => WheelSurface.Sand,
            _ => WheelSurface.None,
        };

    /// <summary>Dust puffs per second behind one wheel: none off loose ground, airborne, slow or on Low; grass throws half.</summary>
    public static float DustRate(WheelSurface surface, bool grounded, float speed, int quality) =>
        surface == WheelSurface.None || !grounded || speed < DustStartSpeed || quality <= 0 ? 0f
        : MathF.Min(4f + 0.6f * speed, 14f) * (surface == WheelSurface.Grass ? 0.5f : 1f);

    /// <summary>Metres a tyre travels before the ground under it is looked up again.</summary>
    private const float GroundLookStep = 0.75f;

    /// <summary>Whether a grounded tyre sliding <paramref name="slide"/> m/s sideways (or locked) marks the ground.</summary>
    public static bool Skids(bool grounded, float slide, bool locked, float speed, int quality) =>
        quality > 0 && grounded && (slide > SkidSlideSpeed || (locked && speed > DustStartSpeed));

    public override void OnCreated() => _random = new Random(7 + SceneObject.Name.Length);

    public override void OnStart()
    {
        _vehicle = GetComponentInChildren<VehicleController>();
        _dust = Emitter("Dust", ParticleKind.Dust, MaxDust);
        _skid = Emitter("SkidMarks", ParticleKind.Skid, MaxSkidMarks);
    }

    private ParticleEmitter Emitter(string name, ParticleKind kind, int max)
    {
        var obj = SceneObject.Create(name, SceneObject.Transform);
        var emitter = ParticleEmitter.AddTo(obj, kind);
        emitter.PlayOnStart = false;
        emitter.MaxParticles = max;
        return emitter;
    }

    public override void OnUpdate()
    {
        var dt = Runtime.Clock.Delta;
        if (dt <= 0f || _vehicle?.Body is not { } body || _dust is null || _skid is null) return;
        var quality = Runtime.App.QualityLevel;
        var speed = body.Velocity.Length();
        // In a pool or a mud patch the spray stands for the dust.
        // Water is thrown out to either side in turn, clear of the body: left to trail behind it, the
        // pale drops hung between the camera and the car's back and read as holes in it.
        _waterSide = -_waterSide;
        var spraying = Spray(Mud, speed, -0.6f, 0f, quality) | Spray(Water, speed, 0.2f, 1.1f * _waterSide, quality);
        var dry = !spraying && !Raining();
        var town = Profile.Of(Runtime).Selection.FromOpenWorld;
        foreach (var wheel in _vehicle.Wheels)
        {
            // The rear wheels throw the dust; the steered front ones run in it.
            if (!wheel.Steered && dry) Dust(wheel, SurfaceOf(ShownEnvironment(), town, GroundUnder(wheel, speed)), speed, quality, dt);
            Mark(wheel, body, speed, quality);
        }
    }

    private bool Spray(ParticleEmitter? spray, float speed, float back, float side, int quality)
    {
        if (spray is null || !spray.IsActiveAndEnabled) return false;
        // Standing in a pool throws a little; driving through it throws a sheet (on Low no more than its own rate).
        spray.Intensity = Math.Clamp(speed / 8f, 0.15f, quality <= 0 ? 1f : 1.5f);
        spray.Direction = Vector3.Normalize(Vector3.UnitY + Transform.Forward * back + Transform.Right * side);
        return true;
    }

    private float _waterSide = 1f;

    private void Dust(VehicleWheel wheel, WheelSurface surface, float speed, int quality, float dt)
    {
        _dustDebt += DustRate(surface, wheel.IsGrounded, speed, quality) * dt;
        var color = surface switch
        {
            WheelSurface.Sand => new UiColor(0.93f, 0.84f, 0.64f, 0.55f),
            WheelSurface.Snow => new UiColor(0.95f, 0.97f, 1f, 0.55f),
            WheelSurface.Grass => new UiColor(0.46f, 0.50f, 0.30f, 0.5f),
            _ => new UiColor(0.80f, 0.72f, 0.58f, 0.55f),
        };
        while (_dustDebt >= 1f)
        {
            _dustDebt -= 1f;
            var drift = -Transform.Forward * MathF.Min(0.12f * speed, 2.5f);
            _dust!.Emit(new Particle
            {
                Position = wheel.ContactPoint + new Vector3(Signed() * 0.25f, 0.25f, Signed() * 0.25f),
                Velocity = drift + new Vector3(Signed() * 0.6f, 0.9f + 0.6f * (float)_random.NextDouble(), Signed() * 0.6f),
                Life = 0.9f + 0.4f * (float)_random.NextDouble(),
                Size = 0.32f + 0.2f * (float)_random.NextDouble() + MathF.Min(0.01f * speed, 0.25f),
                Color = color,
            });
        }
    }

    private void Mark(VehicleWheel wheel, Engine.Physics.PhysicsBody body, float speed, int quality)
    {
        var at = wheel.ContactPoint;
        var slide = MathF.Abs(Vector3.Dot(body.GetPointVelocity(at), wheel.Transform.Right));
        var locked = (wheel.Handbraked && _vehicle!.HandbrakeInput > 0.5f) || _vehicle!.BrakeInput > 0.9f;
        if (!Skids(wheel.IsGrounded, slide, locked, speed, quality))
        {
            _markFrom.Remove(wheel);
            return;
        }
        if (!_markFrom.TryGetValue(wheel, out var from)) { _markFrom[wheel] = at; return; }
        var along = at - from;
        if (along.LengthSquared() < SkidMarkLength * SkidMarkLength) return;
        _skid!.Emit(new Particle
        {
            // A few centimetres up, so the ground does not cover it.
            Position = (from + at) * 0.5f + new Vector3(0, 0.04f, 0),
            Axis = along,
            Life = _skid.Lifetime,
            Size = _skid.Size,
            Color = _skid.Color,
        });
        _markFrom[wheel] = at;
    }

    [RuntimeState] private readonly Dictionary<VehicleWheel, (Vector3 At, GroundKind Kind)> _groundSeen = new();

    /// <summary>The kind of ground under a tyre, looked up again each <see cref="GroundLookStep"/> of its travel (and not at all while too slow for dust).</summary>
    private GroundKind GroundUnder(VehicleWheel wheel, float speed)
    {
        FindScenery();
        if (_ground?.KindAt is not { } kindAt || !wheel.IsGrounded || speed < DustStartSpeed) return GroundKind.Road;
        var at = wheel.ContactPoint;
        if (_groundSeen.TryGetValue(wheel, out var seen) && Vector3.DistanceSquared(seen.At, at) < GroundLookStep * GroundLookStep) return seen.Kind;
        var kind = kindAt(at.X, at.Z);
        _groundSeen[wheel] = (at, kind);
        return kind;
    }

    private GroundSurfaces? _ground;
    private EnvTextureChanger? _changer;
    private readonly List<ParticleEmitter> _rain = new();
    private bool _searched;

    // Wet ground throws no dust.
    private bool Raining()
    {
        FindScenery();
        foreach (var rain in _rain)
            if (rain.IsAlive && rain.IsActiveAndEnabled) return true;
        return false;
    }

    private int ShownEnvironment()
    {
        FindScenery();
        return _changer is { IsAlive: true } ? _changer.Shown : -1;
    }

    // The level and the camera rig are built before the vehicle starts, so one look finds the changer (the open world may have none), the level's ground and the rain.
    private void FindScenery()
    {
        if (_searched) return;
        _searched = true;
        foreach (var c in Runtime.LiveComponents)
            if (c is EnvTextureChanger changer) _changer ??= changer;
            else if (c is GroundSurfaces ground) _ground ??= ground;
            else if (c is ParticleEmitter { Kind: ParticleKind.Rain } rain) _rain.Add(rain);
    }

    private float Signed() => (float)_random.NextDouble() * 2f - 1f;
}
