using Engine.Core;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>How a texture made by code is made. The backend makes the image from it once, the first time the texture is drawn.</summary>
public abstract record TextureRecipe;

/// <summary>
/// Fractal noise mapped between two tints, 128 × 128 pixels, so a material colour multiplies a
/// light texture. <paramref name="Scale"/> is the noise's feature scale (larger: finer grain).
/// </summary>
public sealed record NoiseTexture(int Seed, float Scale, UiColor Light, UiColor Dark) : TextureRecipe;

/// <summary>
/// A ground surface: a light, near-grey <paramref name="Detail"/> texture and the palette its
/// meshes blend per vertex. Such a mesh's vertex colour holds blend weights, not a colour: red the
/// share of <paramref name="Steep"/> (rock on slopes), green of <paramref name="Worn"/> (dirt by the
/// road), alpha of <paramref name="High"/> (hill tops), blue the light left after baked shadow and
/// occlusion; the rest is <paramref name="Base"/>. The blend is worked out per vertex, so it costs
/// no more per pixel than one texture.
/// </summary>
public sealed record GroundTexture(NoiseTexture Detail, UiColor Base, UiColor Worn, UiColor Steep, UiColor High) : TextureRecipe;

/// <summary>Pixels row by row from the top left, given outright or drawn by a function of the pixel.</summary>
public sealed record PixelTexture : TextureRecipe
{
    private UiColor[]? _pixels;
    private Func<int, int, UiColor>? _pixel;

    public PixelTexture(int width, int height, UiColor[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel.");
        if (pixels.Length != width * height) throw new ArgumentException($"A {width} × {height} texture needs {width * height} pixels, not {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    private PixelTexture(int width, int height, Func<int, int, UiColor> pixel)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel.");
        Width = width;
        Height = height;
        _pixel = pixel;
    }

    public int Width { get; }
    public int Height { get; }

    public UiColor[] Pixels
    {
        get
        {
            if (_pixels is not null) return _pixels;
            var pixels = new UiColor[Width * Height];
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                    pixels[y * Width + x] = _pixel!(x, y);
            _pixel = null;
            return _pixels = pixels;
        }
    }

    /// <summary>
    /// Each pixel from its column and row (0, 0 at the top left), worked out when the pixels are
    /// first read: a backend reads them when it first draws the texture, so a run that draws
    /// nothing (headless) never works them out. <paramref name="pixel"/> must depend on the column
    /// and row alone.
    /// </summary>
    public static PixelTexture Generate(int width, int height, Func<int, int, UiColor> pixel) =>
        new(width, height, pixel ?? throw new ArgumentNullException(nameof(pixel)));

    public static PixelTexture Solid(int width, int height, UiColor color) => Generate(width, height, (_, _) => color);

    /// <summary>Square cells of <paramref name="cell"/> pixels, <paramref name="first"/> in the top-left one.</summary>
    public static PixelTexture Checker(int size, int cell, UiColor first, UiColor second) =>
        Generate(size, size, (x, y) => (x / cell + y / cell) % 2 == 0 ? first : second);

    /// <summary>
    /// <paramref name="inner"/> out to <paramref name="solidShare"/> of the radius, blending to
    /// <paramref name="outer"/> at the edge of the inscribed circle and beyond.
    /// </summary>
    public static PixelTexture Radial(int size, float solidShare, UiColor inner, UiColor outer)
    {
        var radius = size / 2f;
        var centre = size / 2f;
        return Generate(size, size, (x, y) =>
        {
            var distance = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
            var t = Math.Clamp((distance - radius * solidShare) / (radius * (1f - solidShare)), 0f, 1f);
            return UiColor.Lerp(inner, outer, t);
        });
    }
}

/// <summary>
/// The textures a runtime's content makes by code, by name. The game registers its own; a name
/// with no recipe is looked for as a picture file by the backend.
/// </summary>
public sealed class TextureCatalog
{
    private readonly Dictionary<string, TextureRecipe> _recipes = new(StringComparer.Ordinal);

    public static TextureCatalog Of(GameRuntime runtime) => runtime.GetOrAddService<TextureCatalog>();

    public IReadOnlyCollection<string> Names => _recipes.Keys;

    /// <summary>Adds or replaces the recipe of <paramref name="name"/>.</summary>
    public void Register(string name, TextureRecipe recipe)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _recipes[name] = recipe ?? throw new ArgumentNullException(nameof(recipe));
    }

    public bool TryGet(string name, out TextureRecipe recipe) => _recipes.TryGetValue(name, out recipe!);

    /// <summary>Drops the recipe of <paramref name="name"/>, so per-level pictures do not pile up; a backend keeps what it already made of it.</summary>
    public bool Remove(string name) => _recipes.Remove(name);
}
