using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Static triangle meshes not yet in the physics world, with their world bounds, in the order they
/// were deferred (so binding them is deterministic). The world asks which ones a box or a ray
/// could touch and binds those before anything can touch them.
/// </summary>
internal sealed class DeferredMeshes
{
    private readonly List<(MeshCollider Collider, long Version, Vector3 Min, Vector3 Max)> _waiting = new();
    private readonly HashSet<Collider> _set = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshCollider> _due = new();

    public int Count => _waiting.Count;

    public bool Contains(Collider c) => _set.Contains(c);

    /// <summary>Defers a mesh with its bounds as its transform places it now.</summary>
    public void Add(MeshCollider c)
    {
        Remove(c);
        var (min, max) = WorldBounds(c);
        _waiting.Add((c, c.Transform.Version, min, max));
        _set.Add(c);
    }

    public void Remove(Collider c)
    {
        if (!_set.Remove(c)) return;
        _waiting.RemoveAt(_waiting.FindIndex(w => w.Collider == c));
    }

    /// <summary>The waiting meshes whose bounds overlap the box (a list reused by the next call).</summary>
    public List<MeshCollider> InBox(Vector3 min, Vector3 max)
    {
        _due.Clear();
        Refresh();
        foreach (var (c, _, lo, hi) in _waiting)
            if (lo.X <= max.X && hi.X >= min.X && lo.Y <= max.Y && hi.Y >= min.Y && lo.Z <= max.Z && hi.Z >= min.Z) _due.Add(c);
        return _due;
    }

    /// <summary>The waiting meshes a sphere of <paramref name="radius"/> swept along the ray could reach (0: a plain ray).</summary>
    public List<MeshCollider> AlongRay(Vector3 origin, Vector3 direction, float maxDistance, float radius)
    {
        _due.Clear();
        Refresh();
        foreach (var (c, _, lo, hi) in _waiting)
            if (RayReaches(origin, direction, maxDistance, lo - new Vector3(radius), hi + new Vector3(radius))) _due.Add(c);
        return _due;
    }

    // A mesh moved while waiting (terrain never does) is looked for where it is now.
    private void Refresh()
    {
        for (var i = 0; i < _waiting.Count; i++)
        {
            var (c, version, _, _) = _waiting[i];
            if (c.Transform.Version == version) continue;
            var (min, max) = WorldBounds(c);
            _waiting[i] = (c, c.Transform.Version, min, max);
        }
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

    // The same placement the collider's shapes get: scale, then rotation, then position.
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
        // An empty mesh has no shapes either; an inverted box never overlaps anything.
        return (min, max);
    }
}
