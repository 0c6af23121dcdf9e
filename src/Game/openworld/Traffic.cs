using System.Numerics;
using Engine.Core;
using Kits.Paths;
using Kits.Vehicles;

namespace Game.openworld;

/// <summary>A traffic light and where its stop line lies on one lane, metres along the lane.</summary>
public readonly record struct LaneLight(Traffic_lights_Control Light, int Lane, float StopAt);

/// <summary>
/// What the town's drivers know of each other: the lanes they follow, the lights on them, and
/// where every vehicle and the walking character is. Each driver asks for the gap ahead on its
/// lane and the next light; nobody is steered by it.
/// </summary>
public sealed class TrafficSystem : Component
{
    /// <summary>Anything within this distance of a lane's centre line counts as on it, metres.</summary>
    public const float LaneHalfWidth = 2.3f;

    public List<PolylinePath> Lanes = new();
    public List<LaneLight> Lights = new();
    public List<VehicleController> Vehicles = new();
    public Transform? Character;

    /// <summary>Places a light's stop line on every lane that passes it heading its way.</summary>
    public void AddLight(Traffic_lights_Control light, Vector3 stopPoint, Vector3 direction)
    {
        for (var l = 0; l < Lanes.Count; l++)
        {
            var lane = Lanes[l];
            var along = lane.Project(stopPoint, out var lateral);
            if (lateral > 1.5f || Vector3.Dot(lane.DirectionAt(along), direction) < 0.7f) continue;
            Lights.Add(new LaneLight(light, l, along));
        }
    }

    /// <summary>The nearest light whose stop line is 0..<paramref name="within"/> metres ahead of <paramref name="along"/> on the lane.</summary>
    public LaneLight? NextLight(int lane, float along, float within)
    {
        LaneLight? best = null;
        var bestAhead = within;
        foreach (var l in Lights)
        {
            if (l.Lane != lane) continue;
            var ahead = Lanes[lane].Ahead(along, l.StopAt);
            if (ahead < bestAhead) { bestAhead = ahead; best = l; }
        }
        return best;
    }

    /// <summary>
    /// Metres from <paramref name="along"/> to the nearest thing ahead on the lane within
    /// <paramref name="within"/> (a vehicle's rear, the character): the bumper-to-obstacle distance
    /// still has to take off the asker's own half length. Infinity when the lane is clear.
    /// </summary>
    public float GapAhead(int lane, float along, VehicleController? self, float within)
    {
        var path = Lanes[lane];
        var best = float.PositiveInfinity;
        if (_seen.Length != Vehicles.Count) Array.Resize(ref _seen, Vehicles.Count);
        for (var i = 0; i < Vehicles.Count; i++)
        {
            var v = Vehicles[i];
            if (v == self || !v.IsAlive || !v.SceneObject.ActiveInHierarchy) continue;
            var seen = _seen[i] is { } known && known.Vehicle == v ? known : _seen[i] = new Sighting(v);
            var at = seen.On(Lanes, lane, v.Transform.Position, out var lateral);
            if (lateral > LaneHalfWidth + 1f) continue;
            var ahead = path.Ahead(along, at) - seen.HalfLength;
            if (ahead > 0f && ahead < within && ahead < best) best = ahead;
        }
        if (Character is { } c && c.SceneObject.ActiveInHierarchy)
        {
            _character ??= new LaneProjections();
            var at = _character.On(Lanes, lane, c.Position, out var lateral);
            var ahead = path.Ahead(along, at) - 0.5f;
            if (lateral < LaneHalfWidth + 0.6f && ahead > 0f && ahead < within && ahead < best) best = ahead;
        }
        return best;
    }

    /// <summary>
    /// Where on a lane a car can start again out of the player's way: the point of the lane
    /// farthest from <paramref name="player"/> (sampled every 5 m) with no vehicle within
    /// <paramref name="clearance"/> metres; null when every point has one.
    /// </summary>
    public float? RestartPoint(int lane, Vector3 player, VehicleController self, float clearance)
    {
        var path = Lanes[lane];
        float? best = null;
        var bestDistance = -1f;
        for (var at = 0f; at < path.Length; at += 5f)
        {
            var p = path.PointAt(at);
            var distance = Vector3.Distance(p, player);
            if (distance <= bestDistance) continue;
            var clear = true;
            foreach (var v in Vehicles)
                if (v != self && v.IsAlive && v.SceneObject.ActiveInHierarchy && Vector3.Distance(v.Transform.Position, p) < clearance) { clear = false; break; }
            if (!clear) continue;
            best = at;
            bestDistance = distance;
        }
        return best;
    }

    // Every driver asks for the gap ahead every frame: projecting every other vehicle onto the lane
    // each time (a walk of the lane's points) grew each car's cost with the traffic's size. A
    // vehicle's projection is kept until it stands elsewhere; its chassis is looked up once.
    [RuntimeState] private Sighting?[] _seen = [];
    [RuntimeState] private LaneProjections? _character;

    private sealed class Sighting(VehicleController vehicle) : LaneProjections
    {
        public readonly VehicleController Vehicle = vehicle;
        private readonly ChassisLength _length = new();
        public float HalfLength => _length.Of(Vehicle);
    }

    /// <summary>A vehicle's half length, looked up by its chassis's name once that is found.</summary>
    internal sealed class ChassisLength
    {
        private VehicleController? _vehicle;
        private float _halfLength;

        public float Of(VehicleController vehicle)
        {
            if (_vehicle == vehicle) return _halfLength;
            var box = vehicle.SceneObject.Transform.Find("Chassis")?.SceneObject.GetComponent<Engine.Physics.BoxCollider>();
            if (box is null) return 2.2f;
            _vehicle = vehicle;
            return _halfLength = box.Size.Z / 2f;
        }
    }

    /// <summary>Where a position was last projected onto each lane, reused while it is the same position on the same lane.</summary>
    private class LaneProjections
    {
        private PolylinePath?[] _lanes = [];
        private Vector3[] _from = [];
        private float[] _along = [];
        private float[] _lateral = [];

        public float On(List<PolylinePath> lanes, int lane, Vector3 position, out float lateral)
        {
            if (_lanes.Length != lanes.Count)
            {
                _lanes = new PolylinePath?[lanes.Count];
                _from = new Vector3[lanes.Count];
                _along = new float[lanes.Count];
                _lateral = new float[lanes.Count];
            }
            if (_lanes[lane] != lanes[lane] || _from[lane] != position)
            {
                _along[lane] = lanes[lane].Project(position, out _lateral[lane]);
                _lanes[lane] = lanes[lane];
                _from[lane] = position;
            }
            lateral = _lateral[lane];
            return _along[lane];
        }
    }

    /// <summary>Half the length of a vehicle's chassis box, metres.</summary>
    public static float HalfLength(VehicleController v) => new ChassisLength().Of(v);
}

/// <summary>
/// Drives a vehicle along a lane as a careful driver does: steers for a point ahead on the lane,
/// keeps to a cruising speed that drops on bends, stops at the line for a red light (or a green
/// one about to change when it could not clear the junction in time), and keeps its distance from
/// whatever is ahead on the lane, the walking character included. It returns pedal and steering
/// values; the vehicle's driver applies them.
/// </summary>
public sealed class LaneDriver
{
    public float CruiseKmh = 32f;
    public float CornerKmh = 20f;
    /// <summary>Comfortable deceleration used to plan stops, m/s².</summary>
    public float Deceleration = 2.6f;
    /// <summary>Metres kept to the thing ahead when stopped behind it.</summary>
    public float StandoffMetres = 3.5f;
    /// <summary>Metres before the stop line the front bumper stops.</summary>
    public float StopLineMargin = 1.2f;

    public int Lane;
    private readonly TrafficSystem.ChassisLength _length = new();
    /// <summary>The reason of the last slow-down, for logs and tests: "", "light", "traffic", "bend".</summary>
    public string HeldBy { get; private set; } = "";
    public float TargetKmh { get; private set; }

    public (float Steer, float Throttle, float Brake) Step(VehicleController vehicle, TrafficSystem traffic)
    {
        var lane = traffic.Lanes[Lane];
        var position = vehicle.Transform.Position;
        var along = lane.Project(position);
        var speed = vehicle.ForwardSpeed;
        var halfLength = _length.Of(vehicle);

        var lookahead = Math.Clamp(MathF.Abs(speed) * 0.9f, 5f, 14f) + halfLength * 0.5f;
        var target = lane.PointAt(along + lookahead);
        var local = vehicle.Transform.InverseTransformDirection(target - position);
        var angle = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        var steer = Math.Clamp(angle / MathF.Max(5f, vehicle.CurrentSteerLimit) * 1.3f, -1f, 1f);

        HeldBy = "";
        var wanted = CruiseKmh / 3.6f;
        var bend = Bend(lane, along, 25f);
        var bendLimited = (CruiseKmh - (CruiseKmh - CornerKmh) * Math.Clamp(bend / 45f, 0f, 1f)) / 3.6f;
        if (bendLimited < wanted) { wanted = bendLimited; HeldBy = "bend"; }

        var gap = traffic.GapAhead(Lane, along, vehicle, 45f) - halfLength - StandoffMetres;
        if (!float.IsPositiveInfinity(gap))
        {
            var follow = MathF.Sqrt(2f * Deceleration * MathF.Max(0f, gap));
            if (follow < wanted) { wanted = follow; HeldBy = "traffic"; }
        }

        if (traffic.NextLight(Lane, along, 50f) is { } light)
        {
            var toLine = lane.Ahead(along, light.StopAt) - halfLength - StopLineMargin;
            if (MustStopFor(light.Light, toLine, speed, halfLength))
            {
                var stopSpeed = MathF.Sqrt(2f * Deceleration * MathF.Max(0f, toLine));
                if (stopSpeed < wanted) { wanted = stopSpeed; HeldBy = "light"; }
            }
        }
        TargetKmh = wanted * 3.6f;

        float throttle = 0f, brake = 0f;
        if (wanted < 0.3f && speed < 0.6f)
        {
            // At a standstill nothing is pressed: the parked vehicle holds itself, and a fresh
            // brake press here would select reverse.
        }
        else if (speed < wanted - 0.3f)
        {
            throttle = Math.Clamp((wanted - speed) * 0.45f + 0.25f, 0f, 1f);
        }
        else if (speed > wanted + 0.6f && speed > 0.6f)
        {
            brake = Math.Clamp((speed - wanted) * 0.35f + 0.15f, 0f, 0.95f);
        }
        return (steer, throttle, brake);
    }

    /// <summary>
    /// Red: stop if the line is still ahead. Green: go on unless the light turns red before the
    /// whole vehicle would be over the line, and it can still stop in time. Yellow here leads to
    /// green, so it never stops anyone.
    /// </summary>
    public bool MustStopFor(Traffic_lights_Control light, float toLine, float speed, float halfLength)
    {
        if (toLine < -0.5f) return false;
        if (light.IsRedPhase) return true;
        if (!light.move) return false;
        var clearDistance = toLine + StopLineMargin + halfLength * 2f + 2f;
        var timeToClear = clearDistance / MathF.Max(speed, 3f);
        var canStop = speed * speed / (2f * Deceleration * 1.6f) < toLine + StopLineMargin;
        return light.SecondsToNextChange < timeToClear + 0.8f && canStop;
    }

    private static float Bend(PolylinePath lane, float along, float metres)
    {
        var a = lane.DirectionAt(along + 2f);
        var b = lane.DirectionAt(along + metres);
        var cos = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }
}

/// <summary>
/// An AI car of the town: a vehicle driven by a <see cref="LaneDriver"/> on its lane through its own
/// input. A car that has stood for <see cref="StuckSeconds"/> without a red light to wait for (behind
/// a parked bus, against one standing across the lane, in the queue behind such a car) leaves and
/// starts again on its lane where it is farthest from the player, so cars never pile up round the
/// player's bus.
/// </summary>
public sealed class TrafficCar : Component
{
    /// <summary>Longer than a red light's wait (8 s red, 1 s yellow) with the queue's start-up.</summary>
    public const float StuckSeconds = 20f;
    /// <summary>Below this speed a car counts as standing, m/s.</summary>
    public const float StandingSpeed = 0.5f;
    public const float RestartClearance = 25f;

    public int Lane;
    public float CruiseKmh = 30f;
    [RuntimeState] private float _standing;
    [RuntimeState] private float _heightAboveLane = 1f;
    /// <summary>How many times this car left a jam and started again elsewhere.</summary>
    [RuntimeState] public int Restarts;

    [RuntimeState] private VehicleController? _vehicle;
    [RuntimeState] private LaneDriver? _driver;
    [RuntimeState] private VehicleInput? _input;
    [RuntimeState] private TrafficSystem? _traffic;

    public LaneDriver? Driver => _driver;

    public override void OnStart()
    {
        _vehicle = GetComponent<VehicleController>();
        _input = new VehicleInput();
        _driver = new LaneDriver { Lane = Lane, CruiseKmh = CruiseKmh, CornerKmh = MathF.Min(CruiseKmh, 20f) };
        if (_vehicle is null) return;
        if (SceneObject.FindFirstOfType<TrafficSystem>() is { } traffic && Lane < traffic.Lanes.Count)
        {
            var lane = traffic.Lanes[Lane];
            _heightAboveLane = Transform.Position.Y - lane.PointAt(lane.Project(Transform.Position)).Y;
        }
        _vehicle.InputSource = _input;
        _vehicle.CanControl = true;
        _vehicle.StartEngineInstantly();
    }

    public override void OnUpdate()
    {
        if (_traffic is not { IsAlive: true }) _traffic = SceneObject.FindFirstOfType<TrafficSystem>();
        var traffic = _traffic;
        if (_vehicle is null || _driver is null || _input is null || traffic is null || Lane >= traffic.Lanes.Count) return;
        if (!_vehicle.EngineRunning) _vehicle.StartEngineInstantly();
        var (steer, throttle, brake) = _driver.Step(_vehicle, traffic);
        var standing = MathF.Abs(_vehicle.ForwardSpeed) < StandingSpeed && _driver.HeldBy != "light";
        _standing = standing ? _standing + Engine.Timing.Time.Delta : 0f;
        if (_standing >= StuckSeconds && RestartAwayFromPlayer(traffic)) return;
        _input.Steering = steer;
        _input.Throttle = throttle;
        _input.Brake = brake;
    }

    /// <summary>Moves the car, at rest, to the lane's point farthest from the player with room round it.</summary>
    private bool RestartAwayFromPlayer(TrafficSystem traffic)
    {
        if (_vehicle is null) return false;
        var player = VehicleKit.Settings.PlayerVehicle is { IsAlive: true } p ? p.Transform.Position
            : traffic.Character?.Position ?? Transform.Position;
        if (traffic.RestartPoint(Lane, player, _vehicle, RestartClearance) is not { } at) return false;
        var lane = traffic.Lanes[Lane];
        Transform.Position = lane.PointAt(at) + Vector3.UnitY * _heightAboveLane;
        Transform.Rotation = Rotations.LookRotation(lane.DirectionAt(at));
        if (_vehicle.Body is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        _standing = 0f;
        Restarts++;
        Engine.Logging.Log.Info($"Traffic: {SceneObject.Name} left a jam and starts again {at:0} m along its lane");
        return true;
    }
}
