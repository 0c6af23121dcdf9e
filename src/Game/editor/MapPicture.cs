using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.content;

namespace Game.editor;

/// <summary>
/// The editor's top-down picture of a document: the ground of its landscape shaded by the height
/// the level generator will give it (hills flattening into the road corridor) and the road as the
/// generator's own spline at its width. North (+z) up; the map's square is centred on the origin.
/// </summary>
public static class MapPicture
{
    /// <summary>Pixels a side: the full picture (~40 ms), and the draft drawn while something is dragged (a quarter of the work).</summary>
    public const int Size = 200, DraftSize = 100;

    private static readonly (UiColor Low, UiColor High)[] s_ground =
    [
        (new UiColor(0.16f, 0.34f, 0.16f), new UiColor(0.42f, 0.55f, 0.3f)),
        (new UiColor(0.7f, 0.76f, 0.84f), new UiColor(0.97f, 0.98f, 1f)),
        (new UiColor(0.72f, 0.56f, 0.34f), new UiColor(0.93f, 0.8f, 0.56f)),
    ];
    private static readonly UiColor s_road = new(0.52f, 0.46f, 0.38f);
    private static readonly UiColor s_verge = new(0.25f, 0.22f, 0.18f);

    /// <summary>World metres (x, z) of a picture position 0..1 across and down.</summary>
    public static Vector2 WorldOf(Vector2 unit, float mapSide) => new((unit.X - 0.5f) * mapSide, (0.5f - unit.Y) * mapSide);

    /// <summary>Picture position 0..1 across and down of a world point.</summary>
    public static Vector2 UnitOf(Vector2 world, float mapSide) => new(world.X / mapSide + 0.5f, 0.5f - world.Y / mapSide);

    public static PixelTexture Draw(EditorDocument doc, int size = Size)
    {
        var side = doc.MapSide;
        var environment = Math.Max(0, Array.IndexOf(EnvironmentLook.Names, doc.Environment));
        var (low, high) = s_ground[environment];
        RouteGeometry? route = doc.Route.Count >= 2 ? new RouteGeometry(doc.Route) : null;
        // With no road yet the hills are the generator's alone (a route far off the map leaves them unflattened).
        var shapeRoute = route ?? new RouteGeometry([new Vector2(1e5f, 1e5f), new Vector2(1e5f, 1e5f + 10f)]);
        var shape = new TerrainShape(shapeRoute, new LevelLayout { HillHeight = doc.HillHeight, RoadWidth = doc.RoadWidth, Seed = doc.Seed });
        var span = MathF.Max(doc.HillHeight, 1f) * 1.3f;
        var metresPerPixel = side / size;
        var half = doc.RoadWidth / 2f;
        var pixels = new UiColor[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var w = WorldOf(new Vector2((x + 0.5f) / size, (y + 0.5f) / size), side);
                var h = route is null ? shape.HillsAt(w.X, w.Y) : shape.HeightAt(w.X, w.Y);
                var t = Math.Clamp(h / span + 0.35f, 0f, 1f);
                var colour = UiColor.Lerp(low, high, t);
                if (route is not null)
                {
                    var d = route.DistanceTo(w, out _);
                    if (d <= half) colour = s_road;
                    else if (d <= half + MathF.Max(metresPerPixel, LevelGenerator.VergeWidth)) colour = s_verge;
                }
                pixels[y * size + x] = colour;
            }
        return new PixelTexture(size, size, pixels);
    }

    /// <summary>Where the generator puts a level's coins, spread along the road between the start line and the end.</summary>
    public static List<Vector2> CoinPositions(EditorDocument doc)
    {
        var coins = new List<Vector2>();
        if (doc.Route.Count < 2 || doc.Coins <= 0) return coins;
        var route = new RouteGeometry(doc.Route);
        var start = Math.Clamp((LevelGenerator.StartLineAlong + 20f) / route.Length, 0f, 1f);
        for (var i = 0; i < doc.Coins; i++) coins.Add(route.PointAt(start + (0.97f - start) * (i + 0.5f) / doc.Coins));
        return coins;
    }
}
