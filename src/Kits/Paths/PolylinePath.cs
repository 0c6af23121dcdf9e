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
    // Each segment's start and span on the ground plane (x, z), and the ground-plane box of every
    // run of BlockSegments segments: a projection skips the runs that cannot hold the nearest point.
    private readonly Vector2[] _starts;
    private readonly Vector2[] _spans;
    private readonly Vector2[] _blockMin;
    private readonly Vector2[] _blockMax;
    private const int BlockSegments = 8;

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
        _starts = new Vector2[segments];
        _spans = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            _starts[i] = Flat(_points[i]);
            _spans[i] = Flat(_points[(i + 1) % _points.Length]) - _starts[i];
        }
        var blocks = (segments + BlockSegments - 1) / BlockSegments;
        _blockMin = new Vector2[blocks];
        _blockMax = new Vector2[blocks];
        for (var b = 0; b < blocks; b++)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = b * BlockSegments; i < Math.Min(segments, (b + 1) * BlockSegments); i++)
            {
                var end = _starts[i] + _spans[i];
                min = Vector2.Min(min, Vector2.Min(_starts[i], end));
                max = Vector2.Max(max, Vector2.Max(_starts[i], end));
            }
            _blockMin[b] = min;
            _blockMax[b] = max;
        }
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

    /// <remarks>
    /// The nearest point of the first segment (in path order) at the least distance, as a walk of
    /// every segment finds it. Runs of segments whose box lies farther than a distance one nearby
    /// run already reaches are skipped: none of them can be, or tie with, the nearest.
    /// </remarks>
    public float Project(Vector3 position, out float lateralDistance)
    {
        var p = Flat(position);
        var blocks = _blockMin.Length;
        var limit = float.MaxValue;
        if (blocks > 2)
        {
            var nearest = 0;
            var nearestBox = float.MaxValue;
            for (var b = 0; b < blocks; b++)
            {
                var d = BoxDistanceSquared(p, b);
                if (d < nearestBox) { nearestBox = d; nearest = b; }
            }
            var reach = float.MaxValue;
            for (var i = nearest * BlockSegments; i < Math.Min(_starts.Length, (nearest + 1) * BlockSegments); i++)
                reach = MathF.Min(reach, SegmentDistanceSquared(p, i, out _));
            // A margin far above the rounding of either distance at any town's coordinates (metres).
            var margin = 0.01f + 1e-5f * (MathF.Abs(p.X) + MathF.Abs(p.Y));
            var r = MathF.Sqrt(reach) + margin;
            limit = r * r;
        }
        var best = float.MaxValue;
        var bestAlong = 0f;
        for (var b = 0; b < blocks; b++)
        {
            if (limit < float.MaxValue && BoxDistanceSquared(p, b) > limit) continue;
            for (var i = b * BlockSegments; i < Math.Min(_starts.Length, (b + 1) * BlockSegments); i++)
            {
                var d = SegmentDistanceSquared(p, i, out var t);
                if (d < best)
                {
                    best = d;
                    bestAlong = _cumulative[i] + (_cumulative[i + 1] - _cumulative[i]) * t;
                }
            }
        }
        lateralDistance = MathF.Sqrt(best);
        return bestAlong;
    }

    private float SegmentDistanceSquared(Vector2 p, int i, out float t)
    {
        var a = _starts[i];
        var ab = _spans[i];
        var len2 = ab.LengthSquared();
        t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    private float BoxDistanceSquared(Vector2 p, int block)
    {
        var outside = Vector2.Max(Vector2.Zero, Vector2.Max(_blockMin[block] - p, p - _blockMax[block]));
        return outside.LengthSquared();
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
