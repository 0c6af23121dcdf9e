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
        t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        _textures[name] = t;
        return t;
    }

    private Image Make(string name)
    {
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
        Raylib.ImageColorTint(ref img, Color.White);
        var tinted = Raylib.GenImageColor(128, 128, Color.White);
        for (var y = 0; y < 128; y++)
            for (var x = 0; x < 128; x++)
            {
                var v = Raylib.GetImageColor(img, x, y).R / 255f;
                Raylib.ImageDrawPixel(ref tinted, x, y, Lerp(dark, light, v));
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
