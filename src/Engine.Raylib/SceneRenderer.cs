using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using Mesh = Engine.Rendering.Mesh;
using Material = Engine.Rendering.Material;
using Camera = Engine.Rendering.Camera;

namespace Engine.RaylibBackend;

/// <summary>What the last 3D pass drew, for the benchmark and logs.</summary>
public readonly record struct RenderStats(int Renderers, int Drawn, int CulledByDistance, int CulledByView, int InstancedBatches, int Instances, int Particles);

/// <summary>
/// Draws the scene's mesh renderers, sky and particles from the active camera into an off-screen
/// target at the render scale, then stretches it over the window. The world is left-handed; the
/// camera matrices keep +X on the right of the screen (no mirror), and meshes wind front faces
/// counter-clockwise, so OpenGL's default culling applies unchanged.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly TextureLibrary _textures;
    private readonly Shader _lit;
    private readonly Shader _litInstanced;
    private readonly Dictionary<Mesh, RlMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Material, bool), (RlMaterial Material, string? Texture)> _materials = new();
    private readonly Dictionary<(Mesh, Material), List<Matrix4x4>> _batches = new();
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];
    private RenderTexture2D _target;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleEmitter> _emitters = new();

    public SceneRenderer(TextureLibrary textures)
    {
        _textures = textures;
        _lit = Raylib.LoadShaderFromMemory(Shaders.Vertex(false), Shaders.Fragment);
        _litInstanced = Raylib.LoadShaderFromMemory(Shaders.Vertex(true), Shaders.Fragment);
        _litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_litInstanced, "instanceTransform");
    }

    /// <summary>Overrides the quality level's render scale when set (0.1..1).</summary>
    public float? RenderScaleOverride { get; set; }
    public RenderStats LastStats { get; private set; }

    public void Draw(GameRuntime runtime, int windowWidth, int windowHeight)
    {
        var quality = runtime.App.QualityLevel;
        var scale = Math.Clamp(RenderScaleOverride ?? RenderQuality.RenderScale(quality), 0.1f, 1f);
        var w = Math.Max(1, (int)(windowWidth * scale));
        var h = Math.Max(1, (int)(windowHeight * scale));
        EnsureTarget(w, h);

        var env = SceneEnvironment.Active;
        var camera = Camera.ActiveIn(runtime);
        var drawDistance = RenderQuality.DrawDistance(quality);

        Raylib.BeginTextureMode(_target);
        var horizon = (env?.SkyHorizonColor ?? new UiColor(0.75f, 0.85f, 0.95f)).ToColor();
        Raylib.ClearBackground(horizon);
        if (camera is not null) Draw3D(runtime, camera, env, drawDistance, w, h, horizon);
        Raylib.EndTextureMode();

        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Color.White);
    }

    private void Draw3D(GameRuntime runtime, Camera camera, SceneEnvironment? env, float drawDistance, int w, int h, Color horizon)
    {
        var size = new Vector2(w, h);
        DrawSky(camera, env, size, horizon);

        var far = MathF.Min(camera.FarClip, drawDistance * 1.5f);
        var cameraForFrustum = new CameraMatrices(camera, w / (float)h, far);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cameraForFrustum.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cameraForFrustum.View));
        Rlgl.EnableDepthTest();

        var fogEnd = drawDistance;
        var fogStart = drawDistance * (env?.FogStartFraction ?? 0.45f);
        foreach (var shader in new[] { _lit, _litInstanced }) SetLighting(shader, env, camera.Transform.Position, horizon, fogStart, fogEnd);

        Collect(runtime);
        var camPos = camera.Transform.Position;
        int drawn = 0, byDistance = 0, byView = 0, batchesDrawn = 0, instances = 0;
        foreach (var list in _batches.Values) list.Clear();
        foreach (var r in _renderers)
        {
            var mesh = r.Mesh!;
            var model = r.Transform.LocalToWorldMatrix;
            var center = Vector3.Transform(mesh.BoundsCenter, model);
            var s = r.Transform.LossyScale;
            var radius = mesh.BoundsRadius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (!r.IgnoreDrawDistance && Vector3.Distance(center, camPos) - radius > drawDistance) { byDistance++; continue; }
            if (!cameraForFrustum.SphereVisible(center, radius)) { byView++; continue; }
            if (r.Instanced)
            {
                var key = (mesh, r.Material!);
                if (!_batches.TryGetValue(key, out var list)) _batches[key] = list = new List<Matrix4x4>();
                list.Add(Matrix4x4.Transpose(model));
                continue;
            }
            var mat = MaterialFor(r.Material!, instanced: false);
            SetUnlit(_lit, r.Material!.Unlit);
            Raylib.DrawMesh(MeshFor(mesh), mat, Matrix4x4.Transpose(model));
            drawn++;
        }
        foreach (var ((mesh, material), list) in _batches)
        {
            if (list.Count == 0) continue;
            if (_instanceBuffer.Length < list.Count) _instanceBuffer = new Matrix4x4[Math.Max(list.Count, _instanceBuffer.Length * 2)];
            list.CopyTo(_instanceBuffer);
            SetUnlit(_litInstanced, material.Unlit);
            fixed (Matrix4x4* p = _instanceBuffer)
                Raylib.DrawMeshInstanced(MeshFor(mesh), MaterialFor(material, instanced: true), p, list.Count);
            batchesDrawn++;
            instances += list.Count;
            drawn += list.Count;
        }
        var particles = DrawParticles(camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        LastStats = new RenderStats(_renderers.Count, drawn, byDistance, byView, batchesDrawn, instances, particles);
    }

    private void Collect(GameRuntime runtime)
    {
        _renderers.Clear();
        _emitters.Clear();
        foreach (var c in runtime.LiveComponents)
        {
            if (c is MeshRenderer r && r.Mesh is not null && r.Material is not null && r.IsActiveAndEnabled) _renderers.Add(r);
            else if (c is ParticleEmitter e && e.Particles.Count > 0 && e.IsActiveAndEnabled) _emitters.Add(e);
        }
    }

    /// <summary>A vertical gradient from the sky's top colour to the horizon, with the horizon line where the camera sees it.</summary>
    private static void DrawSky(Camera camera, SceneEnvironment? env, Vector2 size, Color horizon)
    {
        var top = (env?.SkyTopColor ?? new UiColor(0.3f, 0.5f, 0.85f)).ToColor();
        var fog = (env?.FogColor ?? new UiColor(0.75f, 0.85f, 0.95f)).ToColor();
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
        Raylib.DrawRectangleGradientV(0, 0, (int)size.X, (int)MathF.Ceiling(horizonY), top, horizon);
        Raylib.DrawRectangle(0, (int)horizonY, (int)size.X, (int)(size.Y - horizonY) + 1, fog);
    }

    private int DrawParticles(Camera camera)
    {
        if (_emitters.Count == 0) return 0;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var count = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_textures.Get("circle").Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var e in _emitters)
            foreach (var p in e.Particles)
            {
                var fade = 1f - Math.Clamp(p.Age / p.Life, 0f, 1f);
                var c = p.Color.ToColor(e.Kind is ParticleKind.Rain or ParticleKind.Snow ? 1f : fade);
                var r = right * p.Size;
                var u = up * p.Size;
                if (e.Kind == ParticleKind.Rain && p.Velocity.LengthSquared() > 1e-4f) u = Vector3.Normalize(p.Velocity) * p.Size * 8f;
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

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void SetLighting(Shader shader, SceneEnvironment? env, Vector3 cameraPosition, Color horizon, float fogStart, float fogEnd)
    {
        var light = Vector3.Normalize(env?.LightDirection ?? new Vector3(-0.4f, -1f, 0.6f));
        var lightColor = env?.LightColor ?? new UiColor(1f, 0.96f, 0.88f);
        var ambient = env?.AmbientColor ?? new UiColor(0.42f, 0.45f, 0.52f);
        var fog = env?.FogColor ?? new UiColor(horizon.R / 255f, horizon.G / 255f, horizon.B / 255f);
        Set(shader, "lightDirection", light);
        Set(shader, "lightColor", new Vector3(lightColor.R, lightColor.G, lightColor.B));
        Set(shader, "ambientColor", new Vector3(ambient.R, ambient.G, ambient.B));
        Set(shader, "fogColor", new Vector3(fog.R, fog.G, fog.B));
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
        Set(shader, "cameraPosition", cameraPosition);
    }

    private static void Set(Shader shader, string name, Vector3 v) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);

    private static void SetUnlit(Shader shader, bool unlit) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "unlit"), unlit ? 1f : 0f, ShaderUniformDataType.Float);

    private RlMesh MeshFor(Mesh mesh)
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
                colors[i] = new UiColor(c.X, c.Y, c.Z, c.W).ToColor();
            }
        }
        Raylib.UploadMesh(ref m, false);
        _meshes[mesh] = m;
        return m;
    }

    private RlMaterial MaterialFor(Material material, bool instanced)
    {
        var key = (material, instanced);
        if (!_materials.TryGetValue(key, out var entry))
        {
            var m = Raylib.LoadMaterialDefault();
            m.Shader = instanced ? _litInstanced : _lit;
            entry = (m, null);
        }
        if (entry.Texture != material.Texture)
        {
            var tex = _textures.Get(material.Texture ?? "white");
            Raylib.SetMaterialTexture(ref entry.Material, MaterialMapIndex.Albedo, tex);
            entry.Texture = material.Texture;
        }
        entry.Material.Maps[(int)MaterialMapIndex.Albedo].Color = material.Color.ToColor();
        _materials[key] = entry;
        return entry.Material;
    }

    private void EnsureTarget(int w, int h)
    {
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        _meshes.Clear();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_litInstanced);
    }

    /// <summary>View and projection of a camera, and its view volume for culling bounding spheres.</summary>
    private readonly struct CameraMatrices
    {
        private readonly Vector4[] _planes;

        public CameraMatrices(Camera camera, float aspect, float far)
        {
            View = camera.ViewMatrix;
            Projection = camera.ProjectionMatrix(aspect, far);
            var m = View * Projection;
            // Row-vector clip = v × M, so each clip coordinate is a column of M.
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            _planes = new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3 };
            for (var i = 0; i < _planes.Length; i++)
            {
                var n = new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
                _planes[i] /= n;
            }
        }

        public Matrix4x4 View { get; }
        public Matrix4x4 Projection { get; }

        public bool SphereVisible(Vector3 center, float radius)
        {
            foreach (var p in _planes)
                if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
            return true;
        }
    }
}
