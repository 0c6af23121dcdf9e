using System.Numerics;

namespace Kits.Paths;

/// <summary>
/// An ordered run of world points, open or closed, measured along its length in metres. Points
/// are fixed when it is made; queries walk the precomputed segment lengths.
/// </summary>
public sealed class PolylinePath
{
    private readonly Vector3[] _points;
    private readonly float[] _cumulative;

    public PolylinePath(IEnumerable<Vector3> points, bool closed)
    {
        _points = points.ToArray();
        if (_points.Length < 2) throw new ArgumentException("A path needs at least two points.", nameof(points));
        Closed = closed;
        var segments = closed ? _points.Length : _points.Length - 1;
        _cumulative = new float[segments + 1];
        for (var i = 0; i < segments; i++)
            _cumulative[i + 1] = _cumulative[i] + Vector3.Distance(_points[i], _points[(i + 1) % _points.Length]);
        if (!(_cumulative[^1] > 0f)) throw new ArgumentException("A path needs points apart from each other.", nameof(points));
    }

    public bool Closed { get; }
    public IReadOnlyList<Vector3> Points => _points;
    /// <summary>Metres from the first point to the last (back to the first when closed).</summary>
    public float Length => _cumulative[^1];

    /// <summary>The distance along the path at which point <paramref name="index"/> lies.</summary>
    public float DistanceOfPoint(int index) => _cumulative[Math.Clamp(index, 0, _points.Length - 1)];

    /// <summary>Distance wrapped into 0..Length on a closed path, clamped on an open one.</summary>
    public float Wrap(float distance)
    {
        if (!Closed) return Math.Clamp(distance, 0f, Length);
        var d = distance % Length;
        return d < 0f ? d + Length : d;
    }

    public Vector3 PointAt(float distance)
    {
        var (i, t) = Locate(distance);
        return Vector3.Lerp(_points[i], _points[(i + 1) % _points.Length], t);
    }

    /// <summary>Unit direction of travel at a distance (the segment's direction).</summary>
    public Vector3 DirectionAt(float distance)
    {
        var (i, _) = Locate(distance);
        var d = _points[(i + 1) % _points.Length] - _points[i];
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>The distance along the path of the point nearest to <paramref name="position"/> (ignoring height).</summary>
    public float Project(Vector3 position) => Project(position, out _);

    public float Project(Vector3 position, out float lateralDistance)
    {
        var p = Flat(position);
        var best = float.MaxValue;
        var bestAlong = 0f;
        for (var i = 0; i < _cumulative.Length - 1; i++)
        {
            var a = Flat(_points[i]);
            var b = Flat(_points[(i + 1) % _points.Length]);
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var d = Vector2.DistanceSquared(p, a + ab * t);
            if (d < best)
            {
                best = d;
                bestAlong = _cumulative[i] + (_cumulative[i + 1] - _cumulative[i]) * t;
            }
        }
        lateralDistance = MathF.Sqrt(best);
        return bestAlong;
    }

    /// <summary>How far ahead <paramref name="to"/> lies from <paramref name="from"/>, both distances along the path (wrapping on a closed path).</summary>
    public float Ahead(float from, float to)
    {
        var d = to - from;
        if (!Closed) return d;
        d %= Length;
        return d < 0f ? d + Length : d;
    }

    private (int Segment, float T) Locate(float distance)
    {
        var d = Wrap(distance);
        var lo = 0;
        var hi = _cumulative.Length - 2;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_cumulative[mid] <= d) lo = mid; else hi = mid - 1;
        }
        var span = _cumulative[lo + 1] - _cumulative[lo];
        return (lo, span > 0f ? Math.Clamp((d - _cumulative[lo]) / span, 0f, 1f) : 0f);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
