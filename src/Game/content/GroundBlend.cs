using System.Numerics;
using Game.gameplay;

namespace Game.content;

/// <summary>
/// How a level's terrain is coloured at a point, and so what it is made of there: the blend
/// weights its vertices carry, and the kind of ground a tyre meets. Holds only the level's shape,
/// never its objects, so the lookup a level instance keeps holds nothing of any scene.
/// </summary>
internal sealed class GroundBlend(LevelLayout layout, RouteGeometry route, TerrainShape shape)
{
    /// <summary>
    /// The ground's blend weights at a point (see <see cref="Engine.Rendering.GroundTexture"/>):
    /// rock where it is steep, worn dirt near the road fading into the verge's grass, the high
    /// colour on hill tops, and in blue the light (a gentle mottling; baked shadow comes later).
    /// </summary>
    public Vector4 Weights(float x, float y, float z, Vector3 normal)
    {
        var mottle = MathF.Sin(x * 0.11f + z * 0.07f) * MathF.Cos(z * 0.13f - x * 0.05f);
        var steep = Math.Clamp((0.93f - normal.Y) / 0.2f, 0f, 1f);
        var worn = Worn(route.DistanceTo(new Vector2(x, z), out _), mottle);
        var hill = MathF.Max(layout.HillHeight, 1f);
        var high = Math.Clamp((y - shape.MeanRoadHeight - 0.55f * hill) / (0.45f * hill) + 0.25f * mottle, 0f, 1f);
        return new Vector4(steep, worn, 0.93f + 0.07f * mottle, high);
    }

    /// <summary>The worn share of the ground <paramref name="distance"/> metres from the road's centre line: full at the road's edge, none 7 m beyond its verge.</summary>
    public float Worn(float distance, float mottle = 0f)
    {
        var edge = layout.RoadWidth / 2f;
        var t = Math.Clamp((distance - edge) / (LevelGenerator.VergeWidth + 7f), 0f, 1f);
        return Math.Clamp((1f - t) * (1f - t) * (1f + 0.35f * mottle), 0f, 1f);
    }

    /// <summary>
    /// The ground at (x, z) as the terrain on <paramref name="heights"/> draws it: the road within
    /// its width, else the blend weights interpolated over the drawn triangle there, rock where it
    /// is mostly steep, worn where it is mostly worn.
    /// </summary>
    public Func<float, float, GroundKind> KindsOver(HeightGrid heights) => (x, z) =>
    {
        if (route.DistanceTo(new Vector2(x, z), out _) <= layout.RoadWidth / 2f) return GroundKind.Road;
        var blend = Vector4.Zero;
        foreach (var (p, n, w) in heights.TriangleAt(x, z)) blend += Weights(p.X, p.Y, p.Z, n) * w;
        return blend.X >= 0.5f ? GroundKind.Rock : blend.Y >= 0.5f ? GroundKind.Worn : GroundKind.Plain;
    };
}
