using Engine.Logging;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Textures by name: procedural ones made on first use ("grass", "dirt", "asphalt", "sand",
/// "snow", "rock", "wood", "water", "checker", "noise", "circle", "white"), otherwise a PNG
/// content/pictures/NAME.png. An unknown name gives white and one warning.
/// </summary>
internal sealed class TextureLibrary : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly string? _contentRoot;
    private readonly EngineLog _log;

    public TextureLibrary(string? contentRoot, EngineLog log)
    {
        _contentRoot = contentRoot;
        _log = log;
    }

    public Texture2D Get(string name)
    {
        if (_textures.TryGetValue(name, out var t)) return t;
        var image = Make(name);
        // Mip levels made on the CPU and uploaded with the image: asking the GL to generate them
        // took most of a level's first frame under software GL.
        Raylib.ImageMipmaps(ref image);
        t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        _textures[name] = t;
        return t;
    }

    /// <summary>
    /// Tinted noise textures of the level content: each environment's road, ground layers, plants,
    /// rock and buildings ("forest_ground", "snow_crown", ...), and a few surfaces of the route.
    /// Light and dark tint, noise seed and scale.
    /// </summary>
    private static readonly Dictionary<string, (int Seed, float Scale, Color Light, Color Dark)> Palette = new(StringComparer.Ordinal)
    {
        ["forest_road"] = (11, 14f, new Color(176, 150, 112, 255), new Color(128, 104, 74, 255)),
        ["forest_verge"] = (12, 9f, new Color(150, 140, 100, 255), new Color(104, 110, 70, 255)),
        ["forest_hillside"] = (13, 5f, new Color(120, 150, 80, 255), new Color(80, 105, 60, 255)),
        ["forest_ground"] = (14, 6f, new Color(126, 170, 84, 255), new Color(84, 128, 58, 255)),
        ["forest_trunk"] = (15, 12f, new Color(130, 92, 60, 255), new Color(92, 62, 40, 255)),
        ["forest_crown"] = (16, 7f, new Color(70, 140, 70, 255), new Color(36, 96, 48, 255)),
        ["forest_rock"] = (17, 4f, new Color(160, 158, 150, 255), new Color(106, 104, 100, 255)),
        ["forest_bush"] = (18, 8f, new Color(96, 150, 64, 255), new Color(58, 108, 44, 255)),
        ["forest_fence"] = (19, 16f, new Color(170, 128, 86, 255), new Color(120, 86, 56, 255)),
        ["forest_wall"] = (20, 10f, new Color(190, 150, 104, 255), new Color(150, 112, 76, 255)),
        ["forest_roof"] = (21, 10f, new Color(170, 70, 52, 255), new Color(120, 44, 36, 255)),
        ["snow_road"] = (31, 14f, new Color(222, 226, 232, 255), new Color(170, 172, 180, 255)),
        ["snow_verge"] = (32, 9f, new Color(236, 240, 246, 255), new Color(196, 204, 216, 255)),
        ["snow_hillside"] = (33, 5f, new Color(214, 222, 236, 255), new Color(170, 180, 198, 255)),
        ["snow_ground"] = (34, 5f, new Color(246, 248, 252, 255), new Color(206, 214, 230, 255)),
        ["snow_trunk"] = (35, 12f, new Color(110, 80, 60, 255), new Color(76, 54, 40, 255)),
        ["snow_crown"] = (36, 7f, new Color(150, 186, 170, 255), new Color(40, 84, 66, 255)),
        ["snow_rock"] = (37, 4f, new Color(150, 156, 166, 255), new Color(96, 100, 112, 255)),
        ["snow_bush"] = (38, 8f, new Color(220, 230, 236, 255), new Color(120, 150, 140, 255)),
        ["snow_fence"] = (39, 16f, new Color(140, 104, 76, 255), new Color(96, 70, 52, 255)),
        ["snow_wall"] = (40, 10f, new Color(150, 104, 72, 255), new Color(104, 70, 48, 255)),
        ["snow_roof"] = (41, 6f, new Color(250, 252, 255, 255), new Color(210, 220, 232, 255)),
        ["desert_road"] = (51, 14f, new Color(172, 128, 92, 255), new Color(128, 90, 62, 255)),
        ["desert_verge"] = (52, 9f, new Color(224, 196, 150, 255), new Color(184, 150, 110, 255)),
        ["desert_hillside"] = (53, 5f, new Color(214, 150, 100, 255), new Color(168, 106, 70, 255)),
        ["desert_ground"] = (54, 7f, new Color(236, 206, 150, 255), new Color(206, 168, 116, 255)),
        ["desert_trunk"] = (55, 12f, new Color(150, 120, 80, 255), new Color(110, 84, 56, 255)),
        ["desert_crown"] = (56, 7f, new Color(140, 150, 80, 255), new Color(96, 110, 56, 255)),
        ["desert_rock"] = (57, 4f, new Color(200, 136, 96, 255), new Color(150, 92, 64, 255)),
        ["desert_bush"] = (58, 8f, new Color(160, 156, 96, 255), new Color(116, 110, 64, 255)),
        ["desert_fence"] = (59, 16f, new Color(180, 146, 104, 255), new Color(130, 100, 70, 255)),
        ["desert_wall"] = (60, 10f, new Color(232, 210, 170, 255), new Color(196, 170, 130, 255)),
        ["desert_roof"] = (61, 10f, new Color(190, 110, 70, 255), new Color(150, 80, 50, 255)),
        ["gravel"] = (70, 20f, new Color(178, 168, 150, 255), new Color(120, 112, 100, 255)),
        ["mud"] = (71, 6f, new Color(118, 86, 56, 255), new Color(70, 48, 30, 255)),
        ["coin"] = (72, 2f, new Color(255, 240, 170, 255), new Color(230, 190, 90, 255)),
    };

    /// <summary>Every name <see cref="Get"/> makes without a picture file.</summary>
    internal static IReadOnlyCollection<string> ProceduralNames { get; } =
        new[] { "white", "checker", "noise", "grass", "dirt", "asphalt", "sand", "snow", "rock", "water", "wood", "circle", "stripes", "flag_0", "flag_1", "flag_2" }
            .Concat(Palette.Keys).ToArray();

    private Image Make(string name)
    {
        if (Palette.TryGetValue(name, out var tint)) return Noise(tint.Seed, tint.Scale, tint.Light, tint.Dark);
        switch (name)
        {
            case "white": return Raylib.GenImageColor(4, 4, Color.White);
            case "checker": return Raylib.GenImageChecked(64, 64, 8, 8, new Color(235, 235, 235, 255), new Color(90, 90, 90, 255));
            case "noise": return Noise(1, 4f, new Color(255, 255, 255, 255), new Color(150, 150, 150, 255));
            case "grass": return Noise(2, 6f, new Color(255, 255, 255, 255), new Color(185, 200, 170, 255));
            case "dirt": return Noise(3, 8f, new Color(255, 245, 230, 255), new Color(170, 150, 125, 255));
            case "asphalt": return Noise(4, 16f, new Color(235, 235, 240, 255), new Color(175, 175, 180, 255));
            case "sand": return Noise(5, 10f, new Color(255, 252, 240, 255), new Color(215, 200, 170, 255));
            case "snow": return Noise(6, 5f, new Color(255, 255, 255, 255), new Color(220, 228, 240, 255));
            case "rock": return Noise(7, 3f, new Color(240, 240, 240, 255), new Color(140, 140, 145, 255));
            case "water": return Noise(8, 3f, new Color(230, 245, 255, 255), new Color(170, 200, 230, 255));
            case "wood":
            {
                var img = Raylib.GenImageColor(64, 64, Color.White);
                for (var x = 0; x < 64; x++)
                {
                    var shade = (byte)(200 + 40 * MathF.Sin(x * 0.9f) * MathF.Sin(x * 0.23f));
                    Raylib.ImageDrawLine(ref img, x, 0, x, 63, new Color(shade, (byte)(shade * 0.85f), (byte)(shade * 0.7f), (byte)255));
                }
                return img;
            }
            case "stripes":
            {
                // Red and white diagonal bands for barriers, posts and warnings.
                var img = Raylib.GenImageColor(64, 64, Color.White);
                for (var y = 0; y < 64; y++)
                    for (var x = 0; x < 64; x++)
                        if ((x + y) / 16 % 2 == 0) Raylib.ImageDrawPixel(ref img, x, y, new Color(210, 40, 36, 255));
                return img;
            }
            case "flag_0":
            case "flag_1":
            case "flag_2":
            {
                // Three banded flags: green-white-green, blue-yellow, red-white-red.
                var bands = name switch
                {
                    "flag_0" => new[] { new Color(40, 140, 70, 255), Color.White, new Color(40, 140, 70, 255) },
                    "flag_1" => new[] { new Color(40, 80, 180, 255), new Color(250, 210, 40, 255), new Color(40, 80, 180, 255) },
                    _ => new[] { new Color(200, 40, 40, 255), Color.White, new Color(200, 40, 40, 255) },
                };
                var img = Raylib.GenImageColor(48, 32, Color.White);
                for (var b = 0; b < 3; b++) Raylib.ImageDrawRectangle(ref img, 0, b * 11, 48, 11, bands[b]);
                return img;
            }
            case "circle":
            {
                var img = Raylib.GenImageGradientRadial(64, 64, 0.2f, Color.White, new Color(255, 255, 255, 0));
                return img;
            }
        }
        var file = _contentRoot is null ? null : Path.Combine(_contentRoot, "pictures", name + ".png");
        if (file is not null && File.Exists(file)) return Raylib.LoadImage(file);
        _log.Write(LogLevel.Warning, $"Renderer: no texture or picture named '{name}'; drawing it white.");
        return Raylib.GenImageColor(4, 4, Color.White);
    }

    /// <summary>Perlin noise mapped between two tints, so a material colour multiplies a light texture.</summary>
    private static Image Noise(int seed, float scale, Color light, Color dark)
    {
        var img = Raylib.GenImagePerlinNoise(128, 128, seed * 97, seed * 53, scale);
        // Both images are 8-bit RGBA; the pixels are mapped in place rather than through two
        // native calls each (32 k calls a texture).
        var tinted = Raylib.GenImageColor(128, 128, Color.White);
        unsafe
        {
            var from = (Color*)img.Data;
            var to = (Color*)tinted.Data;
            for (var i = 0; i < 128 * 128; i++) to[i] = Lerp(dark, light, from[i].R / 255f);
        }
        Raylib.UnloadImage(img);
        return tinted;
    }

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}

/// <summary>The texture names the renderer makes by code, for content checks.</summary>
public static class ProceduralTextures
{
    public static IReadOnlyCollection<string> Names => TextureLibrary.ProceduralNames;
}
