using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.gameplay;
using Game.openworld;

namespace Game.content;

/// <summary>
/// Turns a level descriptor into a level template: terrain as indexed chunks with static mesh
/// colliders, a road along the route, scenery, every trigger volume of the run, the fuel pump and
/// garage, and the environment's light sets. Runs inside a template build, so nothing it makes
/// runs a hook until the template is instantiated. Deterministic for a descriptor.
/// </summary>
public static class LevelGenerator
{
    public const float ChunkSize = 64f;
    public const int ChunkCells = 14;
    /// <summary>Terrain extends this far from the road's centre line, metres.</summary>
    public const float TerrainReach = 120f;
    /// <summary>A vehicle farther than this from the road's centre line has left the level, metres; inside the terrain's reach.</summary>
    public const float PlayableReach = 105f;
    public const float RoadLift = 0.06f;
    /// <summary>The road's strip: a row of vertices every <see cref="RoadStep"/> metres, a verge this wide each side, metres.</summary>
    public const float RoadStep = 2.5f, VergeWidth = 1.8f;
    /// <summary>Spawn this far along the route, start line and finish this far from the ends, metres.</summary>
    public const float SpawnAlong = 6f, StartLineAlong = 18f, FinishFromEnd = 14f;
    /// <summary>Spawn height above the road: every vehicle settles onto its springs from here.</summary>
    public const float SpawnHeight = 2f;
    /// <summary>
    /// The static ground, road and scenery are merged into one draw per material and region: regions
    /// start one terrain chunk a side (metres) and grow while a region holds at most the budget's
    /// vertices, so the dense ground and trees still cull by view and distance.
    /// </summary>
    public const float BatchRegion = ChunkSize;
    public const int BatchVertexBudget = 1024;

    public static readonly string[] FeatureKinds = { "Mud", "WaterTrigger", "Barrier", "Stones", "Treebreaking", "Failed", "CoinsPicker", "FuelPump", "Garage" };

    public static GeneratedLevel Generate(LevelDescriptor descriptor) => Generate(descriptor, mergeStatic: true);

    /// <param name="descriptor">The level to build.</param>
    /// <param name="mergeStatic">
    /// False keeps one renderer per terrain chunk, road piece and prop instead of merging them per
    /// material and region (for tools and tests that look at the pieces).
    /// </param>
    public static GeneratedLevel Generate(LevelDescriptor descriptor, bool mergeStatic)
    {
        GeneratedLevel? level = null;
        foreach (var step in GenerateInSteps(descriptor, mergeStatic)) level = step ?? level;
        return level!;
    }

    /// <summary>
    /// <see cref="Generate(LevelDescriptor, bool)"/> in shares of at most a few tens of milliseconds:
    /// yields null after each (terrain chunks a few dozen at a time, the far ground, road and
    /// environment, features, scenery, merging) and the level last, so a loading bar can run one a
    /// frame. Each share must run inside a template build.
    /// </summary>
    public static IEnumerable<GeneratedLevel?> GenerateInSteps(LevelDescriptor descriptor, bool mergeStatic = true)
    {
        var layout = descriptor.Layout ?? throw new FormatException("The descriptor has no layout.");
        Validate(layout);
        var ctx = new Context(layout);
        var root = SceneObject.Create("Level");
        ctx.Root = root;

        foreach (var _ in BuildTerrain(ctx)) yield return null;
        yield return null;
        BuildRoad(ctx);
        var env = BuildEnvironment(ctx);
        yield return null;

        var spawn = SceneObject.Create("VehicleSpawnPoint", root.Transform);
        var spawnAt = ctx.AtDistance(SpawnAlong);
        spawn.Transform.Position = ctx.RoadPoint(spawnAt) + Vector3.UnitY * SpawnHeight;
        spawn.Transform.Rotation = ctx.Heading(spawnAt);

        var fireworks = SceneObject.Create("Fireworks", root.Transform);
        fireworks.Transform.Position = ctx.RoadPoint(ctx.AtDistance(ctx.Route.Length - FinishFromEnd)) + Vector3.UnitY * 9f;
        ParticleEmitter.AddTo(fireworks, ParticleKind.Fireworks);
        fireworks.AddComponent<Off>();
        fireworks.SetActive(false);

        var (startLine, startFireworks) = BuildStartLine(ctx);
        var level = new GeneratedLevel
        {
            Root = root,
            Descriptor = descriptor,
            SpawnPoint = spawn.Transform,
            Fireworks = fireworks,
            StartLine = startLine,
            StartLineFireworks = startFireworks,
            Finish = layout.HasFinish ? BuildFinish(ctx) : null,
            FuelPump = BuildFuelPump(ctx),
            Garage = BuildGarage(ctx),
            Rain = BuildWeather(ctx, "Rain", ParticleKind.Rain, active: false),
            Environment = env,
            PlayArea = new LevelPlayArea(ctx.Route, ctx.Shape, PlayableReach),
        };
        for (var i = 0; i < layout.Checkpoints.Length; i++) level.Checkpoints.Add(BuildCheckpoint(ctx, i, layout.Checkpoints[i]));
        foreach (var f in layout.Features) BuildFeature(ctx, f, level);
        BuildCoins(ctx, level);
        root.AddComponent<Game.gameplay.GroundSurfaces>().KindAt = ctx.Blend.KindsOver(ctx.Heights);
        var select = root.AddComponent<SelectObject>();
        select.FuelPump = level.FuelPump;
        select.Garage = level.Garage;
        yield return null;
        Scenery.Scatter(ctx);
        foreach (var _ in BakeShadows(ctx, level)) yield return null;
        Scenery.GrassTufts(ctx);
        var flags = root.AddComponent<FlagChanger>();
        flags.flagObjects.AddRange(ctx.Flags);
        flags.flagSprite.AddRange(new[] { "flag_0", "flag_1", "flag_2" });

        for (var d = SpawnAlong; d <= ctx.Route.Length; d += 4f) level.DrivingLine.Add(ctx.RoadPoint(ctx.AtDistance(d)));
        level.DrivingLine.Add(ctx.RoadPoint(1f));
        if (mergeStatic)
        {
            yield return null;
            StaticBatching.Merge(root, BatchRegion, BatchVertexBudget);
        }
        yield return level;
    }

    /// <summary>Refuses a descriptor the generator cannot place, naming the fault.</summary>
    public static void Validate(LevelLayout layout)
    {
        if (layout.Route is null || layout.Route.Length < 2) throw new FormatException("The route needs at least two points.");
        EnvironmentLook.IndexOf(layout.Environment);
        if (layout.RoadWidth is < 4f or > 20f) throw new FormatException($"Road width {layout.RoadWidth} m is outside 4..20.");
        foreach (var c in layout.Checkpoints)
            if (c is <= 0f or >= 1f) throw new FormatException($"Checkpoint at {c} is outside the route (0..1).");
        foreach (var f in layout.Features)
        {
            if (Array.IndexOf(FeatureKinds, f.Kind) < 0) throw new FormatException($"Unknown feature kind '{f.Kind}'; expected one of {string.Join(", ", FeatureKinds)}.");
            if (f.At is < 0f or > 1f) throw new FormatException($"{f.Kind} at {f.At} is outside the route (0..1).");
        }
        if (layout.Coins < 0 || layout.CoinTarget < 0 || layout.CoinTarget > layout.Coins) throw new FormatException($"Coin target {layout.CoinTarget} needs 0 ≤ target ≤ coins ({layout.Coins}).");
        if (!layout.HasFinish && layout.Coins == 0) throw new FormatException("A level without a finish needs coins to collect.");
    }

    // ---- terrain -----------------------------------------------------------------------------

    /// <summary>Chunks made per share of the terrain (~0.4 ms each), then the far ground as a share of its own.</summary>
    private const int ChunksPerShare = 24;

    private static IEnumerable<object?> BuildTerrain(Context ctx)
    {
        var terrain = SceneObject.Create("Terrain", ctx.Root.Transform);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in ctx.Route.Samples) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var c0x = (int)MathF.Floor((min.X - TerrainReach) / ChunkSize);
        var c0z = (int)MathF.Floor((min.Y - TerrainReach) / ChunkSize);
        var c1x = (int)MathF.Floor((max.X + TerrainReach) / ChunkSize);
        var c1z = (int)MathF.Floor((max.Y + TerrainReach) / ChunkSize);
        var heights = ctx.Heights = new HeightGrid(ctx.Shape, c0x * ChunkSize, c0z * ChunkSize, (c1x - c0x + 1) * ChunkCells + 1, (c1z - c0z + 1) * ChunkCells + 1, ChunkSize / ChunkCells);
        var reach = TerrainReach + ChunkSize * 0.71f;
        var covered = new HashSet<(int X, int Z)>();
        for (var cz = c0z; cz <= c1z; cz++)
            for (var cx = c0x; cx <= c1x; cx++)
            {
                var centre = new Vector2((cx + 0.5f) * ChunkSize, (cz + 0.5f) * ChunkSize);
                if (ctx.Route.DistanceTo(centre, out _) > reach) continue;
                var chunk = SceneObject.Create($"Chunk_{cx}_{cz}", terrain.Transform);
                var (mesh, vertices, colliderIndices) = heights.Chunk((cx - c0x) * ChunkCells, (cz - c0z) * ChunkCells, ChunkCells, ctx.GroundColor, ctx.UnderRoad);
                var r = chunk.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = ctx.Materials.Ground;
                r.Static = true;
                var collider = chunk.AddComponent<MeshCollider>();
                collider.Vertices = vertices;
                collider.Indices = colliderIndices;
                ctx.ChunkCount++;
                covered.Add((cx, cz));
                if (ctx.ChunkCount % ChunksPerShare == 0) yield return null;
            }
        yield return null;

        float EdgeMin((int X, int Z) a, (int X, int Z) b)
        {
            var low = float.MaxValue;
            for (var k = 0; k <= ChunkCells; k++)
            {
                var i = (a.X - c0x) * ChunkCells + (b.X - a.X) * k;
                var j = (a.Z - c0z) * ChunkCells + (b.Z - a.Z) * k;
                low = MathF.Min(low, heights.At(i, j));
            }
            return low;
        }
        FarGround.Build(ctx, terrain.Transform, covered, c0x, c0z, c1x, c1z, EdgeMin);
    }

    // ---- road ----------------------------------------------------------------------------------

    /// <summary>
    /// Vertices across the drawn road: enough for a tree's baked shadow to lie across part of it.
    /// Four (three strips) measured cheaper than six with a coarse level from afar: the coarse
    /// level kept pieces from merging, and their draws cost more than the triangles saved.
    /// </summary>
    public const int RoadColumns = 4;

    private static void BuildRoad(Context ctx)
    {
        var road = SceneObject.Create("Road", ctx.Root.Transform);
        var half = ctx.Layout.RoadWidth / 2f;
        const float step = RoadStep, verge = VergeWidth;
        const int samplesPerPiece = 28, columns = RoadColumns;
        var count = (int)MathF.Ceiling(ctx.Route.Length / step) + 1;
        var (renderIdx, _) = Strips(samplesPerPiece + 1, columns, 0, columns - 1);
        for (var start = 0; start < count - 1; start += samplesPerPiece)
        {
            var end = Math.Min(start + samplesPerPiece, count - 1);
            var n = end - start + 1;
            var roadPos = new Vector3[n * columns];
            var roadUv = new Vector2[n * columns];
            var edges = new Vector3[n * 2];
            var vergePos = new Vector3[n * 4];
            var vergeUv = new Vector2[n * 4];
            var vergeColor = new Vector4[n * 4];
            for (var k = 0; k < n; k++)
            {
                var d = Math.Min((start + k) * step, ctx.Route.Length);
                var f = d / ctx.Route.Length;
                var c = ctx.RoadPoint(f) + Vector3.UnitY * RoadLift;
                var right = ctx.Right3(f);
                for (var e = 0; e < columns; e++)
                {
                    var u = e / (columns - 1f);
                    roadPos[k * columns + e] = c + right * (u * 2f - 1f) * half;
                    roadUv[k * columns + e] = new Vector2(u, d / 10f);
                }
                edges[k * 2] = roadPos[k * columns];
                edges[k * 2 + 1] = roadPos[k * columns + columns - 1];
                var low = -Vector3.UnitY * 0.03f;
                vergePos[k * 4] = c - right * (half + verge) + low;
                vergePos[k * 4 + 1] = c - right * half + low;
                vergePos[k * 4 + 2] = c + right * half + low;
                vergePos[k * 4 + 3] = c + right * (half + verge) + low;
                for (var e = 0; e < 4; e++)
                {
                    var p = vergePos[k * 4 + e];
                    // The ground's own blend: worn next to the road, as the terrain is where the verge ends.
                    vergeUv[k * 4 + e] = new Vector2(p.X / 8f, p.Z / 8f);
                    vergeColor[k * 4 + e] = e is 1 or 2 ? new Vector4(0f, 1f, 0.93f, 0f) : ctx.GroundColor(p.X, p.Y, p.Z, Vector3.UnitY);
                }
            }
            var piece = SceneObject.Create($"RoadPiece{start / samplesPerPiece}", road.Transform);
            var r = piece.AddComponent<MeshRenderer>();
            r.Mesh = new Mesh("road", roadPos, Up(roadPos.Length), roadUv, n == samplesPerPiece + 1 ? renderIdx : Strips(n, columns, 0, columns - 1).Render,
                Enumerable.Repeat(Vector4.One, roadPos.Length).ToArray());
            r.Material = ctx.Materials.Road;
            r.Static = true;
            // The road is flat across, so its two edges make the same surface for the wheels.
            var collider = piece.AddComponent<MeshCollider>();
            collider.Vertices = edges;
            collider.Indices = Strip(n, 2, 0, 1).Collider;

            var (vl, _) = Strip(n, 4, 0, 1);
            var (vr, _) = Strip(n, 4, 2, 3);
            var vergeObj = SceneObject.Create("Verge", piece.Transform);
            var vergeRenderer = vergeObj.AddComponent<MeshRenderer>();
            vergeRenderer.Mesh = new Mesh("verge", vergePos, Up(vergePos.Length), vergeUv, vl.Concat(vr).ToArray(), vergeColor);
            vergeRenderer.Material = ctx.Materials.Ground;
            vergeRenderer.Static = true;
        }
    }

    /// <summary>Indices of the strips between every neighbouring pair of columns from <paramref name="first"/> to <paramref name="last"/>.</summary>
    private static (ushort[] Render, int[] Collider) Strips(int rows, int stride, int first, int last)
    {
        var render = new List<ushort>();
        var collider = new List<int>();
        for (var a = first; a < last; a++)
        {
            var (r, c) = Strip(rows, stride, a, a + 1);
            render.AddRange(r);
            collider.AddRange(c);
        }
        return (render.ToArray(), collider.ToArray());
    }

    /// <summary>Indices of a strip of quads between columns a and b of rows of <paramref name="stride"/> vertices: facing up for the renderer and for the collider.</summary>
    /// <remarks>
    /// They depend only on the strip's shape, and almost every road piece has the same one, so pieces
    /// share them (meshes and colliders never write into their indices).
    /// </remarks>
    private static (ushort[] Render, int[] Collider) Strip(int rows, int stride, int a, int b) => s_strips.GetOrAdd((rows, stride, a, b), static key =>
    {
        var (rows, stride, a, b) = key;
        var quads = Math.Max(rows - 1, 0);
        var render = new ushort[quads * 6];
        var collider = new int[quads * 6];
        for (var k = 0; k < quads; k++)
        {
            int p0 = k * stride + a, p1 = k * stride + b, p2 = (k + 1) * stride + a, p3 = (k + 1) * stride + b;
            var t = k * 6;
            // Column a lies left of column b; the renderer's up face has cross(b − a, c − a) pointing down, the collider's up.
            render[t] = (ushort)p0; render[t + 1] = (ushort)p1; render[t + 2] = (ushort)p2;
            render[t + 3] = (ushort)p1; render[t + 4] = (ushort)p3; render[t + 5] = (ushort)p2;
            collider[t] = p0; collider[t + 1] = p2; collider[t + 2] = p1;
            collider[t + 3] = p1; collider[t + 4] = p2; collider[t + 5] = p3;
        }
        return (render, collider);
    });

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int Rows, int Stride, int A, int B), (ushort[] Render, int[] Collider)> s_strips = new();

    private static Vector3[] Up(int n) => Enumerable.Repeat(Vector3.UnitY, n).ToArray();

    // ---- light ---------------------------------------------------------------------------------

    /// <summary>
    /// Trees farther than this from the road's centre line get no shadow patch, metres: from the
    /// road they are seen small, and the patches cost triangles wherever they are.
    /// </summary>
    private const float PatchReach = 45f;

    /// <summary>Receiving meshes baked per share (a terrain chunk with its levels a few milliseconds).</summary>
    private const int BakedPerShare = 6;

    /// <summary>The still scenery's and the hills' sun shadows into the ground's and road's vertex light, in shares.</summary>
    private static IEnumerable<object?> BakeShadows(Context ctx, GeneratedLevel level)
    {
        var m = ctx.Materials;
        var bake = new ShadowBake(EnvironmentLook.SunDirection, ctx.Heights.Sample, ctx.Heights.Highest + 0.5f);
        var casters = ShadowBake.StillCasters(ctx.Root, m, new[] { level.FuelPump, level.Garage }.OfType<SceneObject>()).ToList();
        foreach (var r in casters) bake.AddCaster(r, ShadowBake.IsRound(m, r.Material!));
        yield return null;
        // Trees, rocks and bushes are drawn as instances of shared meshes: one share of sun each.
        foreach (var r in casters)
            if (!r.Static) r.SunShare = bake.SunShareOf(r);
        var baked = 0;
        foreach (var r in ctx.Root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Material != m.Ground && r.Material != m.Road) continue;
            if (r.Mesh!.Name == "far-ground") continue; // beyond the reach of any shadow worth baking
            bake.Bake(r.Mesh, groundWeights: r.Material == m.Ground);
            if (++baked % BakedPerShare == 0) yield return null;
        }
        var shadows = SceneObject.Create("TreeShadows", ctx.Root.Transform);
        foreach (var patch in bake.Patches(
            (p, n) => ctx.GroundColor(p.X, p.Y, p.Z, n),
            ctx.Heights.TriangleAt,
            (p, reach) => ctx.Route.DistanceTo(p, out _) is var d && (d < ctx.Layout.RoadWidth / 2f + VergeWidth + reach || d > PatchReach)))
        {
            var r = SceneObject.Create("TreeShadow", shadows.Transform).AddComponent<MeshRenderer>();
            r.Mesh = patch;
            r.Material = m.Ground;
            r.Static = true;
        }
    }

    // ---- environment ---------------------------------------------------------------------------

    private static SceneObject BuildEnvironment(Context ctx)
    {
        var envObj = SceneObject.Create("Environment", ctx.Root.Transform);
        var changer = envObj.AddComponent<EnvTextureChanger>();
        for (var e = 0; e < EnvironmentLook.Names.Length; e++)
        {
            var set = SceneObject.Create("Lights_" + EnvironmentLook.Names[e], envObj.Transform);
            var env = set.AddComponent<SceneEnvironment>();
            EnvironmentLook.Configure(env, e, ctx.Layout.Rain);
            set.SetActive(e == ctx.EnvironmentIndex);
            changer.Lights.Add(set);
            changer.skyBox.Add(new Material("Sky_" + EnvironmentLook.Names[e]) { Color = env.SkyTopColor, Unlit = true });
        }
        changer.LevelEnvironment = ctx.EnvironmentIndex;
        changer.envMaterials.AddRange(ctx.Materials.Shared);
        changer.forestTexture = EnvironmentLook.Textures(0);
        changer.snowTexture = EnvironmentLook.Textures(1);
        changer.desertTexture = EnvironmentLook.Textures(2);
        changer.snowParticle = BuildWeather(ctx, "SnowParticles", ParticleKind.Snow, active: ctx.EnvironmentIndex == 1);
        return envObj;
    }

    private static SceneObject BuildWeather(Context ctx, string name, ParticleKind kind, bool active)
    {
        var obj = SceneObject.Create(name, ctx.Root.Transform);
        obj.Transform.Position = ctx.RoadPoint(0f) + Vector3.UnitY * 12f;
        var emitter = ParticleEmitter.AddTo(obj, kind);
        emitter.SpawnArea = new Vector3(36f, 2f, 36f);
        var follow = obj.AddComponent<FollowActiveCamera>();
        follow.Offset = new Vector3(0, 10f, 6f);
        if (kind == ParticleKind.Rain)
        {
            // Fast drops live a second: spread over the snow's 72 m square they were one to 17 m², and
            // hardly one crossed the view. Kept to the 28 × 24 m the camera looks into (from 2 m ahead), they read as rain.
            emitter.SpawnArea = new Vector3(14f, 2f, 12f);
            follow.Offset = new Vector3(0, 9f, 14f);
        }
        obj.SetActive(active);
        return obj;
    }

    // ---- route markers and volumes ---------------------------------------------------------------

    private static (SceneObject Line, SceneObject Fireworks) BuildStartLine(Context ctx)
    {
        var f = ctx.AtDistance(StartLineAlong);
        var line = Volume(ctx, ctx.Root, "StartLine", TriggerTags.StartPoint, f, 0f, new Vector3(ctx.Layout.RoadWidth + 2f, 4f, 2f));
        Props.Arch(ctx, line, "StartArch", Props.Banner.Start);
        var fw = SceneObject.Create("StartFireworks", line.Transform);
        fw.Transform.LocalPosition = new Vector3(0, 7f, 2f);
        ParticleEmitter.AddTo(fw, ParticleKind.Fireworks);
        fw.AddComponent<OffObject>().time = 4f;
        fw.SetActive(false);
        return (line, fw);
    }

    private static SceneObject BuildCheckpoint(Context ctx, int index, float at)
    {
        var cp = Volume(ctx, ctx.Root, "CheckPoint" + index, TriggerTags.CheckPoint, at, 0f, new Vector3(ctx.Layout.RoadWidth + 4f, 5f, 3f));
        Props.Arch(ctx, cp, "Arch", Props.Banner.Checkpoint);
        return cp;
    }

    private static SceneObject BuildFinish(Context ctx)
    {
        var f = ctx.AtDistance(ctx.Route.Length - FinishFromEnd);
        var finish = Volume(ctx, ctx.Root, "FinishPoint", TriggerTags.FinishPoint, f, 0f, new Vector3(ctx.Layout.RoadWidth + 4f, 5f, 4f));
        Props.Arch(ctx, finish, "FinishArch", Props.Banner.Finish);
        return finish;
    }

    private static void BuildFeature(Context ctx, LevelFeature feature, GeneratedLevel level)
    {
        var w = ctx.Layout.RoadWidth;
        var name = $"{feature.Kind}_{feature.At:0.000}";
        switch (feature.Kind)
        {
            case "Mud":
            {
                var v = Volume(ctx, ctx.Root, name, TriggerTags.Mud, feature.At, 0f, new Vector3(w + 2f, 3f, feature.Length));
                Props.Patch(ctx, v, w + 1f, feature.Length, ctx.Materials.Mud, 0.04f);
                level.MudZones.Add(v);
                break;
            }
            case "WaterTrigger":
            {
                var v = Volume(ctx, ctx.Root, name, TriggerTags.WaterTrigger, feature.At, 0f, new Vector3(w + 2f, 3f, feature.Length));
                // The stream runs on beyond the road; the hills hide it where the ground rises.
                Props.Patch(ctx, v, w + 60f, feature.Length, ctx.Materials.Water, 0.14f);
                var splash = SceneObject.Create("Ripples", v.Transform);
                splash.Transform.LocalPosition = new Vector3(w * 0.5f + 2f, 0.2f, 0);
                ParticleEmitter.AddTo(splash, ParticleKind.Splash).Rate = 6f;
                level.WaterZones.Add(v);
                break;
            }
            case "Barrier":
            {
                var v = Volume(ctx, ctx.Root, name, TriggerTags.Barrier, feature.At, 0f, new Vector3(w + 2f, 4f, Math.Max(feature.Length, 18f)));
                Props.Gate(ctx, v, w);
                level.Barriers.Add(v);
                break;
            }
            case "Stones":
            {
                var v = Volume(ctx, ctx.Root, name, TriggerTags.Stones, feature.At, 0f, new Vector3(w + 2f, 5f, Math.Max(feature.Length, 16f)));
                level.RockFalls.Add(new RockFall(v, Props.RockFall(ctx, v, w, Math.Max(feature.Count, 1), feature.Offset >= 0 ? 1f : -1f)));
                break;
            }
            case "Treebreaking":
            {
                var v = Volume(ctx, ctx.Root, name, TriggerTags.Treebreaking, feature.At, 0f, new Vector3(w + 2f, 5f, Math.Max(feature.Length, 14f)));
                Props.FallingTree(ctx, v, w, feature.Offset >= 0 ? 1f : -1f);
                level.BreakingTrees.Add(v);
                break;
            }
            case "Failed":
            {
                // Always beside the road: the zone's near edge keeps 3 m clear of the road's edge.
                const float width = 10f;
                var side = feature.Offset >= 0 ? 1f : -1f;
                var offset = side * MathF.Max(MathF.Abs(feature.Offset), w / 2f + 3f + width / 2f);
                var v = Volume(ctx, ctx.Root, name, TriggerTags.Failed, feature.At, offset, new Vector3(width, 6f, feature.Length));
                v.Transform.Position += Vector3.UnitY * -2f;
                Props.Hazard(ctx, v, width, feature.Length, side);
                level.FailZones.Add(v);
                break;
            }
            case "CoinsPicker":
            {
                var v = Volume(ctx, ctx.Root, name, TriggerTags.CoinsPicker, feature.At, 0f, new Vector3(w, 4f, 3f));
                Props.CoinMarker(ctx, v);
                level.CoinMarkers.Add(v);
                break;
            }
            case "FuelPump":
            case "Garage":
                ctx.Placed[feature.Kind] = feature;
                break;
        }
    }

    private static void BuildCoins(Context ctx, GeneratedLevel level)
    {
        var n = ctx.Layout.Coins;
        if (n == 0) return;
        var parent = SceneObject.Create("Coins", ctx.Root.Transform);
        var start = ctx.AtDistance(StartLineAlong + 20f);
        for (var i = 0; i < n; i++)
        {
            var f = start + (0.97f - start) * (i + 0.5f) / n;
            var lateral = 1.6f * MathF.Sin(i * 0.7f);
            var coin = SceneObject.Create("Coin" + i, parent.Transform);
            coin.Tag = TriggerTags.Coins;
            coin.Transform.Position = ctx.RoadPoint(f) + ctx.Right3(f) * lateral + Vector3.UnitY * 1.1f;
            coin.Transform.Rotation = ctx.Heading(f);
            var trigger = coin.AddComponent<SphereCollider>();
            trigger.Radius = 1.3f;
            trigger.IsTrigger = true;
            Props.CoinVisual(ctx, coin);
            level.Coins.Add(coin);
        }
    }

    private static SceneObject BuildFuelPump(Context ctx)
    {
        var (at, offset) = ctx.Placement("FuelPump", 0.03f, ctx.Layout.RoadWidth / 2f + 7f);
        var pump = SceneObject.Create("FuelPump", ctx.Root.Transform);
        ctx.PlaceBeside(pump, at, offset);
        Props.FuelStation(ctx, pump);
        return pump;
    }

    private static SceneObject BuildGarage(Context ctx)
    {
        var (at, offset) = ctx.Placement("Garage", 0.05f, -(ctx.Layout.RoadWidth / 2f + 9f));
        var garage = SceneObject.Create("Garage", ctx.Root.Transform);
        ctx.PlaceBeside(garage, at, offset);
        Props.GarageBuilding(ctx, garage);
        return garage;
    }

    /// <summary>A trigger volume standing on the road at a fraction, facing along it, its box resting on the ground.</summary>
    internal static SceneObject Volume(Context ctx, SceneObject parent, string name, string tag, float at, float offset, Vector3 size)
    {
        var v = SceneObject.Create(name, parent.Transform);
        v.Tag = tag;
        v.Transform.Position = ctx.RoadPoint(at) + ctx.Right3(at) * offset;
        v.Transform.Rotation = ctx.Heading(at);
        var box = v.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2f, 0);
        box.IsTrigger = true;
        return v;
    }

    /// <summary>Everything the parts of one generation share.</summary>
    internal sealed class Context
    {
        public Context(LevelLayout layout)
        {
            Layout = layout;
            Route = RouteGeometry.FromPairs(layout.Route);
            Shape = new TerrainShape(Route, layout);
            Blend = new GroundBlend(layout, Route, Shape);
            EnvironmentIndex = EnvironmentLook.IndexOf(layout.Environment);
            Materials = new LevelMaterials(EnvironmentIndex);
            Random = new Random(layout.Seed);
        }

        public LevelLayout Layout { get; }
        public RouteGeometry Route { get; }
        public TerrainShape Shape { get; }
        public GroundBlend Blend { get; }
        public int EnvironmentIndex { get; }
        public LevelMaterials Materials { get; }
        public Random Random { get; }
        public SceneObject Root = null!;
        public int ChunkCount;
        /// <summary>The terrain's heights, once the terrain is built.</summary>
        public HeightGrid Heights = null!;
        public Dictionary<string, LevelFeature> Placed { get; } = new();
        public List<MeshRenderer> Flags { get; } = new();

        public float AtDistance(float metres) => Math.Clamp(metres / Route.Length, 0f, 1f);

        /// <summary>
        /// True when the road and its verges cover the ground cell from (min) to (max) x/z: nine
        /// points over it, each within the strip less a margin for the strip's straight pieces
        /// between its rows, and none past either end of the road, where the strip stops square.
        /// </summary>
        public bool UnderRoad(Vector2 min, Vector2 max)
        {
            const float margin = 0.3f;
            var reach = Layout.RoadWidth / 2f + VergeWidth - margin;
            var ends = RoadStep / Route.Length;
            for (var a = 0; a <= 2; a++)
                for (var b = 0; b <= 2; b++)
                {
                    // The centre first: most cells fail there and cost one query.
                    var p = Vector2.Lerp(min, max, 0.5f) + (max - min) * new Vector2(((a + 1) % 3 - 1) * 0.5f, ((b + 1) % 3 - 1) * 0.5f);
                    if (Route.DistanceTo(p, out var f) > reach || f < ends || f > 1f - ends) return false;
                }
            return true;
        }

        public Vector3 RoadPoint(float f)
        {
            var p = Route.PointAt(f);
            return new Vector3(p.X, Shape.RoadHeightAt(f), p.Y);
        }

        public Vector3 Right3(float f)
        {
            var r = Route.RightAt(f);
            return new Vector3(r.X, 0, r.Y);
        }

        public Quaternion Heading(float f)
        {
            var d = Route.DirectionAt(f);
            return Rotations.LookRotation(new Vector3(d.X, 0, d.Y));
        }

        public (float At, float Offset) Placement(string kind, float at, float offset) =>
            Placed.TryGetValue(kind, out var f) ? (f.At, f.Offset == 0 ? offset : f.Offset) : (at, offset);

        /// <summary>Puts an object beside the road at a fraction, on the ground, facing the road.</summary>
        public void PlaceBeside(SceneObject obj, float at, float offset)
        {
            var p = RoadPoint(at) + Right3(at) * offset;
            p.Y = Shape.HeightAt(p.X, p.Z);
            obj.Transform.Position = p;
            obj.Transform.Rotation = Heading(at) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, (offset > 0 ? -90f : 90f) * MathF.PI / 180f);
        }

        public Vector4 GroundColor(float x, float y, float z, Vector3 normal) => Blend.Weights(x, y, z, normal);

        public float Worn(float distance, float mottle = 0f) => Blend.Worn(distance, mottle);
    }
}
