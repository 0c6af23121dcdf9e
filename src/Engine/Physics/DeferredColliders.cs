using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Static scenery colliders (terrain meshes, props) not yet in the physics world, with their world
/// bounds. The world asks which ones a box or a ray could touch and binds those before anything can
/// touch them; answers come in the order the colliders were deferred, so binding them is
/// deterministic.
/// <para>Each step makes several such queries near the vehicle, among a level's hundreds of
/// waiting chunks and props, so they are filed in a grid of square cells on the ground plane and a
/// query looks only at the cells its box covers.</para>
/// </summary>
internal sealed class DeferredColliders
{
    /// <summary>Metres; a level's terrain chunk is 64 m square.</summary>
    private const float CellSize = 64f;
    /// <summary>A mesh or a query spanning more cells than this on an axis goes by a plain scan instead.</summary>
    private const int MaxCellsPerAxis = 16;

    private sealed class Waiting
    {
        public required Collider Collider;
        public long Order;
        public int Version;
        public Vector3 Min, Max;
        // The cells it is filed in (inclusive), or Filed false when it is in _unfiled.
        public bool Filed;
        public int X0, Z0, X1, Z1;
        public int Stamp;
    }

    private readonly Dictionary<Collider, Waiting> _waiting = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int X, int Z), List<Waiting>> _cells = new();
    // Colliders too large for the grid and those with no extent (an empty mesh overlaps nothing).
    private readonly List<Waiting> _unfiled = new();
    private readonly List<Waiting> _near = new();
    private readonly List<Waiting> _found = new();
    private readonly List<Collider> _due = new();
    private long _nextOrder;
    private int _stamp;
    // Boxes that the last queries emptied: no waiting collider overlaps any of them until one is
    // deferred or moves again. Each step binds what lies about every moving body, and its wheel
    // rays then fall inside those boxes, so each of them need not look through the grid's cells
    // again. A ring of the latest few.
    private readonly (Vector3 Min, Vector3 Max)[] _cleared = new (Vector3, Vector3)[16];
    private int _clearedCount, _clearedNext;
    // Rounding of a slab test against a box outside a cleared one stays far below this, metres.
    private const float ClearedSlack = 0.01f;

    public int Count => _waiting.Count;

    public bool Contains(Collider c) => _waiting.ContainsKey(c);

    /// <summary>Defers a collider with its bounds as its transform places it now; it counts as deferred last.</summary>
    public void Add(Collider c)
    {
        Remove(c);
        _clearedCount = 0;
        var w = new Waiting { Collider = c, Order = _nextOrder++, Version = c.Transform.Version };
        (w.Min, w.Max) = c.WorldBounds();
        _waiting.Add(c, w);
        File(w);
    }

    /// <summary>
    /// With nothing waiting, lets go of the grid's cells and of the colliders the last queries left
    /// in the reused lists, so a replaced scene's meshes are not kept alive by them.
    /// </summary>
    public void ReleaseWhenEmpty()
    {
        if (_waiting.Count > 0) return;
        _cells.Clear();
        _unfiled.Clear();
        _near.Clear();
        _found.Clear();
        _due.Clear();
    }

    public void Remove(Collider c)
    {
        if (!_waiting.Remove(c, out var w)) return;
        Unfile(w);
    }

    /// <summary>
    /// Looks again at the bounds of colliders whose transform moved while they waited (scenery
    /// seldom does); the world calls it when a watched transform changed, before the next step or query.
    /// </summary>
    public void Refresh()
    {
        foreach (var w in _waiting.Values)
        {
            var version = w.Collider.Transform.Version;
            if (version == w.Version) continue;
            _clearedCount = 0;
            Unfile(w);
            (w.Min, w.Max) = w.Collider.WorldBounds();
            w.Version = version;
            File(w);
        }
    }

    /// <summary>Whether two world boxes share a point (touching counts).</summary>
    public static bool Overlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>
    /// The waiting colliders whose bounds overlap the box (a list reused by the next call). The
    /// caller takes every one of them out of waiting: the box then counts as holding none.
    /// </summary>
    public List<Collider> InBox(Vector3 min, Vector3 max)
    {
        if (InCleared(min, max)) return InOrder();
        foreach (var w in Near(min, max))
            if (Overlap(w.Min, w.Max, min, max))
                _found.Add(w);
        Cleared(min, max);
        return InOrder();
    }

    /// <summary>
    /// The waiting colliders a sphere of <paramref name="radius"/> swept along the ray could reach
    /// (0: a plain ray); the caller takes them all out of waiting, as with <see cref="InBox"/>.
    /// </summary>
    public List<Collider> AlongRay(Vector3 origin, Vector3 direction, float maxDistance, float radius)
    {
        var grow = new Vector3(radius);
        var end = origin + direction * maxDistance;
        var min = Vector3.Min(origin, end) - grow;
        var max = Vector3.Max(origin, end) + grow;
        if (InCleared(min - new Vector3(ClearedSlack), max + new Vector3(ClearedSlack))) return InOrder();
        foreach (var w in Near(min, max))
            if (RayReaches(origin, direction, maxDistance, w.Min - grow, w.Max + grow)) _found.Add(w);
        return InOrder();
    }

    private void Cleared(Vector3 min, Vector3 max)
    {
        if (!(min.X <= max.X && min.Y <= max.Y && min.Z <= max.Z)) return;
        _cleared[_clearedNext] = (min, max);
        _clearedNext = (_clearedNext + 1) % _cleared.Length;
        _clearedCount = Math.Min(_clearedCount + 1, _cleared.Length);
    }

    // Whether the box lies inside one that holds no waiting collider (so none overlaps it).
    private bool InCleared(Vector3 min, Vector3 max)
    {
        for (var i = 0; i < _clearedCount; i++)
        {
            var (cMin, cMax) = _cleared[(_clearedNext - 1 - i + _cleared.Length) % _cleared.Length];
            if (min.X >= cMin.X && min.Y >= cMin.Y && min.Z >= cMin.Z && max.X <= cMax.X && max.Y <= cMax.Y && max.Z <= cMax.Z)
            {
                _found.Clear();
                return true;
            }
        }
        return false;
    }

    // The waiting colliders filed in the cells the box covers, each once, and every unfiled one; all
    // of them when the box is too large (or not finite) for the grid to help.
    private List<Waiting> Near(Vector3 min, Vector3 max)
    {
        _found.Clear();
        var near = _near;
        near.Clear();
        if (!CellRange(min, max, out var x0, out var z0, out var x1, out var z1))
        {
            near.AddRange(_waiting.Values);
            return near;
        }
        var stamp = ++_stamp;
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
                if (_cells.TryGetValue((x, z), out var cell))
                    foreach (var w in cell)
                        if (w.Stamp != stamp)
                        {
                            w.Stamp = stamp;
                            near.Add(w);
                        }
        near.AddRange(_unfiled);
        return near;
    }

    private List<Collider> InOrder()
    {
        if (_found.Count > 1) _found.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _due.Clear();
        foreach (var w in _found) _due.Add(w.Collider);
        _found.Clear();
        return _due;
    }

    private void File(Waiting w)
    {
        w.Filed = CellRange(w.Min, w.Max, out w.X0, out w.Z0, out w.X1, out w.Z1);
        if (!w.Filed)
        {
            _unfiled.Add(w);
            return;
        }
        for (var x = w.X0; x <= w.X1; x++)
            for (var z = w.Z0; z <= w.Z1; z++)
            {
                if (!_cells.TryGetValue((x, z), out var cell)) _cells[(x, z)] = cell = new List<Waiting>();
                cell.Add(w);
            }
    }

    private void Unfile(Waiting w)
    {
        if (!w.Filed)
        {
            _unfiled.Remove(w);
            return;
        }
        for (var x = w.X0; x <= w.X1; x++)
            for (var z = w.Z0; z <= w.Z1; z++)
                if (_cells.TryGetValue((x, z), out var cell))
                {
                    cell.Remove(w);
                    if (cell.Count == 0) _cells.Remove((x, z));
                }
    }

    // The cells a box covers on the ground plane; false when it has no extent, is not finite or is
    // too large to file.
    private static bool CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        if (!(min.X <= max.X && min.Z <= max.Z)) return false;
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Z) || !float.IsFinite(max.X) || !float.IsFinite(max.Z)) return false;
        var fx0 = MathF.Floor(min.X / CellSize);
        var fz0 = MathF.Floor(min.Z / CellSize);
        var fx1 = MathF.Floor(max.X / CellSize);
        var fz1 = MathF.Floor(max.Z / CellSize);
        if (fx1 - fx0 >= MaxCellsPerAxis || fz1 - fz0 >= MaxCellsPerAxis) return false;
        if (MathF.Abs(fx0) > 1e6f || MathF.Abs(fz0) > 1e6f) return false;
        (x0, z0, x1, z1) = ((int)fx0, (int)fz0, (int)fx1, (int)fz1);
        return true;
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
}
