using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Textures by name, uploaded the first time each is drawn: made from the runtime's texture
/// recipes, otherwise read from a PNG content/pictures/NAME.png. An unknown name gives white and
/// one warning.
/// </summary>
internal sealed class TextureLibrary : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly TextureCatalog _catalog;
    private readonly string? _contentRoot;
    private readonly EngineLog _log;

    public TextureLibrary(TextureCatalog catalog, string? contentRoot, EngineLog log)
    {
        _catalog = catalog;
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
        if (_catalog.TryGet(name, out var recipe))
            switch (recipe)
            {
                case NoiseTexture n: return Noise(n.Seed, n.Scale, n.Light.ToColor(), n.Dark.ToColor());
                case PixelTexture p: return Pixels(p);
            }
        var file = _contentRoot is null ? null : Path.Combine(_contentRoot, "pictures", name + ".png");
        if (file is not null && File.Exists(file)) return Raylib.LoadImage(file);
        _log.Write(LogLevel.Warning, $"Renderer: no texture or picture named '{name}'; drawing it white.");
        return Raylib.GenImageColor(4, 4, Color.White);
    }

    private static Image Pixels(PixelTexture p)
    {
        var img = Raylib.GenImageColor(p.Width, p.Height, Color.White);
        for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
                Raylib.ImageDrawPixel(ref img, x, y, p.Pixels[y * p.Width + x].ToColor());
        return img;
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
