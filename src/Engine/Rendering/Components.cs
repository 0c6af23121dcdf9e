using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>How a surface looks: a colour, a main texture by name and further named texture slots.</summary>
public sealed class Material
{
    public Material(string name) => Name = name;

    public string Name { get; }
    public UiColor Color = UiColor.White;
    /// <summary>Name of a texture the backend knows (procedural: "grass", "dirt", "asphalt", "sand", "snow", "rock", "wood", "checker", "noise"), or null.</summary>
    public string? Texture;
    /// <summary>Further textures by slot name ("detail", "normal", "emission"); the renderer uses the ones it understands.</summary>
    public Dictionary<string, string> TextureSlots { get; } = new(StringComparer.Ordinal);
    /// <summary>Drawn without lighting (skies, lamps, markers); fog still applies.</summary>
    public bool Unlit;
    /// <summary>0..1: how much of the sun's highlight the surface shows (water 1, mud about a half).</summary>
    public float Gloss;
    /// <summary>0..1: how much rain darkens the surface and makes it shine (the road 1, ground a little).</summary>
    public float Wets;
    /// <summary>0..1: how much of a snowy scene's snow settles on the surface's upward faces.</summary>
    public float CatchesSnow;

    public Material WithTexture(string? texture) { Texture = texture; return this; }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    /// <summary>Drawn beyond the draw distance too (terrain far chunks, landmarks).</summary>
    public bool IgnoreDrawDistance;
    /// <summary>
    /// Never moves, switches or changes mesh after its template is built (terrain, road, scenery):
    /// <see cref="StaticBatching"/> may merge it with its neighbours of the same material. Its
    /// material may still change its look (an environment's textures).
    /// </summary>
    public bool Static;
    /// <summary>
    /// 0..1: the share of the sun's direct light that reaches it, baked for still scenery in the
    /// shadow of other things or of a hill (1 in the open); the sky's light is kept whole. Read
    /// for opaque renderers.
    /// </summary>
    public float SunShare = 1f;
}

/// <summary>A viewpoint. The active camera is the enabled one with the highest <see cref="Depth"/>.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public float Depth;

    public static Camera? Active => GameRuntime.HasCurrent ? ActiveIn(GameRuntime.Current) : null;

    /// <summary>The enabled camera of greatest depth in active objects (the first made, among equals).</summary>
    public static Camera? ActiveIn(GameRuntime runtime)
    {
        Camera? best = null;
        foreach (var cam in runtime.GetOrAddService<KnownCameras>().Of(runtime))
            if (cam.IsActiveAndEnabled && (best is null || cam.Depth > best.Depth)) best = cam;
        return best;
    }

    public override void OnDestroyed() => Runtime.GetService<KnownCameras>()?.Forget(this);

    // The runtime's cameras in the order they were made, looked for again only when components
    // came, went or changed activity (each moves the layout version or the count of live
    // components): weather particles follow the camera every frame, and a walk of every live
    // component for it was a few per cent of a headless frame.
    private sealed class KnownCameras
    {
        private readonly List<Camera> _cameras = new();
        private long _layoutVersion = -1;
        private int _components = -1;

        /// <summary>A destroyed camera leaves at once: the list is made again only when asked for, and until then a replaced scene's camera kept that whole scene alive.</summary>
        public void Forget(Camera camera) => _cameras.Remove(camera);

        public List<Camera> Of(GameRuntime runtime)
        {
            var live = runtime.LiveComponents;
            if (runtime.LayoutVersion == _layoutVersion && live.Count == _components) return _cameras;
            _cameras.Clear();
            // Only cameras whose object has been active and is not destroyed: one never active
            // cannot be the active camera and (its hooks never having run) would not leave the list
            // when destroyed; one asked for while its object is being destroyed has left it already.
            foreach (var c in live)
                if (c is Camera { Created: true, IsDestroyed: false, SceneObject.IsDestroyed: false } cam) _cameras.Add(cam);
            _layoutVersion = runtime.LayoutVersion;
            _components = live.Count;
            return _cameras;
        }
    }

    /// <summary>World → camera space: +X right, +Y up, +Z forward (left-handed like the world).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Camera space → OpenGL clip space (depth −1..1), row-vector convention. Nothing is mirrored:
    /// +X of the camera is the right of the screen, so front faces stay counter-clockwise.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => ProjectionMatrix(aspect, FarClip);

    /// <summary>The projection with a nearer far plane (the renderer stops at the draw distance).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect, float far)
    {
        var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var n = NearClip;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + n) / (far - n), 1,
            0, 0, -2 * far * n / (far - n), 0);
    }

    /// <summary>The ray from the camera through a window pixel (y down).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 windowPosition, Vector2 windowSize)
    {
        var ndcX = windowPosition.X / windowSize.X * 2f - 1f;
        var ndcY = 1f - windowPosition.Y / windowSize.Y * 2f;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = windowSize.X / windowSize.Y;
        var local = Vector3.Normalize(new Vector3(ndcX * tan * aspect, ndcY * tan, 1f));
        return (Transform.Position, Vector3.Normalize(Vector3.Transform(local, Transform.Rotation)));
    }

    /// <summary>The window pixel a world point lands on, and whether it is in front of the camera.</summary>
    public (Vector2 Position, bool InFront) WorldToScreenPoint(Vector3 world, Vector2 windowSize)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(windowSize.X / windowSize.Y));
        if (clip.W <= 1e-5f) return (Vector2.Zero, false);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return (new Vector2((ndc.X + 1f) / 2f * windowSize.X, (1f - ndc.Y) / 2f * windowSize.Y), true);
    }
}

/// <summary>A scene's sky, fog and light. The first active one in the loaded scenes is used.</summary>
public sealed class SceneEnvironment : Component
{
    public UiColor SkyTopColor = new(0.30f, 0.52f, 0.85f);
    public UiColor SkyHorizonColor = new(0.75f, 0.85f, 0.95f);
    public UiColor FogColor = new(0.75f, 0.85f, 0.95f);
    /// <summary>Fog starts at this share of the draw distance and is full at the draw distance.</summary>
    public float FogStartFraction = 0.45f;
    /// <summary>Ambient from the sky, lighting faces that look up.</summary>
    public UiColor AmbientColor = new(0.42f, 0.45f, 0.52f);
    /// <summary>Ambient bounced off the ground, lighting faces that look down; between the two for the rest.</summary>
    public UiColor GroundBounceColor = new(0.30f, 0.30f, 0.28f);
    /// <summary>0..1: the share of upward faces snow covers on materials that catch it.</summary>
    public float SnowCover;
    /// <summary>
    /// 0..1: how wet the world looks while it rains: the renderer takes this while a rain emitter
    /// is active in the scene and nothing otherwise.
    /// </summary>
    public float RainWetness = 1f;
    /// <summary>Clouds over the sky, 0 (clear) .. 1 (overcast).</summary>
    public float Cloudiness = 0.35f;
    public UiColor LightColor = new(1f, 0.96f, 0.88f);
    /// <summary>The direction the sunlight travels, world space.</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    public static SceneEnvironment? Active => GameRuntime.HasCurrent ? ActiveIn(GameRuntime.Current) : null;

    public static SceneEnvironment? ActiveIn(GameRuntime runtime) => runtime.Scenes.FindFirstOfType<SceneEnvironment>();

    /// <summary>Takes the sky, fog and light colours of <paramref name="look"/>.</summary>
    public SceneEnvironment Apply(SkyLook look)
    {
        SkyTopColor = look.SkyTop;
        SkyHorizonColor = look.SkyHorizon;
        FogColor = look.Fog;
        AmbientColor = look.Ambient;
        GroundBounceColor = look.GroundBounce ?? new UiColor(look.Ambient.R * 0.7f, look.Ambient.G * 0.66f, look.Ambient.B * 0.6f);
        LightColor = look.Light;
        return this;
    }
}

/// <summary>The colours of a sky: its top and horizon, the fog, the ambient light and the sunlight.</summary>
/// <remarks><paramref name="GroundBounce"/>: the ambient from below; when null a darker, warmer share of the ambient.</remarks>
public readonly record struct SkyLook(UiColor SkyTop, UiColor SkyHorizon, UiColor Fog, UiColor Ambient, UiColor Light, UiColor? GroundBounce = null);

/// <summary>What each quality level trades: draw distance and the resolution of the 3D pass.</summary>
public static class RenderQuality
{
    /// <remarks>
    /// Low sees 125 m: the road's finer strips and the trees' shadow patches added a tenth to its
    /// triangles at 140 m, and Low is to cost no more than it did without them.
    /// </remarks>
    public static float DrawDistance(int qualityLevel) => qualityLevel switch { <= 0 => 125f, 1 => 220f, _ => 320f };
    /// <summary>Share of the window resolution the 3D pass renders at; the UI is always drawn at full resolution.</summary>
    /// <remarks>
    /// Full resolution at every level. Under software GL the stretch of a smaller target over the
    /// window is a full-window textured pass, about one fragment per pixel: in a level (2.1–2.5
    /// fragments per pixel, the UI's 0.4 included) 0.75 of the width and height shades more in all
    /// than full scale, and 0.6 about a tenth less, which the frame time did not show; in the open
    /// world 0.6 saved a tenth of the CPU a frame costs and 0.75 nothing. Low and Medium save by
    /// their shorter draw distance instead. A lower scale is still used when the frames run over
    /// their budget (<see cref="DynamicResolution"/>).
    /// </remarks>
    public static float RenderScale(int qualityLevel) => 1f;

    /// <summary>
    /// Whether opaque surfaces of a grain texture (a noise whose look at a glance is its mean
    /// colour) are drawn without reading it, in that colour: the read is about a fifth of a Low
    /// frame's CPU under software GL. Patterned textures (the road's tyre tracks, stripes, flags)
    /// are read on every level. Low only: drawing only the surfaces beyond some distance plain
    /// saved nothing measurable, as the near ground and road hold most of the pixels.
    /// </summary>
    public static bool PlainGrain(int qualityLevel) => qualityLevel <= 0;

    /// <summary>
    /// How much farther than it is a mesh counts when its level of detail is chosen: below High the
    /// coarser levels (terrain cells, tree sides) come nearer, since under software GL each
    /// triangle costs the submitting thread about the same wherever it lands on screen.
    /// </summary>
    public static float DetailDistanceScale(int qualityLevel) => qualityLevel switch { <= 0 => 1.5f, 1 => 1.25f, _ => 1f };
}

/// <summary>A full-screen colour drawn over everything (scene transitions). Animated in unscaled time.</summary>
public sealed class ScreenFade
{
    private float _from;
    private float _to;
    private float _duration;
    private float _elapsed;
    private Action? _done;

    internal ScreenFade() { }

    /// <summary>The runtime's fade; the runtime advances it in each frame's end-of-frame phase.</summary>
    public static ScreenFade Of(GameRuntime runtime) => runtime.Fade;

    public UiColor Color = UiColor.Black;
    /// <summary>0 clear .. 1 fully covered.</summary>
    public float Alpha { get; private set; }
    public bool IsFading => _duration > 0f && _elapsed < _duration;

    public void SetAlpha(float alpha)
    {
        Alpha = Math.Clamp(alpha, 0f, 1f);
        _duration = 0f;
    }

    /// <summary>Fades to <paramref name="alpha"/> over <paramref name="seconds"/>; <paramref name="done"/> runs when it gets there.</summary>
    public void FadeTo(float alpha, float seconds, Action? done = null)
    {
        _from = Alpha;
        _to = Math.Clamp(alpha, 0f, 1f);
        _duration = Math.Max(seconds, 1e-4f);
        _elapsed = 0f;
        _done = done;
    }

    internal void Advance(float dt)
    {
        if (!IsFading) return;
        _elapsed += dt;
        var t = Math.Clamp(_elapsed / _duration, 0f, 1f);
        Alpha = _from + (_to - _from) * t;
        if (t >= 1f)
        {
            var done = _done;
            _done = null;
            done?.Invoke();
        }
    }
}
