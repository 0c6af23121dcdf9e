using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// What the last 3D pass drew, for the benchmark and logs: <see cref="InstancedBatches"/> are the
/// opaque draws (one per mesh and material, or one for a look's merged small meshes) and
/// <see cref="Instances"/> the renderers in them; <see cref="DrawCalls"/> counts the sky and the
/// particles' batch too.
/// </summary>
public readonly record struct RenderStats(int Renderers, int Drawn, int CulledByDistance, int CulledByView, int InstancedBatches, int Instances, int Particles, int Triangles = 0, int DrawCalls = 0);

/// <summary>
/// Draws the scene's mesh renderers, sky and particles from the active camera: straight into the
/// window at render scale 1, otherwise into an off-screen target at the render scale that the next
/// frame stretches over the window (the UI over it is always the current frame's). The world is
/// left-handed; the camera matrices keep +X on the right of the screen (no mirror), and meshes wind
/// front faces counter-clockwise, so OpenGL's default culling applies unchanged.
/// </summary>
/// <remarks>
/// Costs under software GL (notes/raylib.md) steer the order: opaque meshes go first, one draw per
/// mesh and material (<see cref="MeshRun"/>) and one for all the small ones of a look
/// (<see cref="MergedMeshes"/>), near to far and without blending, so the depth test
/// rejects hidden pixels before they are shaded; the driver is flushed on the way and after them
/// so its rasteriser shades them while the rest of the frame is submitted; the sky is drawn after
/// them at the far plane and so only fills what the ground leaves uncovered; every mesh with levels
/// of detail is drawn at the level its distance calls for.
/// </remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Shares of the frame's opaque triangles after which the driver is flushed while the rest are
    /// still submitted: the nearest draws, which cover most of the screen, are shaded meanwhile.
    /// </summary>
    /// <remarks>
    /// Measured by alternating with and without in one run (50 frames each way, so the machine's
    /// drift falls on both): a level frame 15–18 % shorter at High and 11–15 % at Low with one
    /// flush anywhere from a tenth to a third of the way, about the same with two or three.
    /// </remarks>
    private static readonly float[] OpaqueFlushShares = [0.2f, 0.5f];

    /// <summary>Depth of the sky quads in the 2D projection (near 0, far 1): just short of the far plane.</summary>
    private const float SkyDepth = -0.99999f;

    private readonly TextureLibrary _textures;
    private readonly LitShader _lit;
    private readonly LitShader _litInstanced;
    private readonly LitShader _litInstancedPlain;
    private readonly Dictionary<Mesh, RlMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, (RlMaterial Material, string? Texture)> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Mesh, Material), Batch> _batches = new();
    private readonly List<OpaqueDraw> _opaque = new();
    private readonly MeshRun _run;
    private readonly MergedMeshes _merged = new();
    private readonly Dictionary<MergeKey, List<Batch>> _smallBatches = new();
    private readonly List<(float Distance, float Centre, MeshRenderer Renderer, Mesh Mesh, Matrix4x4 Model)> _mergedMembers = new();
    private readonly List<MergedRange> _mergedRanges = new();
    private readonly BodyShadows _shadows = new();
    private readonly List<(float Distance, Mesh Mesh, MeshRenderer Renderer, Matrix4x4 Model)> _translucent = new();
    private readonly Dictionary<Material, float> _bodyDistance = new(ReferenceEqualityComparer.Instance);
    private Comparison<(float Distance, Mesh Mesh, MeshRenderer Renderer, Matrix4x4 Model)>? _byBody;
    /// <summary>Off-screen targets below render scale 1: the one this frame draws into and the one drawn the frame before.</summary>
    private RenderTexture2D _target, _shown;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly Dictionary<uint, TextureFilter> _filters = new();
    private int _quality = 2;

    private Scene? _sweptScene;
    private readonly HashSet<Mesh> _inUseMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Material> _inUseMaterials = new(ReferenceEqualityComparer.Instance);

    public SceneRenderer(TextureLibrary textures)
    {
        _textures = textures;
        _lit = new LitShader(Raylib.LoadShaderFromMemory(Shaders.Vertex(false), Shaders.Fragment));
        _litInstanced = new LitShader(Raylib.LoadShaderFromMemory(Shaders.Vertex(true), Shaders.Fragment));
        _litInstancedPlain = new LitShader(Raylib.LoadShaderFromMemory(Shaders.Vertex(true), Shaders.FragmentPlain));
        _run = new MeshRun(_litInstanced.Shader, _litInstancedPlain.Shader);
    }

    /// <summary>Overrides the quality level's render scale when set (0.1..1).</summary>
    public float? RenderScaleOverride { get; set; }
    public RenderStats LastStats { get; private set; }
    /// <summary>The render scale the last <see cref="Draw"/> used (1 when it drew straight into the window).</summary>
    public float LastScale { get; private set; } = 1f;

    /// <summary>Draws the 3D scene over the whole window; nothing needs to be cleared before.</summary>
    public void Draw(GameRuntime runtime, int windowWidth, int windowHeight)
    {
        var quality = runtime.App.QualityLevel;
        _quality = quality;
        var scale = Math.Clamp(RenderScaleOverride ?? RenderQuality.RenderScale(quality), 0.1f, 1f);
        var direct = scale >= 0.999f;
        LastScale = direct ? 1f : scale;
        var w = direct ? windowWidth : Math.Max(1, (int)(windowWidth * scale));
        var h = direct ? windowHeight : Math.Max(1, (int)(windowHeight * scale));

        if (runtime.Scenes.ActiveScene != _sweptScene)
        {
            _sweptScene = runtime.Scenes.ActiveScene;
            ReleaseUnused(runtime);
        }
        RenderPreload.Of(runtime).Drain(_prepare ??= Prepare, PreloadBudgetMs);
        WarmUpStates();
        var env = SceneEnvironment.ActiveIn(runtime);
        var camera = Camera.ActiveIn(runtime);
        var drawDistance = RenderQuality.DrawDistance(quality);
        var horizon = (env?.SkyHorizonColor ?? new UiColor(0.75f, 0.85f, 0.95f)).ToColor();
        // Below the horizon the sky is plain fog colour: the clear gives it, so the sky quad only
        // covers what lies above the horizon (a full-screen pass costs ~0.5 ms under software GL).
        var below = (env?.FogColor ?? new UiColor(0.75f, 0.85f, 0.95f)).ToColor();

        if (direct) ReleaseTarget();
        else
        {
            EnsureTarget(w, h);
            Raylib.BeginTextureMode(_target);
        }
        FrameClear.Clear(below);
        if (camera is not null) Draw3D(runtime, camera, env, drawDistance, w, h, horizon);
        else LastStats = default;
        if (direct) return;
        Raylib.EndTextureMode();
        // The window shows the 3D of the frame before, whose rendering the last swap waited for:
        // sampling the target just drawn would stall this thread until the rasteriser had shaded
        // all of it, and the UI after it could no longer be submitted meanwhile. The first frame
        // at a new size has no such picture and shows its own.
        var shown = _shown.Id != 0 && _shown.Texture.Width == w && _shown.Texture.Height == h ? _shown : _target;
        (_target, _shown) = (_shown, _target);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(shown.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Draw3D(GameRuntime runtime, Camera camera, SceneEnvironment? env, float drawDistance, int w, int h, Color horizon)
    {
        var far = MathF.Min(camera.FarClip, drawDistance * 1.5f);
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(w / (float)h, far);
        SetFrustum(view * projection);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();

        var camPos = camera.Transform.Position;
        var fogEnd = drawDistance;
        var fogStart = drawDistance * (env?.FogStartFraction ?? 0.45f);
        Collect(runtime);
        var weather = new Vector2(_raining ? env?.RainWetness ?? 1f : 0f, env?.SnowCover ?? 0f);
        _lit.SetLighting(env, camPos, horizon, fogStart, fogEnd, weather);
        _litInstanced.SetLighting(env, camPos, horizon, fogStart, fogEnd, weather);
        _litInstancedPlain.SetLighting(env, camPos, horizon, fogStart, fogEnd, weather);

        var detailScale = RenderQuality.DetailDistanceScale(_quality);
        int drawn = 0, byDistance = 0, byView = 0, batchesDrawn = 0, instances = 0, triangles = 0;
        foreach (var batch in _batches.Values) batch.Clear();
        _opaque.Clear();
        _translucent.Clear();
        foreach (var r in _renderers)
        {
            var mesh = r.Mesh!;
            var model = r.Transform.LocalToWorldMatrix;
            var center = Vector3.Transform(mesh.BoundsCenter, model);
            var s = r.Transform.LossyScale;
            var radius = mesh.BoundsRadius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            var centerDistance = Vector3.Distance(center, camPos);
            var distance = MathF.Max(centerDistance - radius, 0f);
            if (!r.IgnoreDrawDistance && distance > drawDistance) { byDistance++; continue; }
            if (!SphereVisible(center, radius) || !BoxVisible(center, mesh.BoundsMax - mesh.BoundsCenter, model)) { byView++; continue; }
            var lod = mesh.ForDistance(distance * detailScale);
            if (r.Material!.Color.A < 1f)
            {
                _translucent.Add((distance, lod, r, model));
                continue;
            }
            // Every opaque renderer sharing a mesh and material is one draw (the four wheels of a car).
            var key = (lod, r.Material!);
            if (!_batches.TryGetValue(key, out var b)) _batches[key] = b = new Batch(lod, r.Material!, _textures.GroundOf(r.Material!.Texture) is not null);
            b.Add(distance, centerDistance, r, model);
        }
        _run.Clear();
        var plainGrain = RenderQuality.PlainGrain(_quality);
        var opaqueTriangles = CollectOpaque();
        // Near to far (by the nearest instance, then by its centre, which orders what the camera is
        // inside of), so nearer surfaces hide what lies behind them before that is shaded. Ground
        // goes after whatever else is as near: the camera stands inside the bounds of the ground
        // and the road around it alike, and the road drawn first hides the ground beneath it from
        // the depth test, so those pixels are shaded once (road) instead of twice (ground, then road).
        _opaque.Sort(static (a, b) => a.Nearest != b.Nearest ? a.Nearest.CompareTo(b.Nearest)
            : a.IsGround != b.IsGround ? a.IsGround.CompareTo(b.IsGround)
            : a.NearestCentre.CompareTo(b.NearestCentre));
        _run.Begin(view * projection);
        var flushesMade = 0;
        foreach (var b in _opaque)
        {
            // One flush however many shares the last draw passed.
            var flushesDue = 0;
            while (flushesDue < OpaqueFlushShares.Length && triangles >= opaqueTriangles * OpaqueFlushShares[flushesDue]) flushesDue++;
            if (flushesDue > flushesMade)
            {
                flushesMade = flushesDue;
                FrameClear.StartRasterising();
            }
            var map = MaterialFor(b.Material).Maps[(int)MaterialMapIndex.Albedo];
            var colour = b.Tinted ? Color.White : map.Color;
            var plain = false;
            if (plainGrain && _textures.GrainMean(map.Texture.Id) is { } grain) (plain, colour) = (true, Times(colour, grain));
            if (b.Mesh is not null) _run.Draw(MeshFor(b.Mesh), map.Texture.Id, colour, b.Material.Unlit, SurfaceFor(b.Material), b.First, b.Count, plain);
            else _run.Draw(_merged.MeshOf(b.Range.Page), map.Texture.Id, colour, b.Material.Unlit, SurfaceFor(b.Material), b.First, 1, b.Range.FirstIndex, b.Range.IndexCount, plain);
            batchesDrawn++;
            instances += b.Count;
            drawn += b.Count;
            triangles += b.Triangles;
        }
        _run.End();
        FrameClear.Flush();
        // The sky next, at the far plane, so it fills only what the opaque world left uncovered and
        // lies under the see-through bodies drawn after it.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        DrawSky(camera, env, new Vector2(w, h), horizon);
        Rlgl.DrawRenderBatchActive();

        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Low draws the contact shadows alone: the cast ones are the larger share of their pixels.
        var sunShare = _quality <= 0 ? 0f : 1f - 0.75f * Math.Clamp(((env?.Cloudiness ?? 0f) - 0.5f) * 2f, 0f, 1f);
        _shadows.Draw(runtime, camPos, env?.LightDirection ?? new Vector3(-0.4f, -1f, 0.6f), sunShare);
        Rlgl.DisableColorBlend();
        var translucentDraws = DrawTranslucent(ref triangles);
        drawn += _translucent.Count;
        Rlgl.EnableColorBlend();
        var particles = DrawParticles(camera, drawDistance);
        var drawCalls = batchesDrawn + translucentDraws + 1 + (particles > 0 ? 1 : 0) + (_shadows.Count > 0 ? 1 : 0);
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        LastStats = new RenderStats(_renderers.Count, drawn, byDistance, byView, batchesDrawn, instances, particles, triangles, drawCalls);
        // The frame's lists are scratch: left filled, they kept the last scene drawn with a camera
        // (and every object it links to) alive through a following scene without one, the menus.
        _renderers.Clear();
        _emitters.Clear();
        _opaque.Clear();
        _translucent.Clear();
        _shadows.Clear();
    }

    /// <summary>
    /// Meshes of at most this many vertices (at the level drawn) share one draw per look while they
    /// stand still; up to <see cref="MovingMeshVertices"/> also while they move, since a moving one
    /// is moved vertex by vertex each frame (a figure's limb is cheap, a vehicle's body is not).
    /// </summary>
    private const int SmallMeshVertices = 2048, MovingMeshVertices = 256;

    /// <summary>
    /// The frame's opaque draws into <see cref="_opaque"/>, their instances into the run: one per
    /// mesh and material, except that a material's small meshes of more than one kind are merged
    /// into one draw (<see cref="MergedMeshes"/>). Returns their triangles.
    /// </summary>
    private int CollectOpaque()
    {
        foreach (var list in _smallBatches.Values) list.Clear();
        _merged.Clear();
        var triangles = 0;
        foreach (var b in _batches.Values)
        {
            if (b.Count == 0) continue;
            triangles += b.Mesh.TriangleCount * b.Count;
            if (b.Mesh.VertexCount <= MovingMeshVertices || (b.Mesh.VertexCount <= SmallMeshVertices && AllStill(b)))
            {
                var key = MergeKeyOf(b.Material);
                if (!_smallBatches.TryGetValue(key, out var small)) _smallBatches[key] = small = new List<Batch>();
                small.Add(b);
                continue;
            }
            Instanced(b);
        }
        var identity = -1;
        foreach (var (key, small) in _smallBatches)
        {
            if (small.Count == 0) continue;
            if (small.Count == 1)
            {
                Instanced(small[0]);
                continue;
            }
            _mergedMembers.Clear();
            foreach (var b in small)
                foreach (var m in b.Members) _mergedMembers.Add((m.Distance, m.Centre, m.Renderer, b.Mesh, m.Model));
            var tinted = key.Ground is null;
            // Nearest first within the draw too: the rasteriser takes its triangles in order.
            _mergedMembers.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Centre.CompareTo(b.Centre));
            _mergedRanges.Clear();
            foreach (var m in _mergedMembers) _merged.Append(m.Renderer, m.Mesh, m.Model, tinted ? Tint(m.Renderer.Material!, m.Renderer.SunShare) : VertexColor.White, _mergedRanges);
            _merged.Close(_mergedRanges);
            if (identity < 0) identity = _run.Add(Matrix4x4.Identity);
            var isGround = small[0].IsGround;
            var member = 0;
            foreach (var range in _mergedRanges)
            {
                var first = _mergedMembers[member];
                _opaque.Add(new OpaqueDraw(first.Distance, first.Centre, isGround, small[0].Material, null, identity, range.Members, range.Triangles, range, tinted));
                member += range.Members;
            }
        }
        _merged.Upload();
        return triangles;
    }

    private bool AllStill(Batch b)
    {
        var still = true;
        // Every member asked, so each knows next frame whether it moved since this one.
        foreach (var m in b.Members) still &= _merged.Still(m.Renderer, m.Model);
        return still;
    }

    private void Instanced(Batch b)
    {
        var first = b.Fill(_run);
        _opaque.Add(new OpaqueDraw(b.Nearest, b.NearestCentre, b.IsGround, b.Material, b.Mesh, first, b.Count, b.Mesh.TriangleCount * b.Count, default, false));
    }

    /// <summary>
    /// What small meshes must share to be merged into one draw: texture, surface and lighting. Their
    /// colours go into the vertices, except a ground's, whose vertex colours are the weights of its
    /// palette: grounds merge only with their own material.
    /// </summary>
    private MergeKey MergeKeyOf(Material material)
    {
        var look = SurfaceFor(material);
        return new MergeKey(material.Texture, look, material.Unlit, look.Response.W > 0.5f ? material : null);
    }

    private readonly record struct MergeKey(string? Texture, SurfaceLook Look, bool Unlit, Material? Ground);

    private static Color Times(Color a, Color b) =>
        new(MergedMeshes.Times(a.R, b.R), MergedMeshes.Times(a.G, b.G), MergedMeshes.Times(a.B, b.B), MergedMeshes.Times(a.A, b.A));

    /// <summary>
    /// A merged opaque mesh's colour in its vertices, its alpha the renderer's baked share of the
    /// sun (opaque surfaces are drawn unblended, so their alpha is free for it).
    /// </summary>
    private static VertexColor Tint(Material material, float sunShare)
    {
        var c = material.Color.ToColor();
        return new VertexColor(c.R, c.G, c.B, (byte)Math.Clamp(sunShare * 255f + 0.5f, 0f, 255f));
    }

    /// <summary>
    /// One opaque draw: <see cref="Count"/> instances of <see cref="Mesh"/> from <see cref="First"/>
    /// on, or (no mesh) a range of merged meshes drawn with the identity instance at <see cref="First"/>,
    /// in white when their colours are in their vertices (<see cref="Tinted"/>).
    /// </summary>
    private readonly record struct OpaqueDraw(float Nearest, float NearestCentre, bool IsGround, Material Material, Mesh? Mesh, int First, int Count, int Triangles, MergedRange Range, bool Tinted);

    /// <summary>
    /// See-through materials, after the sky. The renderers sharing one such material are drawn as
    /// one body: first into depth only, then in colour where their depth is the nearest, blended and
    /// without depth writes. So a body (the ghost car) shows only its outer surface, once, with
    /// neither its inner faces nor its far side through it, and stays hidden behind the world.
    /// Bodies are drawn far to near by their nearest part. Returns the draw calls made.
    /// </summary>
    private int DrawTranslucent(ref int triangles)
    {
        if (_translucent.Count == 0) return 0;
        _bodyDistance.Clear();
        foreach (var (distance, _, r, _) in _translucent)
            _bodyDistance[r.Material!] = _bodyDistance.TryGetValue(r.Material!, out var d) ? MathF.Min(d, distance) : distance;
        _translucent.Sort(_byBody ??= (a, b) =>
        {
            var order = _bodyDistance[b.Renderer.Material!].CompareTo(_bodyDistance[a.Renderer.Material!]);
            return order != 0 ? order : RuntimeHelpers.GetHashCode(a.Renderer.Material!).CompareTo(RuntimeHelpers.GetHashCode(b.Renderer.Material!));
        });
        Rlgl.DrawRenderBatchActive();
        var draws = 0;
        for (var start = 0; start < _translucent.Count;)
        {
            var material = _translucent[start].Renderer.Material!;
            var end = start;
            while (end < _translucent.Count && _translucent[end].Renderer.Material == material) end++;
            var rl = MaterialFor(material);
            _lit.SetUnlit(material.Unlit);
            _lit.SetSurface(SurfaceFor(material));
            // Depth only; the colour pass then passes the depth test (less or equal) at exactly these depths.
            Rlgl.ColorMask(false, false, false, false);
            for (var i = start; i < end; i++) DrawMeshAt(_translucent[i], rl);
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            for (var i = start; i < end; i++)
            {
                DrawMeshAt(_translucent[i], rl);
                triangles += _translucent[i].Mesh.TriangleCount;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.DisableColorBlend();
            draws += 2 * (end - start);
            start = end;
        }
        return draws;
    }

    private void DrawMeshAt((float Distance, Mesh Mesh, MeshRenderer Renderer, Matrix4x4 Model) entry, RlMaterial material) =>
        Raylib.DrawMesh(MeshFor(entry.Mesh), material, Matrix4x4.Transpose(entry.Model));

    /// <summary>The material's surface for the shader: its own response, and the palette of its texture when that is a ground.</summary>
    private SurfaceLook SurfaceFor(Material material) => SurfaceLook.Of(material, _textures.GroundOf(material.Texture));

    /// <summary>Whether an active rain emitter was met by the last <see cref="Collect"/>: the world looks wet while it rains.</summary>
    private bool _raining;

    private void Collect(GameRuntime runtime)
    {
        _renderers.Clear();
        _emitters.Clear();
        _raining = false;
        foreach (var c in runtime.LiveComponents)
        {
            if (c is MeshRenderer r && r.Mesh is not null && r.Material is not null && r.IsActiveAndEnabled) _renderers.Add(r);
            else if (c is PhysicsBody) _shadows.Offer(c);
            else if (c is ParticleEmitter e && e.IsActiveAndEnabled)
            {
                if (e.Kind == ParticleKind.Rain) _raining = true;
                if (e.Particles.Count > 0) _emitters.Add(e);
            }
        }
    }

    /// <summary>
    /// A vertical gradient from the sky's top colour to the horizon, with the horizon line where the
    /// camera sees it, a band of haze over the horizon in the fog's colour, a few soft clouds and the
    /// sun's disc in its glow; at the far plane, so only uncovered pixels take it. Below the horizon
    /// the cleared fog colour shows.
    /// </summary>
    private void DrawSky(Camera camera, SceneEnvironment? env, Vector2 size, Color horizon)
    {
        var top = (env?.SkyTopColor ?? new UiColor(0.3f, 0.5f, 0.85f)).ToColor();
        var forward = camera.Transform.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        var horizonY = size.Y * 0.5f;
        if (flat.LengthSquared() > 1e-6f)
        {
            var (p, inFront) = camera.WorldToScreenPoint(camera.Transform.Position + Vector3.Normalize(flat) * 10_000f, size);
            if (inFront) horizonY = Math.Clamp(p.Y, 0f, size.Y);
        }
        else if (forward.Y < 0) horizonY = 0f;
        else horizonY = size.Y;
        // The haze is the gradient's last band, from the horizon's colour to the fog's at the
        // horizon itself, opaque: blended over the sky it cost a tenth of the screen's pixels again.
        var haze = MathF.Min(size.Y * 0.12f, horizonY);
        var fog = (env?.FogColor ?? new UiColor(0.75f, 0.85f, 0.95f)).ToColor();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        SkyQuad(0f, horizonY - haze, size.X, top, horizon);
        SkyQuad(horizonY - haze, horizonY, size.X, horizon, fog);
        Rlgl.End();
        if (horizonY <= 0f || env is null)
        {
            Rlgl.SetTexture(0);
            return;
        }
        // Clouds and the sun are blended over the gradient.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.SetTexture(_textures.Get("circle").Id);
        Rlgl.Begin(DrawMode.Quads);
        // Low keeps the sun's disc and leaves out the clouds and the sun's glow, blended pixels all.
        if (_quality > 0) DrawClouds(camera, env, size);
        DrawSun(camera, env, size, glow: _quality > 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
    }

    /// <summary>Angular size of the whole sky's height on screen: pixels per radian at the centre.</summary>
    private static float PixelsPerRadian(Camera camera, Vector2 size) => size.Y / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);

    /// <summary>Puffs of a few overlapping soft discs at fixed places in the sky, more of them the cloudier it is.</summary>
    private static void DrawClouds(Camera camera, SceneEnvironment env, Vector2 size)
    {
        var count = (int)MathF.Round(3f + 11f * Math.Clamp(env.Cloudiness, 0f, 1f));
        var scale = PixelsPerRadian(camera, size);
        var overcast = Math.Clamp((env.Cloudiness - 0.5f) * 2f, 0f, 1f);
        var lit = UiColor.Lerp(new UiColor(1f, 0.98f, 0.95f), new UiColor(0.72f, 0.74f, 0.78f), overcast).ToColor();
        for (var i = 0; i < count; i++)
        {
            // A fixed scatter: golden-angle azimuths, elevations between 6° and 24°.
            var azimuth = i * 2.39996f;
            var elevation = (6f + 18f * ((i * 0.618034f) % 1f)) * MathF.PI / 180f;
            var dir = new Vector3(MathF.Cos(azimuth) * MathF.Cos(elevation), MathF.Sin(elevation), MathF.Sin(azimuth) * MathF.Cos(elevation));
            var (centre, inFront) = camera.WorldToScreenPoint(camera.Transform.Position + dir * 5000f, size);
            var radius = scale * (0.05f + 0.03f * ((i * 0.37f) % 1f)) * (1f + overcast);
            if (!inFront || centre.X < -radius * 3f || centre.X > size.X + radius * 3f || centre.Y < -radius * 2f || centre.Y > size.Y + radius) continue;
            // Flatter and wider near the horizon, as a layer seen edge-on.
            var flatten = 0.45f + 0.35f * (elevation / (24f * MathF.PI / 180f));
            for (var k = 0; k < 4; k++)
            {
                var offset = new Vector2((k - 1.5f) * radius * 0.8f, (k % 2 == 0 ? 0.1f : -0.25f) * radius * flatten);
                var r = radius * (k is 1 or 2 ? 1f : 0.7f);
                SkyDisc(centre + offset, new Vector2(r * 1.3f, r * flatten), new Color(lit.R, lit.G, lit.B, (byte)(190 + 50 * overcast)));
            }
        }
    }

    /// <summary>The sun: a faint glow and a small bright disc where its light comes from, unless clouds cover the sky.</summary>
    /// <param name="glow">Whether to draw the glow round the disc: it covers a twentieth of the screen, so Low leaves it out.</param>
    private static void DrawSun(Camera camera, SceneEnvironment env, Vector2 size, bool glow)
    {
        if (env.Cloudiness >= 0.9f) return;
        var toSun = Vector3.Normalize(-env.LightDirection);
        if (toSun.Y <= 0f) return;
        var (centre, inFront) = camera.WorldToScreenPoint(camera.Transform.Position + toSun * 5000f, size);
        var scale = PixelsPerRadian(camera, size);
        if (!inFront || centre.X < -scale || centre.X > size.X + scale || centre.Y < -scale || centre.Y > size.Y + scale) return;
        var light = env.LightColor.ToColor();
        if (glow) SkyDisc(centre, new Vector2(scale * 0.2f), new Color(light.R, light.G, light.B, (byte)80));
        SkyDisc(centre, new Vector2(scale * 0.06f), new Color((byte)255, (byte)252, (byte)240, (byte)255));
    }

    /// <summary>One soft disc of the "circle" texture (solid in the middle, fading to its edge) in the sky's 2D pass.</summary>
    private static void SkyDisc(Vector2 centre, Vector2 radius, Color color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(centre.X - radius.X, centre.Y - radius.Y, SkyDepth);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(centre.X - radius.X, centre.Y + radius.Y, SkyDepth);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(centre.X + radius.X, centre.Y + radius.Y, SkyDepth);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(centre.X + radius.X, centre.Y - radius.Y, SkyDepth);
    }

    private static void SkyQuad(float y0, float y1, float width, Color top, Color bottom)
    {
        if (y1 <= y0) return;
        // Top-left, bottom-left, bottom-right, top-right: front-facing in the y-down 2D projection.
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(0, y0, SkyDepth);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(0, y1, SkyDepth);
        Rlgl.Vertex3f(width, y1, SkyDepth);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(width, y0, SkyDepth);
    }

    private int DrawParticles(Camera camera, float drawDistance)
    {
        if (_emitters.Count == 0) return 0;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var camPos = camera.Transform.Position;
        var count = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_textures.Get("circle").Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var e in _emitters)
            foreach (var p in e.Particles)
            {
                // A rain streak reaches its length along its velocity, a speed streak along its axis; the bound covers that too.
                if (!ParticleVisible(p.Position, e.Kind == ParticleKind.Streak ? p.Axis.Length() * 0.5f : p.Size * RainStreak, camPos, drawDistance)) continue;
                var fade = 1f - Math.Clamp(p.Age / p.Life, 0f, 1f);
                var c = p.Color.ToColor(e.Kind is ParticleKind.Rain or ParticleKind.Snow ? 1f : fade);
                var r = right * p.Size;
                var u = up * p.Size;
                if (e.Kind == ParticleKind.Skid)
                {
                    // Flat on the ground: half its length along the axis, half its width across it.
                    u = p.Axis * 0.5f;
                    var across = Vector3.Cross(p.Axis, Vector3.UnitY);
                    r = across.LengthSquared() > 1e-8f ? Vector3.Normalize(across) * p.Size * 0.5f : r;
                }
                else if (e.Kind == ParticleKind.Streak)
                {
                    // Along its axis, its width across it as the camera sees it; wound to face the camera.
                    u = p.Axis * 0.5f;
                    var across = Vector3.Cross(camPos - p.Position, p.Axis);
                    r = across.LengthSquared() > 1e-8f ? Vector3.Normalize(across) * p.Size * 0.5f : r;
                }
                else if (e.Kind == ParticleKind.Rain && p.Velocity.LengthSquared() > 1e-4f)
                {
                    // A thin bright streak: the soft disc stretched along the fall, narrowed across it.
                    // Up the fall, not down it: down turned the quad's winding round, and back faces are culled.
                    u = -Vector3.Normalize(p.Velocity) * p.Size * RainStreak;
                    r *= 0.6f;
                    c = new Color((byte)Math.Min(c.R + 40, 255), (byte)Math.Min(c.G + 40, 255), (byte)Math.Min(c.B + 40, 255), (byte)Math.Min(c.A + 60, 255));
                }
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(p.Position - r - u, 0, 1);
                Vertex(p.Position + r - u, 1, 1);
                Vertex(p.Position + r + u, 1, 0);
                Vertex(p.Position - r + u, 0, 0);
                count++;
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        return count;
    }

    /// <summary>A raindrop's streak, in its sizes: about the way it falls in a frame and a half.</summary>
    private const float RainStreak = 14f;

    private bool ParticleVisible(Vector3 position, float radius, Vector3 camPos, float drawDistance) =>
        Vector3.DistanceSquared(position, camPos) <= (drawDistance + radius) * (drawDistance + radius) && SphereVisible(position, radius);

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private Action<MeshRenderer>? _prepare;

    /// <summary>Milliseconds of each draw a preload may take, so the loading bar drawn over it keeps moving.</summary>
    private const double PreloadBudgetMs = 4.0;

    /// <summary>Makes a renderer's meshes, material and texture now instead of on its first draw.</summary>
    private void Prepare(MeshRenderer r)
    {
        if (r.Mesh is null || r.Material is null) return;
        MeshFor(r.Mesh);
        MaterialFor(r.Material);
        var state = new DrawState(r.Mesh.Colors is not null, r.Material.Color.A < 1f, _textures.Get(r.Material.Texture ?? "white").Mipmaps > 1);
        if (_warmed.Contains(state)) return;
        // The smallest mesh of each state: a single pixel is drawn, but every vertex is still shaded.
        if (!_warmUp.TryGetValue(state, out var queued) || r.Mesh.VertexCount < queued.Mesh.VertexCount) _warmUp[state] = (r.Mesh, r.Material);
    }

    /// <summary>
    /// What the software GL compiles a shader variant for on its first draw: the shader (opaque
    /// meshes go through the run's instanced one, see-through ones through the plain one), the vertex
    /// layout, blending and colour writes, and the texture's sampling. The first frame of a level
    /// met a dozen of them at once (~15 ms).
    /// </summary>
    private readonly record struct DrawState(bool VertexColors, bool Translucent, bool Mipmapped);

    private readonly HashSet<DrawState> _warmed = new();
    private readonly Dictionary<DrawState, (Mesh Mesh, Material Material)> _warmUp = new();

    /// <summary>
    /// Draws each newly met state once into a single pixel, in the order and with the settings the
    /// 3D pass uses, before the frame is cleared: the driver compiles its code behind the loading
    /// screen instead of in the level's first frame.
    /// </summary>
    private void WarmUpStates()
    {
        if (_warmUp.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
        var model = Matrix4x4.Identity;
        foreach (var (state, (mesh, material)) in _warmUp)
        {
            _warmed.Add(state);
            var rl = MaterialFor(material);
            if (!state.Translucent)
            {
                // The frame's own run fills the instance buffer again before it draws.
                _run.Clear();
                _run.Add(model);
                _run.Begin(model);
                _run.Draw(MeshFor(mesh), rl, material.Unlit, SurfaceFor(material), 0, 1);
                _run.End();
                continue;
            }
            Rlgl.ColorMask(false, false, false, false);
            Raylib.DrawMesh(MeshFor(mesh), rl, model);
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            Raylib.DrawMesh(MeshFor(mesh), rl, model);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.DisableColorBlend();
        }
        _warmUp.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// At each scene change, gives back the GPU meshes and materials no live renderer uses any
    /// more (the scene left behind, level templates the resource cache has let go), so a session's
    /// GPU and native memory follow what is loaded rather than every level ever drawn. Cached
    /// templates keep theirs: a restart draws without uploading again.
    /// </summary>
    private void ReleaseUnused(GameRuntime runtime)
    {
        _shadows.Forget();
        _merged.Forget();
        _inUseMeshes.Clear();
        _inUseMaterials.Clear();
        foreach (var c in runtime.LiveComponents)
            if (c is MeshRenderer r) MarkInUse(r);
        // A scene's preparation made these for templates its objects instantiate on their first
        // frames, after this sweep.
        foreach (var root in RenderPreload.Of(runtime).TakeRequested())
            if (!root.IsDestroyed)
                foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) MarkInUse(r);
        foreach (var mesh in _meshes.Keys.ToArray())
        {
            if (_inUseMeshes.Contains(mesh)) continue;
            Raylib.UnloadMesh(_meshes[mesh]);
            _meshes.Remove(mesh);
        }
        foreach (var key in _materials.Keys.ToArray())
        {
            if (_inUseMaterials.Contains(key)) continue;
            // Only the map table is ours: the shader and textures are shared, so no UnloadMaterial.
            Raylib.MemFree(_materials[key].Material.Maps);
            _materials.Remove(key);
        }
        foreach (var key in _batches.Keys.ToArray())
            if (!_inUseMeshes.Contains(key.Item1) || !_inUseMaterials.Contains(key.Item2)) _batches.Remove(key);
        _inUseMeshes.Clear();
        _inUseMaterials.Clear();
        RendererResources.Of(runtime).Set(_meshes.Count, _materials.Count);
    }

    private void MarkInUse(MeshRenderer r)
    {
        if (r.Mesh is not { } mesh) return;
        _inUseMeshes.Add(mesh);
        foreach (var lod in mesh.Lods) _inUseMeshes.Add(lod.Mesh);
        if (r.Material is not null) _inUseMaterials.Add(r.Material);
    }

    private RlMesh MeshFor(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var m)) return m;
        // Every level at once, so a chunk first seen from afar does not stall later on coming near.
        foreach (var lod in mesh.Lods) Upload(lod.Mesh);
        return Upload(mesh);
    }

    private RlMesh Upload(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var m)) return m;
        m = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        mesh.Positions.CopyTo(m.VerticesAs<Vector3>());
        mesh.Normals.CopyTo(m.NormalsAs<Vector3>());
        mesh.Uvs.CopyTo(m.TexCoordsAs<Vector2>());
        mesh.Indices.CopyTo(m.IndicesAs<ushort>());
        if (mesh.Colors is not null)
        {
            m.AllocColors();
            var colors = m.ColorsAs<Color>();
            for (var i = 0; i < mesh.Colors.Length; i++)
            {
                var c = mesh.Colors[i];
                colors[i] = new Color(c.R, c.G, c.B, c.A);
            }
        }
        Raylib.UploadMesh(ref m, false);
        _meshes[mesh] = m;
        return m;
    }

    /// <summary>The material for raylib's draws (with the plain lit shader); runs take only its texture and colour.</summary>
    private RlMaterial MaterialFor(Material material)
    {
        if (!_materials.TryGetValue(material, out var entry))
        {
            var m = Raylib.LoadMaterialDefault();
            m.Shader = _lit.Shader;
            entry = (m, null);
        }
        if (entry.Texture != material.Texture)
        {
            var tex = _textures.Get(material.Texture ?? "white");
            Raylib.SetMaterialTexture(ref entry.Material, MaterialMapIndex.Albedo, tex);
            entry.Texture = material.Texture;
        }
        ApplyFilter(entry.Material.Maps[(int)MaterialMapIndex.Albedo].Texture);
        entry.Material.Maps[(int)MaterialMapIndex.Albedo].Color = material.Color.ToColor();
        _materials[material] = entry;
        return entry.Material;
    }

    /// <summary>
    /// Trilinear filtering at High; bilinear at Low and Medium, where it saves 10–25 % of the
    /// fragment work under software GL (one mip level read instead of two).
    /// </summary>
    private void ApplyFilter(Texture2D texture)
    {
        if (texture.Mipmaps <= 1) return; // raylib's default texture has no levels to choose between
        var filter = _quality >= 2 ? TextureFilter.Trilinear : TextureFilter.Bilinear;
        if (_filters.TryGetValue(texture.Id, out var applied) && applied == filter) return;
        Raylib.SetTextureFilter(texture, filter);
        _filters[texture.Id] = filter;
    }

    private void ReleaseTarget()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_shown.Id != 0) Raylib.UnloadRenderTexture(_shown);
        _target = _shown = default;
    }

    /// <summary>A target of <paramref name="w"/>×<paramref name="h"/> to draw into; bilinear, so the stretch over the window is smooth.</summary>
    private void EnsureTarget(int w, int h)
    {
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        ReleaseTarget();
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        _meshes.Clear();
        _run.Dispose();
        _merged.Dispose();
        _shadows.Dispose();
        _lit.Dispose();
        _litInstanced.Dispose();
        _litInstancedPlain.Dispose();
    }

    /// <summary>
    /// A frame's opaque renderers of one mesh and material, drawn as one instanced draw, near to far
    /// among themselves; kept from frame to frame so a steady frame allocates nothing for it.
    /// </summary>
    private sealed class Batch(Mesh mesh, Material material, bool isGround)
    {
        private readonly List<(float Distance, float Centre, MeshRenderer Renderer, Matrix4x4 Model)> _members = new();

        public Mesh Mesh { get; } = mesh;
        public Material Material { get; } = material;
        /// <summary>Whether the material is a ground blend, which the rest of the world stands on.</summary>
        public bool IsGround { get; } = isGround;
        public int Count => _members.Count;
        /// <summary>The nearest member's distance to its bounds (m) and to its centre, for ordering the draws.</summary>
        public float Nearest { get; private set; }
        public float NearestCentre { get; private set; }
        public void Clear() => _members.Clear();

        public void Add(float distance, float centre, MeshRenderer renderer, Matrix4x4 model) => _members.Add((distance, centre, renderer, model));

        // The list itself, not an interface: a frame's enumerations of it allocate nothing.
        public List<(float Distance, float Centre, MeshRenderer Renderer, Matrix4x4 Model)> Members => _members;

        /// <summary>Files the members into <paramref name="run"/>, nearest first; returns the first's index.</summary>
        public int Fill(MeshRun run)
        {
            if (_members.Count > 1) _members.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Centre.CompareTo(b.Centre));
            Nearest = _members[0].Distance;
            NearestCentre = _members[0].Centre;
            var first = run.Add(Placed(_members[0]));
            for (var i = 1; i < _members.Count; i++) run.Add(Placed(_members[i]));
            return first;
        }

        // An affine placement leaves w at 1; the instance's w carries its baked share of the sun to the shader.
        private static Matrix4x4 Placed(in (float Distance, float Centre, MeshRenderer Renderer, Matrix4x4 Model) m) =>
            m.Renderer.SunShare < 1f ? m.Model with { M44 = m.Renderer.SunShare } : m.Model;
    }

    /// <summary>The six planes of a view × projection (row vectors), normalised, for culling bounding spheres.</summary>
    private void SetFrustum(Matrix4x4 m)
    {
        // Row-vector clip = v × M, so each clip coordinate is a column of M.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1; _planes[1] = c4 - c1; _planes[2] = c4 + c2;
        _planes[3] = c4 - c2; _planes[4] = c4 + c3; _planes[5] = c4 - c3;
        for (var i = 0; i < _planes.Length; i++) _planes[i] /= new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
    }

    private bool SphereVisible(Vector3 center, float radius)
    {
        foreach (var p in _planes)
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        return true;
    }

    /// <summary>
    /// Whether a mesh's bounding box reaches into the view once moved by <paramref name="model"/>:
    /// <paramref name="centre"/> is its centre already moved, <paramref name="half"/> its local
    /// half-extents. A flat wide mesh (a terrain chunk, a stretch of road) has a bounding sphere far
    /// larger than its box, so the chunks beside and behind the camera passed the sphere test and had
    /// every triangle submitted, under software GL at the submitting thread's cost, only to be clipped
    /// away.
    /// </summary>
    private bool BoxVisible(Vector3 centre, Vector3 half, in Matrix4x4 model)
    {
        // The world-space box around the moved box: each world axis gathers the local half-extents
        // through the absolute rotation-and-scale part (row vectors: local axis i is row i).
        var extent = new Vector3(
            MathF.Abs(model.M11) * half.X + MathF.Abs(model.M21) * half.Y + MathF.Abs(model.M31) * half.Z,
            MathF.Abs(model.M12) * half.X + MathF.Abs(model.M22) * half.Y + MathF.Abs(model.M32) * half.Z,
            MathF.Abs(model.M13) * half.X + MathF.Abs(model.M23) * half.Y + MathF.Abs(model.M33) * half.Z);
        foreach (var p in _planes)
        {
            var reach = MathF.Abs(p.X) * extent.X + MathF.Abs(p.Y) * extent.Y + MathF.Abs(p.Z) * extent.Z;
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -reach) return false;
        }
        return true;
    }

    /// <summary>The lit shader with its uniform locations looked up once; unlit is only re-sent when it changes.</summary>
    private sealed class LitShader : IDisposable
    {
        private readonly int _lightDirection, _lightColor, _ambientColor, _groundBounce, _weather, _fogColor, _fogRange, _cameraPosition, _unlit;
        private readonly SurfaceUniforms _surface;
        private float _unlitValue = -1f;

        public LitShader(Shader shader)
        {
            Shader = shader;
            _lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
            _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            _ambientColor = Raylib.GetShaderLocation(shader, "ambientColor");
            _groundBounce = Raylib.GetShaderLocation(shader, "groundBounce");
            _weather = Raylib.GetShaderLocation(shader, "weather");
            _surface = new SurfaceUniforms(shader);
            _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(shader, "fogRange");
            _cameraPosition = Raylib.GetShaderLocation(shader, "cameraPosition");
            _unlit = Raylib.GetShaderLocation(shader, "unlit");
        }

        public Shader Shader { get; }

        /// <param name="weather">Wetness and snow cover, 0..1.</param>
        public void SetLighting(SceneEnvironment? env, Vector3 cameraPosition, Color horizon, float fogStart, float fogEnd, Vector2 weather)
        {
            var bounce = env?.GroundBounceColor ?? new UiColor(0.30f, 0.30f, 0.28f);
            Raylib.SetShaderValue(Shader, _groundBounce, new Vector3(bounce.R, bounce.G, bounce.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _weather, weather, ShaderUniformDataType.Vec2);
            var light = Vector3.Normalize(env?.LightDirection ?? new Vector3(-0.4f, -1f, 0.6f));
            var lightColor = env?.LightColor ?? new UiColor(1f, 0.96f, 0.88f);
            var ambient = env?.AmbientColor ?? new UiColor(0.42f, 0.45f, 0.52f);
            var fog = env?.FogColor ?? new UiColor(horizon.R / 255f, horizon.G / 255f, horizon.B / 255f);
            Raylib.SetShaderValue(Shader, _lightDirection, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _lightColor, new Vector3(lightColor.R, lightColor.G, lightColor.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambientColor, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogColor, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(Shader, _cameraPosition, cameraPosition, ShaderUniformDataType.Vec3);
        }

        /// <summary>Sends a see-through material's surface; its draws bind the program themselves.</summary>
        public void SetSurface(in SurfaceLook look)
        {
            Rlgl.EnableShader(Shader.Id);
            _surface.Set(look);
        }

        public void SetUnlit(bool unlit)
        {
            var v = unlit ? 1f : 0f;
            if (v == _unlitValue) return;
            _unlitValue = v;
            Raylib.SetShaderValue(Shader, _unlit, v, ShaderUniformDataType.Float);
        }

        public void Dispose() => Raylib.UnloadShader(Shader);
    }
}
