using System.Numerics;

namespace Game.content;

/// <summary>
/// Height of a level's ground at any (x, z): rolling value-noise hills that flatten into the road
/// corridor, which follows the road profile. Deterministic for a seed. Metres.
/// </summary>
public sealed class TerrainShape
{
    private readonly RouteGeometry _route;
    private readonly float _hillHeight;
    private readonly float _roadHalfWidth;
    private readonly (float At, float Height)[] _profile;
    private readonly int _seed;

    public TerrainShape(RouteGeometry route, LevelLayout layout)
    {
        _route = route;
        _hillHeight = layout.HillHeight;
        _roadHalfWidth = layout.RoadWidth * 0.5f;
        _seed = layout.Seed;
        _profile = layout.RoadProfile.Length == 0
            ? new[] { (0f, 0f), (1f, 0f) }
            : layout.RoadProfile.Select(p => (p[0], p[1])).OrderBy(p => p.Item1).ToArray();
    }

    /// <summary>Height of the road surface at a fraction of the route.</summary>
    public float RoadHeightAt(float fraction)
    {
        if (fraction <= _profile[0].At) return _profile[0].Height;
        for (var i = 1; i < _profile.Length; i++)
        {
            if (fraction > _profile[i].At) continue;
            var (a, ha) = _profile[i - 1];
            var (b, hb) = _profile[i];
            var t = b - a <= 1e-6f ? 1f : (fraction - a) / (b - a);
            t = t * t * (3f - 2f * t);
            return ha + (hb - ha) * t;
        }
        return _profile[^1].Height;
    }

    /// <summary>The hills alone, above the road's level, metres: the ground far from any road.</summary>
    public float HillsAt(float x, float z) => _hillHeight * (Fbm(x * 0.012f, z * 0.012f) - 0.3f) + _hillHeight * 0.6f;

    /// <summary>The road's mean height over its profile, metres.</summary>
    public float MeanRoadHeight => _profile.Average(p => p.Height);

    public float HeightAt(float x, float z)
    {
        var distance = _route.DistanceTo(new Vector2(x, z), out var fraction);
        var road = RoadHeightAt(fraction);
        // Flat on the road and its shoulders, then blending into the hills over 30 m.
        var blend = Math.Clamp((distance - _roadHalfWidth - 2f) / 30f, 0f, 1f);
        blend = blend * blend * (3f - 2f * blend);
        var hills = road + _hillHeight * (Fbm(x * 0.012f, z * 0.012f) - 0.3f) + blend * _hillHeight * 0.6f;
        // (blend is 1 wherever hills shows through fully, so there it equals road + HillsAt.)
        return road + (hills - road) * blend;
    }

    private float Fbm(float x, float z)
    {
        var sum = 0f;
        var amp = 0.5f;
        for (var o = 0; o < 4; o++)
        {
            sum += amp * ValueNoise(x, z, _seed + o * 101);
            x *= 2.03f;
            z *= 2.03f;
            amp *= 0.5f;
        }
        return sum;
    }

    private static float ValueNoise(float x, float z, int seed)
    {
        var xi = (int)MathF.Floor(x);
        var zi = (int)MathF.Floor(z);
        var fx = x - xi;
        var fz = z - zi;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        var a = Hash(xi, zi, seed);
        var b = Hash(xi + 1, zi, seed);
        var c = Hash(xi, zi + 1, seed);
        var d = Hash(xi + 1, zi + 1, seed);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    private static float Hash(int x, int z, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + z * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
