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
    private readonly HashSet<string> _opaque = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, Color> _grainMeans = new();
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
        if (Opaque(image)) _opaque.Add(name);
        Color? mean = IsGrain(name) ? Mean(image) : null;
        // Mip levels made on the CPU and uploaded with the image: asking the GL to generate them
        // took most of a level's first frame under software GL.
        Raylib.ImageMipmaps(ref image);
        t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        _textures[name] = t;
        if (mean is { } m) _grainMeans[t.Id] = m;
        return t;
    }

    /// <summary>
    /// The mean colour (what its smallest mip level holds) of a grain texture this library loaded:
    /// a noise, whose look at a glance is that colour; null for patterned ones and any other.
    /// </summary>
    public Color? GrainMean(uint textureId) => _grainMeans.TryGetValue(textureId, out var c) ? c : null;

    private bool IsGrain(string name) => _catalog.TryGet(name, out var recipe) && recipe is NoiseTexture or GroundTexture;

    private static unsafe Color Mean(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            var copy = Raylib.ImageCopy(image);
            Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
            var mean = copy.Format == PixelFormat.UncompressedR8G8B8A8 ? Mean(copy) : Color.White;
            Raylib.UnloadImage(copy);
            return mean;
        }
        var pixels = (Color*)image.Data;
        long r = 0, g = 0, b = 0, a = 0;
        var n = image.Width * image.Height;
        for (var i = 0; i < n; i++)
        {
            r += pixels[i].R; g += pixels[i].G; b += pixels[i].B; a += pixels[i].A;
        }
        return n == 0 ? Color.White : new Color((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
    }

    /// <summary>
    /// Whether every texel of the texture is fully opaque, so it hides what lies under it wherever
    /// it is drawn untinted by alpha (its mip levels and filtering keep that). Loads it if need be.
    /// </summary>
    public bool IsOpaque(string name)
    {
        Get(name);
        return _opaque.Contains(name);
    }

    private static unsafe bool Opaque(Image image)
    {
        switch (image.Format)
        {
            case PixelFormat.UncompressedGrayscale:
            case PixelFormat.UncompressedR8G8B8:
            case PixelFormat.UncompressedR5G6B5:
                return true;
            case PixelFormat.UncompressedR8G8B8A8:
                var pixels = (Color*)image.Data;
                for (var i = 0; i < image.Width * image.Height; i++)
                    if (pixels[i].A != 255) return false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The palette of a ground texture, or null when <paramref name="name"/> is another kind of texture.</summary>
    public GroundTexture? GroundOf(string? name) => name is not null && _catalog.TryGet(name, out var recipe) ? recipe as GroundTexture : null;

    private Image Make(string name)
    {
        if (_catalog.TryGet(name, out var recipe))
            switch (recipe)
            {
                case NoiseTexture n: return Noise(n.Seed, n.Scale, n.Light.ToColor(), n.Dark.ToColor());
                case GroundTexture g: return Noise(g.Detail.Seed, g.Detail.Scale, g.Detail.Light.ToColor(), g.Detail.Dark.ToColor());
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
        unsafe
        {
            var to = (Color*)img.Data; // 8-bit RGBA, row by row like the recipe
            for (var i = 0; i < p.Width * p.Height; i++) to[i] = p.Pixels[i].ToColor();
        }
        return img;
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
        _opaque.Clear();
    }
}
