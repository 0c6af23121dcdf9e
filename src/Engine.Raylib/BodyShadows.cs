using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Raylib_cs;
using MeshRenderer = Engine.Rendering.MeshRenderer;

namespace Engine.RaylibBackend;

/// <summary>
/// Soft shadows of the moving bodies (vehicles, the bus, people, falling rocks): every physics body
/// that is not static and has opaque meshes gets, on the ground found straight below it, a dark
/// contact patch the size of its footprint and a lighter one cast away from the sun as far as its
/// height throws it. Two blended quads a body, drawn after the opaque world.
/// </summary>
/// <remarks>
/// Measured on software GL (notes/rendering-llvmpipe.md): a shadow map of the car alone costs
/// +7–13 % of a frame at its cheapest, shadows of this kind about 1 %, within the noise, so they
/// are drawn at every quality level. Bodies without an opaque mesh (the ghost, triggers) cast none.
/// </remarks>
internal sealed class BodyShadows : IDisposable
{
    /// <summary>Bodies farther than this from the camera cast no shadow, metres.</summary>
    private const float Reach = 70f;
    /// <summary>How high above the ground a body's underside may be before its shadow has faded out, metres.</summary>
    private const float FadeHeight = 4f;
    private const float ContactAlpha = 0.75f, CastAlpha = 0.5f;
    private Texture2D _texture;

    /// <summary>A body's footprint in its own space: centre, half extents; from its meshes' bounds.</summary>
    private readonly record struct Footprint(Vector3 Centre, Vector3 Half);

    private readonly Dictionary<PhysicsBody, Footprint?> _footprints = new(ReferenceEqualityComparer.Instance);
    private readonly List<PhysicsBody> _bodies = new();

    public int Count { get; private set; }

    /// <summary>Forgets the bodies' footprints (at a scene change: their meshes may differ).</summary>
    public void Forget() => _footprints.Clear();

    /// <summary>Files a live component of the frame if it is a body that casts.</summary>
    public void Offer(Component c)
    {
        if (c is PhysicsBody { Kind: not BodyKind.Static } body && body.IsActiveAndEnabled) _bodies.Add(body);
    }

    /// <summary>
    /// Draws the shadows of the bodies offered since the last call, in 3D with the frame's matrices
    /// set and the depth test on; leaves blending on and depth writes on as it found them.
    /// </summary>
    /// <param name="sunShare">0..1: how much of the light comes straight from the sun; under an overcast sky the cast shadow fades and the contact one stays.</param>
    public void Draw(GameRuntime runtime, Vector3 cameraPosition, Vector3 sunDirection, float sunShare)
    {
        Count = 0;
        if (_bodies.Count == 0) return;
        var world = PhysicsWorld.For(runtime);
        var toSun = Vector3.Normalize(-sunDirection);
        var flatAway = new Vector2(-toSun.X, -toSun.Z);
        flatAway = flatAway.LengthSquared() > 1e-6f ? Vector2.Normalize(flatAway) : Vector2.UnitY;
        var throwPerMetre = MathF.Sqrt(MathF.Max(1f - toSun.Y * toSun.Y, 0f)) / MathF.Max(toSun.Y, 0.2f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Texture().Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var body in _bodies)
        {
            var t = body.Transform;
            if (Vector3.DistanceSquared(t.Position, cameraPosition) > Reach * Reach) continue;
            if (FootprintOf(body) is not { } f) continue;
            var centre = Vector3.Transform(f.Centre, t.LocalToWorldMatrix);
            if (!world.RayCast(centre + Vector3.UnitY * 0.5f, -Vector3.UnitY, f.Half.Y + FadeHeight + 3f, PhysicsLayers.AllLayers, out var hit, ignoreBody: body)) continue;
            var scale = t.LossyScale;
            var half = new Vector3(MathF.Abs(f.Half.X * scale.X), MathF.Abs(f.Half.Y * scale.Y), MathF.Abs(f.Half.Z * scale.Z));
            var lift = centre.Y - half.Y - hit.Point.Y;
            var fade = Math.Clamp(1f - lift / FadeHeight, 0f, 1f);
            if (fade <= 0f) continue;
            var n = hit.Normal.Y > 0.2f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
            // The body's own axes laid on the ground.
            var forward = t.Forward - n * Vector3.Dot(t.Forward, n);
            forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.Normalize(Vector3.Cross(Vector3.UnitX, n));
            var right = Vector3.Cross(n, forward);
            var ground = hit.Point + n * 0.05f;
            Quad(ground + n * 0.01f, right * half.X * 1.15f, forward * half.Z * 1.1f, ContactAlpha * fade);
            // Cast away from the sun: the middle of the body's height throws its shadow this far.
            var away = new Vector3(flatAway.X, 0, flatAway.Y);
            away -= n * Vector3.Dot(away, n);
            var reach = (half.Y + lift) * throwPerMetre;
            var side = Vector3.Cross(n, away);
            var awayHalf = MathF.Abs(Vector3.Dot(away, forward)) * half.Z + MathF.Abs(Vector3.Dot(away, right)) * half.X;
            var sideHalf = MathF.Abs(Vector3.Dot(side, forward)) * half.Z + MathF.Abs(Vector3.Dot(side, right)) * half.X;
            if (sunShare > 0.05f) Quad(ground + away * reach * 0.5f, side * sideHalf * 1.2f, away * (awayHalf + reach * 0.5f) * 1.15f, CastAlpha * fade * sunShare);
            Count++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _bodies.Clear();
    }

    /// <summary>The frame's bodies are scratch: left filled, they kept the last scene alive.</summary>
    public void Clear() => _bodies.Clear();

    /// <summary>
    /// A soft rounded rectangle: opaque over its middle, fading over the outer third, so a patch
    /// keeps a body's boxy footprint without a hard edge.
    /// </summary>
    private unsafe Texture2D Texture()
    {
        if (_texture.Id != 0) return _texture;
        const int size = 64;
        var image = Raylib.GenImageColor(size, size, Color.White);
        var pixels = (Color*)image.Data;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Distance outside a rounded square of the inner half, in shares of the fade's width.
                var dx = MathF.Max(MathF.Abs((x + 0.5f) / size * 2f - 1f) - 0.35f, 0f);
                var dy = MathF.Max(MathF.Abs((y + 0.5f) / size * 2f - 1f) - 0.35f, 0f);
                var t = Math.Clamp(MathF.Sqrt(dx * dx + dy * dy) / 0.62f, 0f, 1f);
                var a = 1f - t * t * (3f - 2f * t);
                pixels[y * size + x] = new Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
            }
        _texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        return _texture;
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }

    private static void Quad(Vector3 centre, Vector3 across, Vector3 along, float alpha)
    {
        var a = (byte)Math.Clamp(alpha * 255f, 0f, 255f);
        Rlgl.Color4ub(0, 0, 0, a);
        V(centre - across - along, 0, 0);
        V(centre - across + along, 0, 1);
        V(centre + across + along, 1, 1);
        V(centre + across - along, 1, 0);
    }

    private static void V(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private Footprint? FootprintOf(PhysicsBody body)
    {
        if (_footprints.TryGetValue(body, out var known)) return known;
        var toBody = Matrix4x4.Invert(body.Transform.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is null || r.Material is null || r.Material.Color.A < 1f) continue;
            var toLocal = r.Transform.LocalToWorldMatrix * toBody;
            for (var i = 0; i < 8; i++)
            {
                var m = r.Mesh;
                var corner = new Vector3((i & 1) == 0 ? m.BoundsMin.X : m.BoundsMax.X, (i & 2) == 0 ? m.BoundsMin.Y : m.BoundsMax.Y, (i & 4) == 0 ? m.BoundsMin.Z : m.BoundsMax.Z);
                var p = Vector3.Transform(corner, toLocal);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        Footprint? f = min.X <= max.X ? new Footprint((min + max) / 2f, (max - min) / 2f) : null;
        _footprints[body] = f;
        return f;
    }
}
