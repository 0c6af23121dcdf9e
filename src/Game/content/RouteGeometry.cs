using System.Numerics;

namespace Game.content;

/// <summary>
/// A smooth road through control points (centripetal-free uniform Catmull-Rom in the XZ plane),
/// sampled densely and addressed by arc-length fraction so features land where authored.
/// </summary>
public sealed class RouteGeometry
{
    private const int SamplesPerSegment = 24;
    private readonly Vector2[] _points;
    private readonly float[] _cumulative;

    public RouteGeometry(IReadOnlyList<Vector2> controlPoints)
    {
        if (controlPoints.Count < 2) throw new ArgumentException("A route needs at least two points.", nameof(controlPoints));
        var pts = new List<Vector2>();
        for (var i = 0; i < controlPoints.Count - 1; i++)
        {
            var p0 = controlPoints[Math.Max(i - 1, 0)];
            var p1 = controlPoints[i];
            var p2 = controlPoints[i + 1];
            var p3 = controlPoints[Math.Min(i + 2, controlPoints.Count - 1)];
            for (var s = 0; s < SamplesPerSegment; s++)
                pts.Add(CatmullRom(p0, p1, p2, p3, s / (float)SamplesPerSegment));
        }
        pts.Add(controlPoints[^1]);
        _points = pts.ToArray();
        _cumulative = new float[_points.Length];
        for (var i = 1; i < _points.Length; i++)
            _cumulative[i] = _cumulative[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
        BuildGrid();
    }

    public static RouteGeometry FromPairs(float[][] pairs) =>
        new(pairs.Select((p, i) => p.Length == 2 ? new Vector2(p[0], p[1]) : throw new FormatException($"Route point {i} needs exactly two numbers [x, z].")).ToArray());

    public float Length => _cumulative[^1];
    public IReadOnlyList<Vector2> Samples => _points;

    /// <summary>Point at a fraction 0..1 of the length (clamped).</summary>
    public Vector2 PointAt(float fraction) => Locate(fraction, out _);

    /// <summary>Unit direction of travel at a fraction.</summary>
    public Vector2 DirectionAt(float fraction)
    {
        Locate(fraction, out var i);
        var a = _points[Math.Clamp(i, 0, _points.Length - 2)];
        var b = _points[Math.Clamp(i + 1, 1, _points.Length - 1)];
        var d = b - a;
        return d.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(d);
    }

    /// <summary>Unit vector to the right of travel (left-handed world: right of +Z is +X).</summary>
    public Vector2 RightAt(float fraction)
    {
        var d = DirectionAt(fraction);
        return new Vector2(d.Y, -d.X);
    }

    /// <summary>Distance from a point to the road's centre line and the fraction of the nearest sample.</summary>
    public float DistanceTo(Vector2 p, out float fraction)
    {
        // Search the segment grid ring by ring: once the best distance is within the radius already
        // covered, no segment in a farther ring can be nearer.
        var cx = CellOf(p.X - _gridMin.X);
        var cz = CellOf(p.Y - _gridMin.Y);
        var best = float.MaxValue;
        var bestAlong = 0f;
        var maxRing = Math.Max(_gridW, _gridH) + Math.Max(Math.Abs(cx), Math.Abs(cz));
        for (var ring = 0; ring <= maxRing; ring++)
        {
            // The ring's cells only, row by row: the full rows at its top and bottom, the two end
            // cells of each row between (a square scan per ring made far points cost cubically).
            for (var gz = cz - ring; gz <= cz + ring; gz++)
            {
                if (gz < 0 || gz >= _gridH) continue;
                var edgeRow = gz == cz - ring || gz == cz + ring;
                var step = edgeRow || ring == 0 ? 1 : 2 * ring;
                for (var gx = cx - ring; gx <= cx + ring; gx += step)
                {
                    if (gx < 0 || gx >= _gridW) continue;
                    var cell = _grid[gz * _gridW + gx];
                    if (cell is null) continue;
                    foreach (var i in cell)
                    {
                        var d = SegmentDistance(p, _points[i], _points[i + 1], out var t);
                        if (d < best) { best = d; bestAlong = _cumulative[i] + t * (_cumulative[i + 1] - _cumulative[i]); }
                    }
                }
            }
            if (best <= ring * GridCell) break;
        }
        fraction = Length <= 0 ? 0 : bestAlong / Length;
        return best;
    }

    private const float GridCell = 16f;
    private Vector2 _gridMin;
    private int _gridW, _gridH;
    private List<int>?[] _grid = Array.Empty<List<int>?>();

    private int CellOf(float offset) => (int)MathF.Floor(offset / GridCell);

    private void BuildGrid()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var q in _points) { min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
        _gridMin = min;
        _gridW = CellOf(max.X - min.X) + 1;
        _gridH = CellOf(max.Y - min.Y) + 1;
        _grid = new List<int>?[_gridW * _gridH];
        for (var i = 0; i < _points.Length - 1; i++)
        {
            var a = _points[i] - min;
            var b = _points[i + 1] - min;
            for (var gz = CellOf(MathF.Min(a.Y, b.Y)); gz <= CellOf(MathF.Max(a.Y, b.Y)); gz++)
                for (var gx = CellOf(MathF.Min(a.X, b.X)); gx <= CellOf(MathF.Max(a.X, b.X)); gx++)
                    (_grid[gz * _gridW + gx] ??= new List<int>()).Add(i);
        }
    }

    private Vector2 Locate(float fraction, out int index)
    {
        var target = Math.Clamp(fraction, 0f, 1f) * Length;
        var i = Array.BinarySearch(_cumulative, target);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, _points.Length - 2);
        index = i;
        var span = _cumulative[i + 1] - _cumulative[i];
        var t = span <= 1e-6f ? 0f : (target - _cumulative[i]) / span;
        return Vector2.Lerp(_points[i], _points[i + 1], t);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        t = len2 < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}
