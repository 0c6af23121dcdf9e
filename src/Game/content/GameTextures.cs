using Engine.Rendering;
using Engine.UI;

namespace Game.content;

/// <summary>
/// The textures the game makes by code: plain surfaces, each environment's tinted palette (road,
/// ground layers, plants, rock and buildings: "forest_ground", "snow_crown", ...), route surfaces,
/// warning stripes, the three flags and the round picture of buttons and dials.
/// </summary>
public static class GameTextures
{
    /// <summary>
    /// Channels are bytes, so a constant outside 0..255 doesn't compile, and a computed channel
    /// needs an explicit cast, as the wood recipe shows. Leaving out the alpha gives an opaque
    /// colour.
    /// </summary>
    private static UiColor Rgb(byte r, byte g, byte b, byte a = 255) => UiColor.FromBytes(r, g, b, a);

    /// <summary>
    /// Light comes before dark. Both have the same type, so swapping them still compiles.
    /// </summary>
    private static NoiseTexture Noise(int seed, float scale, UiColor light, UiColor dark) => new(seed, scale, light, dark);

    /// <summary>Light and dark tint, noise seed and scale of the environments' and the route's surfaces.</summary>
    /// <summary>A ground: a grey grain the palette's colours (flat, by the road, steep, hill tops) tint per vertex.</summary>
    private static GroundTexture Ground(int seed, UiColor flat, UiColor worn, UiColor steep, UiColor high) =>
        new(Noise(seed, 7f, Rgb(255, 255, 255), Rgb(200, 200, 196)), flat, worn, steep, high);

    /// <summary>
    /// A dirt road: grain between two tints, two worn tyre tracks along it and loose, lighter edges.
    /// The road's u runs 0..1 across it and v 1 per 10 m along, so the tracks follow every bend.
    /// </summary>
    private static PixelTexture Road(int seed, UiColor light, UiColor dark, UiColor rut) => PixelTexture.Generate(64, 128, (x, y) =>
    {
        var u = (x + 0.5f) / 64f;
        var grain = 0.55f * Hash(seed, x, y) + 0.45f * Smooth(seed + 1, x / 8f, y / 8f);
        var c = UiColor.Lerp(dark, light, grain);
        // Tyre tracks a fifth of the way in from each side, wandering a little along the road.
        var wander = 0.015f * MathF.Sin(y * MathF.Tau / 128f * 2f + seed);
        var track = MathF.Max(Band(u, 0.27f + wander, 0.07f), Band(u, 0.73f + wander, 0.07f));
        c = UiColor.Lerp(c, UiColor.Lerp(rut, dark, 0.4f * Hash(seed + 2, x, y)), 0.7f * track);
        // A ridge of loose grit between and beside the tracks, lighter.
        var ridge = Band(u, 0.5f, 0.05f) * 0.25f + (MathF.Max(Band(u, 0.03f, 0.05f), Band(u, 0.97f, 0.05f))) * 0.35f;
        return UiColor.Lerp(c, light, ridge);
    });

    private static float Band(float u, float centre, float halfWidth) => Math.Clamp(1f - MathF.Abs(u - centre) / halfWidth, 0f, 1f);

    /// <summary>0..1 from a pixel and a seed, the same on every run.</summary>
    private static float Hash(int seed, int x, int y)
    {
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xffff) / 65535f;
    }

    /// <summary>Value noise between the hashes of whole points, smoothly interpolated; wraps every 8 units across and 16 along, as the texture does.</summary>
    private static float Smooth(int seed, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float H(int i, int j) => Hash(seed, (i % 8 + 8) % 8, (j % 16 + 16) % 16);
        var top = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * fx;
        var bottom = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * fx;
        return top + (bottom - top) * fy;
    }

    private static readonly Dictionary<string, TextureRecipe> Palette = new(StringComparer.Ordinal)
    {
        ["forest_road"] = Road(11, Rgb(176, 150, 112), Rgb(128, 104, 74), Rgb(100, 80, 58)),
        ["forest_verge"] = Noise(12, 9f, Rgb(150, 140, 100), Rgb(104, 110, 70)),
        ["forest_hillside"] = Noise(13, 5f, Rgb(120, 150, 80), Rgb(80, 105, 60)),
        ["forest_ground"] = Ground(14, Rgb(104, 156, 70), Rgb(150, 122, 84), Rgb(128, 124, 114), Rgb(128, 162, 76)),
        ["forest_trunk"] = Noise(15, 12f, Rgb(130, 92, 60), Rgb(92, 62, 40)),
        ["forest_crown"] = Noise(16, 7f, Rgb(70, 140, 70), Rgb(36, 96, 48)),
        ["forest_rock"] = Noise(17, 4f, Rgb(160, 158, 150), Rgb(106, 104, 100)),
        ["forest_bush"] = Noise(18, 8f, Rgb(96, 150, 64), Rgb(58, 108, 44)),
        ["forest_fence"] = Noise(19, 16f, Rgb(170, 128, 86), Rgb(120, 86, 56)),
        ["forest_wall"] = Noise(20, 10f, Rgb(190, 150, 104), Rgb(150, 112, 76)),
        ["forest_roof"] = Noise(21, 10f, Rgb(170, 70, 52), Rgb(120, 44, 36)),
        ["snow_road"] = Road(31, Rgb(226, 230, 238), Rgb(184, 188, 198), Rgb(140, 138, 140)),
        ["snow_verge"] = Noise(32, 9f, Rgb(236, 240, 246), Rgb(196, 204, 216)),
        ["snow_hillside"] = Noise(33, 5f, Rgb(214, 222, 236), Rgb(170, 180, 198)),
        ["snow_ground"] = Ground(34, Rgb(242, 246, 252), Rgb(206, 212, 224), Rgb(126, 132, 146), Rgb(252, 253, 255)),
        ["snow_trunk"] = Noise(35, 12f, Rgb(110, 80, 60), Rgb(76, 54, 40)),
        ["snow_crown"] = Noise(36, 7f, Rgb(150, 186, 170), Rgb(40, 84, 66)),
        ["snow_rock"] = Noise(37, 4f, Rgb(150, 156, 166), Rgb(96, 100, 112)),
        ["snow_bush"] = Noise(38, 8f, Rgb(220, 230, 236), Rgb(120, 150, 140)),
        ["snow_fence"] = Noise(39, 16f, Rgb(140, 104, 76), Rgb(96, 70, 52)),
        ["snow_wall"] = Noise(40, 10f, Rgb(150, 104, 72), Rgb(104, 70, 48)),
        ["snow_roof"] = Noise(41, 6f, Rgb(250, 252, 255), Rgb(210, 220, 232)),
        ["desert_road"] = Road(51, Rgb(190, 146, 104), Rgb(150, 108, 74), Rgb(118, 82, 56)),
        ["desert_verge"] = Noise(52, 9f, Rgb(224, 196, 150), Rgb(184, 150, 110)),
        ["desert_hillside"] = Noise(53, 5f, Rgb(214, 150, 100), Rgb(168, 106, 70)),
        ["desert_ground"] = Ground(54, Rgb(232, 198, 140), Rgb(192, 146, 100), Rgb(192, 118, 78), Rgb(242, 214, 160)),
        ["desert_trunk"] = Noise(55, 12f, Rgb(150, 120, 80), Rgb(110, 84, 56)),
        ["desert_crown"] = Noise(56, 7f, Rgb(140, 150, 80), Rgb(96, 110, 56)),
        ["desert_rock"] = Noise(57, 4f, Rgb(200, 136, 96), Rgb(150, 92, 64)),
        ["desert_bush"] = Noise(58, 8f, Rgb(160, 156, 96), Rgb(116, 110, 64)),
        ["desert_fence"] = Noise(59, 16f, Rgb(180, 146, 104), Rgb(130, 100, 70)),
        ["desert_wall"] = Noise(60, 10f, Rgb(232, 210, 170), Rgb(196, 170, 130)),
        ["desert_roof"] = Noise(61, 10f, Rgb(190, 110, 70), Rgb(150, 80, 50)),
        ["gravel"] = Noise(70, 20f, Rgb(178, 168, 150), Rgb(120, 112, 100)),
        ["mud"] = Noise(71, 6f, Rgb(118, 86, 56), Rgb(70, 48, 30)),
        ["coin"] = Noise(72, 2f, Rgb(255, 240, 170), Rgb(230, 190, 90)),
        // Near-white surfaces that a material colour tints.
        ["noise"] = Noise(1, 4f, Rgb(255, 255, 255), Rgb(150, 150, 150)),
        ["grass"] = Noise(2, 6f, Rgb(255, 255, 255), Rgb(185, 200, 170)),
        ["dirt"] = Noise(3, 8f, Rgb(255, 245, 230), Rgb(170, 150, 125)),
        ["asphalt"] = Noise(4, 16f, Rgb(235, 235, 240), Rgb(175, 175, 180)),
        ["sand"] = Noise(5, 10f, Rgb(255, 252, 240), Rgb(215, 200, 170)),
        ["snow"] = Noise(6, 5f, Rgb(255, 255, 255), Rgb(220, 228, 240)),
        ["rock"] = Noise(7, 3f, Rgb(240, 240, 240), Rgb(140, 140, 145)),
        ["water"] = Noise(8, 3f, Rgb(230, 245, 255), Rgb(170, 200, 230)),
    };

    /// <summary>Three banded flags: green-white-green, blue-yellow, red-white-red; 48 × 32 pixels in bands of 11 rows.</summary>
    private static readonly UiColor[][] FlagBands =
    [
        [Rgb(40, 140, 70), UiColor.White, Rgb(40, 140, 70)],
        [Rgb(40, 80, 180), Rgb(250, 210, 40), Rgb(40, 80, 180)],
        [Rgb(200, 40, 40), UiColor.White, Rgb(200, 40, 40)],
    ];

    /// <summary>
    /// Called through the lazy field, not directly, so that all readers share one dictionary and
    /// one set of recipe objects.
    /// </summary>
    private static Dictionary<string, TextureRecipe> Recipes()
    {
        // Ordinal comparison makes names case-sensitive: "Wood" would not find "wood".
        var all = new Dictionary<string, TextureRecipe>(StringComparer.Ordinal)
        {
            ["white"] = PixelTexture.Solid(4, 4, UiColor.White),
            ["checker"] = PixelTexture.Checker(64, 8, Rgb(235, 235, 235), Rgb(90, 90, 90)),
            ["wood"] = PixelTexture.Generate(64, 64, (x, _) =>
            {
                // The shade depends on x alone, so each column has one colour and the grain runs
                // along y. The product of the sines stays in -1..1, which keeps the shade in
                // 160..240 and the byte cast from overflowing.
                var shade = (byte)(200 + 40 * MathF.Sin(x * 0.9f) * MathF.Sin(x * 0.23f));
                // Green and blue are fixed shares of the shade, so only the brightness varies, not
                // the brown hue. At x = 0 both sines are 0 and the shade is 200, giving about
                // (200, 170, 140).
                return Rgb(shade, (byte)(shade * 0.85f), (byte)(shade * 0.7f));
            }),
            // Red and white diagonal bands for barriers, posts and warnings.
            ["stripes"] = PixelTexture.Generate(64, 64, (x, y) => (x + y) / 16 % 2 == 0 ? Rgb(210, 40, 36) : UiColor.White),
            ["circle"] = PixelTexture.Radial(64, 0.2f, UiColor.White, UiColor.White.WithAlpha(0f)),
        };
        // The index becomes part of the name, so the order of the bands decides which flag is
        // "flag_0". The level generator lists "flag_0" to "flag_2" literally, so a flag added here
        // must be added there too.
        for (var f = 0; f < FlagBands.Length; f++)
        {
            // A local per pass, because the lambda below captures variables, not values. Capturing
            // f instead would index past the array if the lambda ran after the loop had ended.
            var bands = FlagBands[f];
            // Integer division picks the band: rows 0..10 give 0, rows 11..21 give 1 and rows
            // 22..31 give 2, so the last band is one row shorter. The Min keeps the index in range
            // if the picture grows taller: row 33 would give 3 and is held at 2.
            all["flag_" + f] = PixelTexture.Generate(48, 32, (_, y) => bands[Math.Min(y / 11, bands.Length - 1)]);
        }
        // The indexer overwrites without an error, so a palette entry named like one of the
        // recipes above would silently replace it.
        foreach (var (name, recipe) in Palette) all[name] = recipe;
        return all;
    }

    /// <summary>
    /// Being lazy, it runs the builder only after the static palette and flag bands are set,
    /// wherever this field stands in the class.
    /// </summary>
    private static readonly Lazy<Dictionary<string, TextureRecipe>> All = new(Recipes);

    /// <summary>Every texture name the game makes by code.</summary>
    public static IReadOnlyCollection<string> Names => All.Value.Keys;

    public static void Register(TextureCatalog catalog)
    {
        // Names are unique keys, so one call registers each name once. A repeated call passes the
        // same recipe objects again.
        foreach (var (name, recipe) in All.Value) catalog.Register(name, recipe);
    }
}
