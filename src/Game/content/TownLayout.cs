using System.Numerics;
using Kits.Paths;

namespace Game.content;

/// <summary>
/// The plan of the open-world town, world metres, y up: a ring road round a rectangle with rounded
/// corners, two cross streets meeting it in four T-junctions and each other in a crossroads at the
/// centre. Traffic keeps right. Lane A runs round the ring counter-clockwise seen from above
/// (eastwards along the south side), so its right-hand side is the ring's outside; lane B runs the
/// other way. Everything here is pure geometry: the generator and the traffic read the same plan.
/// </summary>
public static class TownLayout
{
    /// <summary>Half extents of the ring road's centre line and its corner radius.</summary>
    public const float HalfX = 110f, HalfZ = 75f, CornerRadius = 18f;
    public const float RingWidth = 9f, StreetWidth = 8f, PavementWidth = 3f, KerbHeight = 0.15f;
    /// <summary>Offset of a lane's centre from its road's centre line.</summary>
    public const float RingLaneOffset = 2.25f, StreetLaneOffset = 2f;
    /// <summary>The flat ground: the town and a margin; hills rise beyond it.</summary>
    public const float FlatHalfX = 150f, FlatHalfZ = 118f;
    /// <summary>Invisible walls keep the player within these half extents.</summary>
    public const float WallHalfX = 178f, WallHalfZ = 146f;
    /// <summary>The ground reaches this far, beyond the farthest draw distance from the walls.</summary>
    public const float GroundHalfExtent = 512f;
    /// <summary>The stop line lies this far before a junction's centre.</summary>
    public const float StopLineBack = 7f;
    /// <summary>Length of a light's approach volume back from the stop line (holds a bus).</summary>
    public const float ApproachLength = 14f;

    public static readonly Vector3 Centre = Vector3.Zero;

    /// <summary>Junction centres: the four T-junctions of the ring (south, east, north, west) and the crossroads.</summary>
    public static readonly Vector3[] Junctions = { new(0, 0, -HalfZ), new(HalfX, 0, 0), new(0, 0, HalfZ), new(-HalfX, 0, 0), Vector3.Zero };

    /// <summary>The ring's centre line in lane A's direction, corners sampled every 10°.</summary>
    public static IReadOnlyList<Vector3> RingCentreLine { get; } = BuildRing();

    public static PolylinePath LaneA { get; } = new(Offset(RingCentreLine, RingLaneOffset), closed: true);
    public static PolylinePath LaneB { get; } = new(Offset(RingCentreLine.Reverse().ToList(), RingLaneOffset), closed: true);

    /// <summary>The right-hand side of travel direction <paramref name="d"/> on the ground.</summary>
    public static Vector3 RightOf(Vector3 d)
    {
        var r = new Vector3(d.Z, 0f, -d.X);
        return r.LengthSquared() > 1e-8f ? Vector3.Normalize(r) : Vector3.UnitX;
    }

    /// <summary>Ground height of the world at (x, z): flat over the town, rolling hills beyond.</summary>
    public static float HeightAt(float x, float z)
    {
        var ex = MathF.Max(0f, MathF.Abs(x) - FlatHalfX);
        var ez = MathF.Max(0f, MathF.Abs(z) - FlatHalfZ);
        var e = MathF.Sqrt(ex * ex + ez * ez);
        if (e <= 0f) return 0f;
        var t = Math.Clamp(e / 110f, 0f, 1f);
        var rise = t * t * (3f - 2f * t);
        var wave = 30f + 14f * MathF.Sin(x * 0.021f + z * 0.013f) * MathF.Cos(z * 0.017f - x * 0.008f);
        var ripple = 2.5f * MathF.Sin(x * 0.09f) * MathF.Sin(z * 0.07f) * rise;
        return rise * wave + e * 0.04f + ripple;
    }

    /// <summary>True when (x, z) lies on a road's surface (ring, streets), with <paramref name="margin"/> metres around.</summary>
    public static bool OnRoad(float x, float z, float margin = 0f)
    {
        var p = new Vector3(x, 0, z);
        var ringHalf = RingWidth / 2f + margin;
        var ring = MathF.Abs(SignedRingOffset(p)) <= ringHalf;
        var streetHalf = StreetWidth / 2f + margin;
        var insideX = MathF.Abs(x) <= HalfX && MathF.Abs(z) <= HalfZ;
        var streets = insideX && (MathF.Abs(x) <= streetHalf || MathF.Abs(z) <= streetHalf);
        return ring || streets;
    }

    /// <summary>Distance from the ring's centre line, positive outside.</summary>
    public static float SignedRingOffset(Vector3 p)
    {
        var inner = new Vector2(HalfX - CornerRadius, HalfZ - CornerRadius);
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Z)) - inner;
        var outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
        return outside - CornerRadius;
    }

    private static List<Vector3> BuildRing()
    {
        var pts = new List<Vector3>();
        var ix = HalfX - CornerRadius;
        var iz = HalfZ - CornerRadius;
        void Arc(float cx, float cz, float fromDeg)
        {
            for (var a = 0; a <= 90; a += 10)
            {
                var r = (fromDeg + a) * MathF.PI / 180f;
                pts.Add(new Vector3(cx + MathF.Cos(r) * CornerRadius, 0, cz + MathF.Sin(r) * CornerRadius));
            }
        }
        void Straight(Vector3 from, Vector3 to)
        {
            var n = (int)MathF.Ceiling(Vector3.Distance(from, to) / 12f);
            for (var i = 1; i < n; i++) pts.Add(Vector3.Lerp(from, to, i / (float)n));
        }
        Arc(ix, -iz, -90f);
        Straight(new Vector3(HalfX, 0, -iz), new Vector3(HalfX, 0, iz));
        Arc(ix, iz, 0f);
        Straight(new Vector3(ix, 0, HalfZ), new Vector3(-ix, 0, HalfZ));
        Arc(-ix, iz, 90f);
        Straight(new Vector3(-HalfX, 0, iz), new Vector3(-HalfX, 0, -iz));
        Arc(-ix, -iz, 180f);
        Straight(new Vector3(-ix, 0, -HalfZ), new Vector3(ix, 0, -HalfZ));
        // Arcs meet straights at shared points; drop the doubles.
        var clean = new List<Vector3>();
        foreach (var p in pts)
            if (clean.Count == 0 || Vector3.Distance(clean[^1], p) > 0.5f) clean.Add(p);
        if (Vector3.Distance(clean[0], clean[^1]) < 0.5f) clean.RemoveAt(clean.Count - 1);
        return clean;
    }

    /// <summary>A closed line moved <paramref name="offset"/> metres to the right of its own direction.</summary>
    public static List<Vector3> Offset(IReadOnlyList<Vector3> line, float offset)
    {
        var n = line.Count;
        var result = new List<Vector3>(n);
        for (var i = 0; i < n; i++)
        {
            var d = line[(i + 1) % n] - line[(i - 1 + n) % n];
            result.Add(line[i] + RightOf(d) * offset);
        }
        return result;
    }
}
