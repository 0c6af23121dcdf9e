using System.Numerics;
using Engine.Core;

namespace Kits.Paths;

/// <summary>
/// A path placed in the scene: ordered points in the object's local space, so a path on a moving
/// object (a bus door's steps) moves with it. <see cref="World"/> gives it in world space now.
/// </summary>
public sealed class WaypointPath : Component
{
    public List<Vector3> Points = new();
    public bool Loop;

    public int Count => Points.Count;

    public Vector3 WorldPoint(int index) => Transform.TransformPoint(Points[index]);

    /// <summary>The path in world space as it stands this frame; null with fewer than two points.</summary>
    public PolylinePath? World()
    {
        if (Points.Count < 2) return null;
        var world = new Vector3[Points.Count];
        for (var i = 0; i < world.Length; i++) world[i] = WorldPoint(i);
        try
        {
            return new PolylinePath(world, Loop);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>
/// Walks its object along a <see cref="WaypointPath"/> at <see cref="Speed"/> m/s, facing the way it
/// goes, following the path as it is each frame. Stops at the end of an open path and reports it
/// once through <see cref="Arrived"/>; goes round a looped path for ever.
/// </summary>
public sealed class PathWalker : Component
{
    public WaypointPath? Path;
    public float Speed = 1.4f;
    /// <summary>Degrees per second the walker turns towards its heading.</summary>
    public float TurnSpeed = 360f;
    public Action<PathWalker>? Arrived;

    [RuntimeState] private float _distance;
    [RuntimeState] private bool _arrived;

    public float Distance => _distance;
    public bool HasArrived => _arrived;
    /// <summary>m/s this frame: 0 once arrived.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Starts again from the path's first point (or from <paramref name="distance"/> metres along it).</summary>
    public void Restart(WaypointPath path, float distance = 0f)
    {
        Path = path;
        _distance = distance;
        _arrived = false;
        var world = path.World();
        if (world is not null) Transform.Position = world.PointAt(distance);
    }

    public override void OnUpdate()
    {
        CurrentSpeed = 0f;
        if (_arrived || Path is null || !Path.IsAlive) return;
        var world = Path.World();
        if (world is null) return;
        _distance += Speed * Engine.Timing.Time.Delta;
        if (!world.Closed && _distance >= world.Length)
        {
            _distance = world.Length;
            Transform.Position = world.PointAt(_distance);
            _arrived = true;
            Arrived?.Invoke(this);
            return;
        }
        CurrentSpeed = Speed;
        Transform.Position = world.PointAt(_distance);
        var heading = world.DirectionAt(_distance);
        heading.Y = 0f;
        if (heading.LengthSquared() > 1e-6f)
            Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, Rotations.LookRotation(heading), TurnSpeed * Engine.Timing.Time.Delta);
    }
}
