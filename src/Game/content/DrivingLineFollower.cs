using System.Numerics;
using Engine.Core;
using Kits.Vehicles;

namespace Game.content;

/// <summary>
/// Drives a kit vehicle along a level's driving line: steers at a point a speed-dependent
/// distance ahead and holds a cruising speed, slowing for sharp bends. Content's own check that a
/// route is drivable, and the level viewer's driver; not the game's autopilot.
/// </summary>
public sealed class DrivingLineFollower : Component, IVehicleInputSource
{
    public List<Vector3> Line = new();
    public float CruiseKmh = 55f;
    [RuntimeState] private int _index;
    [RuntimeState] private float _throttle, _brake, _steering;

    public float Throttle => _throttle;
    public float Brake => _brake;
    public float Steering => _steering;
    public float Boost => 0f;
    public float Handbrake => 0f;

    /// <summary>Index of the driving-line point last passed.</summary>
    public int Progress => _index;
    public bool ReachedEnd => Line.Count > 0 && _index >= Line.Count - 2;

    public override void OnFixedUpdate()
    {
        var car = GetComponent<VehicleController>();
        if (car is null || Line.Count < 2) return;
        var p = Transform.Position;
        // Advance past points already behind the car.
        while (_index < Line.Count - 1 && Flat(Line[_index + 1] - p).Length() < Flat(Line[_index] - p).Length() + 0.01f) _index++;
        var lookAhead = 6f + car.SpeedKmh * 0.18f;
        var target = Line[^1];
        var travelled = 0f;
        for (var i = _index; i < Line.Count - 1; i++)
        {
            travelled += Flat(Line[i + 1] - Line[i]).Length();
            if (travelled >= lookAhead) { target = Line[i + 1]; break; }
        }
        var local = Transform.InverseTransformPoint(target);
        var angle = MathF.Atan2(local.X, MathF.Max(local.Z, 0.1f)) * 180f / MathF.PI;
        _steering = Math.Clamp(angle / MathF.Max(car.CurrentSteerLimit, 5f), -1f, 1f);
        var bendKmh = CruiseKmh * (1f - 0.55f * Math.Clamp(MathF.Abs(angle) / 35f, 0f, 1f));
        var speed = car.SpeedKmh;
        _throttle = speed < bendKmh ? Math.Clamp((bendKmh - speed) / 10f + 0.3f, 0f, 1f) : 0f;
        _brake = speed > bendKmh + 8f ? 0.5f : 0f;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>A generated level in the scene with a vehicle at its spawn point, driven along its line by a follower.</summary>
public sealed record DrivenLevel(GeneratedLevel Level, SceneObject Instance, SceneObject Car, DrivingLineFollower Follower, VehicleController Controller)
{
    /// <summary>Generates the level and the vehicle as templates, places both and starts the drive.</summary>
    public static DrivenLevel Start(GameRuntime runtime, LevelDescriptor descriptor, int vehicleIndex)
    {
        GeneratedLevel level = null!;
        runtime.BuildTemplate(() => (level = LevelGenerator.Generate(descriptor)).Root);
        var instance = SceneObject.Instantiate(level.Root);
        GeneratedVehicle vehicle = null!;
        runtime.BuildTemplate(() => (vehicle = VehicleFactory.Build(vehicleIndex)!).Root);
        var car = SceneObject.Instantiate(vehicle.Root, level.SpawnPoint.Position, level.SpawnPoint.Rotation);
        var follower = car.AddComponent<DrivingLineFollower>();
        follower.Line = level.DrivingLine;
        var controller = car.GetComponent<VehicleController>()!;
        controller.InputSource = follower;
        controller.CanControl = true;
        controller.StartEngineInstantly();
        return new DrivenLevel(level, instance, car, follower, controller);
    }
}
