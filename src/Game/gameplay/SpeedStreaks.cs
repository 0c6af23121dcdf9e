using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kits.Vehicles;

namespace Game.gameplay;

/// <summary>
/// The feel of speed at the edge of the view: above <see cref="StartKmh"/> thin pale streaks of
/// air appear in the outer band of the picture, drawn along the way the vehicle moves and carried
/// at half its speed, so the camera rushes past them; more with speed and twice as many under
/// NOS. A handful of quads in the particles' one draw, not a pass over the whole screen (a
/// full-screen layer costs a tenth of a frame under software GL). Only for the vehicle the chase
/// camera follows (on the camera or a rig above it), and not on Low.
/// </summary>
public sealed class SpeedStreaks : Component
{
    public const float StartKmh = 90f;
    /// <summary>Streaks per second at <see cref="StartKmh"/>, and at <see cref="FullKmh"/> and beyond (before NOS doubles them).</summary>
    public const float FirstRate = 6f, FullRate = 40f;
    public const float FullKmh = 160f;
    public const int MaxStreaks = 32;
    /// <summary>Seconds a streak lives: about as long as the camera takes to pass one.</summary>
    public const float Life = 0.45f;
    /// <summary>Radians below the horizontal, either side, that streaks reach round the picture's edge.</summary>
    private const float LowestAngle = 0.26f;

    private ParticleEmitter? _streaks;
    private VehicleController? _vehicle;
    private float _debt;
    [RuntimeState] private Random _random = new(5);

    /// <summary>Streaks per second for a speed (km/h) and boost input (0…1).</summary>
    public static float RateFor(float speedKmh, float boost)
    {
        if (speedKmh < StartKmh) return 0f;
        var t = Math.Clamp((speedKmh - StartKmh) / (FullKmh - StartKmh), 0f, 1f);
        return (FirstRate + (FullRate - FirstRate) * t) * (1f + Math.Clamp(boost, 0f, 1f));
    }

    public static SpeedStreaks AddTo(SceneObject root) => root.AddComponent<SpeedStreaks>();

    public override void OnStart()
    {
        _vehicle = GetComponentInChildren<VehicleController>();
        var obj = SceneObject.Create("SpeedStreaks", SceneObject.Transform);
        _streaks = ParticleEmitter.AddTo(obj, ParticleKind.Streak);
        _streaks.MaxParticles = MaxStreaks;
    }

    public override void OnUpdate()
    {
        var dt = Runtime.Clock.Delta;
        if (dt <= 0f || _streaks is null || _vehicle?.Body is not { } body) return;
        var camera = Camera.ActiveIn(Runtime);
        if (Runtime.App.QualityLevel <= 0 || camera?.GetComponentInParent<ChaseCamera>()?.Target != _vehicle)
        {
            _debt = 0f;
            return;
        }
        var velocity = body.Velocity;
        _debt += RateFor(_vehicle.SpeedKmh, _vehicle.BoostInput) * dt;
        if (_debt < 1f) return;
        var eye = camera.Transform;
        var forward = eye.Forward;
        var halfHeight = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var halfWidth = halfHeight * Runtime.App.ScreenWidth / MathF.Max(Runtime.App.ScreenHeight, 1);
        var speed = velocity.Length();
        while (_debt >= 1f)
        {
            _debt -= 1f;
            // Somewhere in the picture's outer band, over the sides and the top: lower down, at
            // these depths, it would lie under the ground (and over the vehicle).
            var angle = -LowestAngle + (MathF.PI + 2f * LowestAngle) * (float)_random.NextDouble();
            var band = 0.62f + 0.33f * (float)_random.NextDouble();
            var depth = 10f + 14f * (float)_random.NextDouble();
            var at = eye.Position + forward * depth
                + eye.Right * (MathF.Cos(angle) * band * halfWidth * depth)
                + eye.Up * (MathF.Sin(angle) * band * halfHeight * depth);
            _streaks.Emit(new Particle
            {
                Position = at,
                // Carried along at half the vehicle's speed, so the camera passes it at half its own.
                Velocity = velocity * 0.5f,
                // As long as the way travelled in a twelfth of a second, along it.
                Axis = velocity * 0.08f,
                Life = Life * (0.7f + 0.6f * (float)_random.NextDouble()),
                Size = 0.05f,
                Color = new UiColor(1f, 1f, 1f, 0.4f + 0.25f * Math.Clamp(speed / 45f, 0f, 1f)),
            });
        }
    }
}
