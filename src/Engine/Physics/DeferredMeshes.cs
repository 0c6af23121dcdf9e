using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Physics;

/// <summary>
/// Static triangle meshes not yet in the physics world, with their world bounds, in the order they
/// were deferred (so binding them is deterministic). The world asks which ones a box or a ray
/// could touch and binds those before anything can touch them.
/// </summary>
internal sealed class DeferredMeshes
{
    private struct Waiting
    {
        public MeshCollider Collider;
        public int Version;
        public Vector3 Min, Max;
    }

    private readonly List<Waiting> _waiting = new();
    private readonly HashSet<Collider> _set = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshCollider> _due = new();

    public int Count => _waiting.Count;

    public bool Contains(Collider c) => _set.Contains(c);

    /// <summary>Defers a mesh with its bounds as its transform places it now.</summary>
    public void Add(MeshCollider c)
    {
        Remove(c);
        var (min, max) = WorldBounds(c);
        _waiting.Add(new Waiting { Collider = c, Version = c.Transform.Version, Min = min, Max = max });
        _set.Add(c);
    }

    public void Remove(Collider c)
    {
        if (!_set.Remove(c)) return;
        _waiting.RemoveAt(_waiting.FindIndex(w => w.Collider == c));
    }

    /// <summary>
    /// Looks again at the bounds of meshes whose transform moved while they waited (terrain never
    /// does); the world calls it once a step and before each query, after syncing transforms.
    /// </summary>
    public void Refresh()
    {
        foreach (ref var w in CollectionsMarshal.AsSpan(_waiting))
        {
            var version = w.Collider.Transform.Version;
            if (version == w.Version) continue;
            (w.Min, w.Max) = WorldBounds(w.Collider);
            w.Version = version;
        }
    }

    /// <summary>The waiting meshes whose bounds overlap the box (a list reused by the next call).</summary>
    public List<MeshCollider> InBox(Vector3 min, Vector3 max)
    {
        _due.Clear();
        foreach (ref readonly var w in CollectionsMarshal.AsSpan(_waiting))
            if (w.Min.X <= max.X && w.Max.X >= min.X && w.Min.Y <= max.Y && w.Max.Y >= min.Y && w.Min.Z <= max.Z && w.Max.Z >= min.Z)
                _due.Add(w.Collider);
        return _due;
    }

    /// <summary>The waiting meshes a sphere of <paramref name="radius"/> swept along the ray could reach (0: a plain ray).</summary>
    public List<MeshCollider> AlongRay(Vector3 origin, Vector3 direction, float maxDistance, float radius)
    {
        _due.Clear();
        var grow = new Vector3(radius);
        foreach (ref readonly var w in CollectionsMarshal.AsSpan(_waiting))
            if (RayReaches(origin, direction, maxDistance, w.Min - grow, w.Max + grow)) _due.Add(w.Collider);
        return _due;
    }

    // Slab test: the ray enters every axis's slab before it leaves any, within its length.
    private static bool RayReaches(Vector3 origin, Vector3 direction, float maxDistance, Vector3 min, Vector3 max)
    {
        var enter = 0f;
        var leave = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            var t0 = (min[axis] - o) / d;
            var t1 = (max[axis] - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return true;
    }

    // The same placement the collider's shapes get: scale, then rotation, then position. An empty
    // mesh gets an inverted box, which overlaps nothing (it has no shapes either).
    private static (Vector3 Min, Vector3 Max) WorldBounds(MeshCollider c)
    {
        var t = c.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in c.Vertices)
        {
            var w = position + Vector3.Transform(v * scale, rotation);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}
