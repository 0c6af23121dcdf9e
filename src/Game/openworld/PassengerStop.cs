using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Randomness;
using Game.gameplay;
using Kits.Character;
using Kits.Paths;
using Kits.Vehicles;

namespace Game.openworld;

/// <summary>How many passengers ride a bus.</summary>
public sealed class BusPassengers : Component
{
    [RuntimeState] public int Count;
}

/// <summary>
/// A passenger stop on the bus route, on the "PessengerPick" volume that holds the bus (the coin
/// counter on the bus brakes it there). When the player's bus has stopped, riders get off and walk
/// the drop path onto the pavement, where they wait for a later bus; the waiting passengers walk
/// the pick path to the door and board. Then the stop lets the bus go and counts as served. A stop
/// serves a bus once per visit: it has to leave the volume before the stop serves it again.
/// </summary>
public sealed class PassengerStop : Component
{
    public PickdroppathHandler? Paths;
    /// <summary>The figures of this stop; waiting ones stand at their spots, the others ride buses (inactive).</summary>
    public List<PathWalker> Passengers = new();
    /// <summary>One path per figure (not under the figure, so it stays put while the figure walks it).</summary>
    public List<WaypointPath> Routes = new();
    /// <summary>Where waiting passengers stand, world space, one per figure.</summary>
    public List<Vector3> WaitingSpots = new();
    /// <summary>Seconds between two passengers setting off, so they walk in single file.</summary>
    public float Spacing = 0.7f;
    /// <summary>The bus counts as stopped below this speed, km/h.</summary>
    public float StoppedKmh = 1.5f;
    public int MaxAlighting = 2;

    private enum Rider { Waiting, Boarding, Riding, Alighting }

    [RuntimeState] private Rider[] _riders = [];
    [RuntimeState] private float[] _startIn = [];
    [RuntimeState] private VehicleController? _bus;
    [RuntimeState] private bool _walking;
    [RuntimeState] private int _boarded;
    [RuntimeState] private int _alighted;
    [RuntimeState] private PhysicsBody? _visited;

    public bool IsServing => _bus is not null;
    public int WaitingCount => CountOf(Rider.Waiting);

    public override void OnStart()
    {
        _riders = new Rider[Passengers.Count];
        _startIn = new float[Passengers.Count];
        for (var i = 0; i < Passengers.Count; i++)
        {
            var waiting = Passengers[i].SceneObject.ActiveSelf;
            _riders[i] = waiting ? Rider.Waiting : Rider.Riding;
            if (waiting && i < WaitingSpots.Count) Passengers[i].Transform.Position = WaitingSpots[i];
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (_bus is not null) return;
        var player = VehicleKit.Settings.PlayerVehicle;
        if (player is null || other.AttachedBody is null || other.AttachedBody != player.Body || _visited == player.Body) return;
        _bus = player;
        _visited = player.Body;
        _walking = false;
        _boarded = _alighted = 0;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (_bus is null && other.AttachedBody is not null && other.AttachedBody == _visited) _visited = null;
    }

    public override void OnUpdate()
    {
        if (_bus is null) return;
        if (!_bus.IsAlive) { _bus = null; return; }
        if (!_walking)
        {
            if (_bus.SpeedKmh > StoppedKmh) return;
            BeginWalking();
        }
        var dt = Engine.Timing.Time.Delta;
        for (var i = 0; i < _startIn.Length; i++)
            if (_startIn[i] > 0f && (_startIn[i] -= dt) <= 0f) Passengers[i].Enabled = true;
        if (CountOf(Rider.Boarding) == 0 && CountOf(Rider.Alighting) == 0) Finish();
    }

    private void BeginWalking()
    {
        _walking = true;
        Engine.Logging.Log.Info($"Passenger stop: bus at {SceneObject.Name}, {WaitingCount} waiting");
        var door = Door(_bus!);
        var load = _bus!.GetComponent<BusPassengers>();
        var delay = 0f;
        // Riders get off first, into the figures this stop has free.
        var off = Math.Min(load?.Count ?? 0, MaxAlighting);
        for (var i = 0; i < Passengers.Count && off > 0; i++)
        {
            if (_riders[i] != Rider.Riding) continue;
            var spot = i < WaitingSpots.Count ? WaitingSpots[i] : door;
            Walk(i, Rider.Alighting, Route(door, Paths?.Droprightpath, spot), delay);
            delay += Spacing;
            off--;
            if (load is not null) load.Count--;
            _alighted++;
        }
        for (var i = 0; i < Passengers.Count; i++)
        {
            if (_riders[i] != Rider.Waiting) continue;
            Walk(i, Rider.Boarding, Route(Passengers[i].Transform.Position, Paths?.Pickrighpath, door), delay);
            delay += Spacing;
        }
    }

    private void Walk(int i, Rider state, List<Vector3> route, float delay)
    {
        var walker = Passengers[i];
        var path = Routes[i];
        _riders[i] = state;
        path.Points = route.Select(p => path.Transform.InverseTransformPoint(p)).ToList();
        path.Loop = false;
        walker.SceneObject.SetActive(true);
        walker.Arrived = _ => Arrive(i);
        walker.Restart(path);
        walker.Enabled = delay <= 0f;
        _startIn[i] = delay;
    }

    private void Arrive(int i)
    {
        var walker = Passengers[i];
        if (_riders[i] == Rider.Boarding)
        {
            _riders[i] = Rider.Riding;
            walker.SceneObject.SetActive(false);
            if (_bus?.GetComponent<BusPassengers>() is { } load) load.Count++;
            _boarded++;
        }
        else if (_riders[i] == Rider.Alighting)
        {
            _riders[i] = Rider.Waiting;
            var road = (Transform.Position - walker.Transform.Position) with { Y = 0f };
            if (road.LengthSquared() > 1e-4f) walker.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(road));
        }
    }

    private void Finish()
    {
        var bus = _bus!;
        if (bus.Body is { } body)
        {
            body.Drag = TriggerTags.NormalDrag;
            body.AngularDrag = 0.5f;
        }
        _bus = null;
        OpenWorldGameManager.instance?.ServedStop(SceneObject.Name, _boarded, _alighted);
    }

    private static Vector3 Door(VehicleController bus) =>
        bus.GetComponent<BusPickup>()?.Particle?.Transform.Position ?? bus.Transform.TransformPoint(new Vector3(2f, -1.5f, 3f));

    private static List<Vector3> Route(Vector3 from, WaypointPath? middle, Vector3 to)
    {
        var route = new List<Vector3> { from };
        if (middle is not null)
            for (var i = 0; i < middle.Count; i++) route.Add(middle.WorldPoint(i));
        route.Add(to);
        return route;
    }

    private int CountOf(Rider state)
    {
        var n = 0;
        foreach (var r in _riders) if (r == state) n++;
        return n;
    }
}
