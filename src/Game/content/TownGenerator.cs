/*
 * Builds the town as scene objects under one root that stays inactive until the work is done, and
 * returns a GeneratedTown holding the pieces that later code needs. Generate runs the Build steps
 * in a fixed order, and they share one Ctx: the materials, a single random sequence, the list of
 * occupied ground and two meshes that collect kerbs and road markings. Stops and bays claim ground
 * before houses, and houses before trees, because the later steps test against those claims.
 * Shadows need the finished houses and trees, and the collected meshes are built after the steps
 * that add boxes to them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.openworld;
using Kits.Character;
using Kits.Paths;

namespace Game.content;

/// <summary>What the town generator made: the root and the pieces the open world's components hook into.</summary>
public sealed class GeneratedTown
{
    public required SceneObject Root { get; init; }
    /// <summary>
    /// Generate fills this in last, from the first bay, and the heading with it. Until then it
    /// holds the zero vector.
    /// </summary>
    public Vector3 CharacterSpawn { get; set; }
    public Quaternion CharacterHeading { get; set; } = Quaternion.Identity;
    /// <summary>Where the buses stand at the start: lay-bys beside lane A.</summary>
    public List<(Vector3 Position, Quaternion Rotation)> BusBays { get; } = new();
    /// <summary>
    /// One entry per approach to a junction. StopPoint is the middle of the lane at the stop line,
    /// and Direction is the unit vector of travel towards the junction.
    /// </summary>
    public List<(Traffic_lights_Control Light, Vector3 StopPoint, Vector3 Direction)> Lights { get; } = new();
    /// <summary>
    /// Filled in the order of StopPoints, so an index here matches the index there and the number
    /// in the stop object's name.
    /// </summary>
    public List<PassengerStop> Stops { get; } = new();
    public List<ModeChangeTrigger> ModeTriggers { get; } = new();
    public List<SceneObject> Pickups { get; } = new();
    /// <summary>Where the town's cars start: lane (0 A, 1 B) and metres along it.</summary>
    public List<(int Lane, float Along)> CarStarts { get; } = new();
    /// <summary>
    /// Eight points from high over the town down to a spot behind the character. Generate computes
    /// the last one from the spawn, so it follows when the first bay is moved.
    /// </summary>
    public List<Vector3> IntroPath { get; } = new();
    public EnvTextureChanger? Environment { get; set; }
}

/// <summary>
/// Builds the open world from <see cref="TownLayout"/>: hills that run on beyond the draw distance
/// round a flat town, the ring road and cross streets with kerbed pavements, houses with solid
/// walls, trees and a park, traffic lights on every approach to a junction, passenger stops with
/// their waiting passengers, lay-bys for the buses, coin and health pick-ups, the mode-change
/// points and invisible walls at the edge. Deterministic for a seed; it builds straight into the
/// scene being built.
/// </summary>
public static class TownGenerator
{
    /// <summary>
    /// Used for more than buildings: the edge walls, light poles, shelters, benches, signs and
    /// trees are put on this layer too.
    /// </summary>
    public const int BuildingLayer = 8;
    public const int VehicleLayer = 9;
    public const int CharacterLayer = 10;
    /// <summary>The door volumes of the buses: they meet the character's layer only.</summary>
    public const int DoorLayer = 12;
    public const float ChunkSize = 128f;
    /// <summary>
    /// Cells along one side of a hilly chunk: 128 / 16 gives a height sample every 8 m. Chunks that
    /// test as flat use 2 cells instead.
    /// </summary>
    public const int ChunkCells = 16;

    /// <summary>Passenger stops on lane A (outer side) and the bus lay-bys, as points on the ring.</summary>
    public static readonly Vector3[] StopPoints = { new(50, 0, -TownLayout.HalfZ), new(TownLayout.HalfX, 0, 35), new(-50, 0, TownLayout.HalfZ), new(-TownLayout.HalfX, 0, -35) };
    /// <summary>
    /// Element 0 also decides where the character starts, because Generate measures the spawn back
    /// from it. Reordering this array moves the player as well as the order of BusBays.
    /// </summary>
    public static readonly Vector3[] BayPoints = { new(-45, 0, -TownLayout.HalfZ), new(TownLayout.HalfX, 0, -35), new(50, 0, TownLayout.HalfZ) };
    /// <summary>Metres right of lane A's centre where a parked bus stands.</summary>
    public const float BayOffset = 3.6f;

    /// <summary>
    /// The state shared by the build steps of one Generate call. A new one is made per call, so two
    /// towns share no random sequence, occupied ground or collected meshes; the house meshes are
    /// static and are shared.
    /// </summary>
    private sealed class Ctx
    {
        public required SceneObject Root;
        public required LevelMaterials M;
        /// <summary>
        /// A single sequence that houses, park and trees draw from in turn. An extra or missing
        /// draw in one of them shifts each later value, so the same seed would then give a
        /// different town.
        /// </summary>
        public required Random Rng;
        public readonly Material Asphalt = new("Asphalt") { Texture = "asphalt", Color = new UiColor(0.55f, 0.56f, 0.6f) };
        public readonly Material Pavement = new("Pavement") { Texture = "noise", Color = new UiColor(0.74f, 0.73f, 0.7f) };
        public readonly Material Marking = new("Marking") { Color = new UiColor(0.95f, 0.95f, 0.92f) };
        public readonly Material Shade = new("Shade") { Color = new UiColor(0.04f, 0.05f, 0.1f, 0.4f), Unlit = true };
        public readonly Material Glass = new("Window") { Color = new UiColor(0.35f, 0.5f, 0.62f) };
        public readonly Material Red = new("LampRed") { Color = new UiColor(1f, 0.15f, 0.1f), Unlit = true };
        public readonly Material Yellow = new("LampYellow") { Color = new UiColor(1f, 0.8f, 0.1f), Unlit = true };
        public readonly Material Green = new("LampGreen") { Color = new UiColor(0.2f, 1f, 0.3f), Unlit = true };
        public readonly Material Housing = new("Housing") { Color = new UiColor(0.1f, 0.1f, 0.11f) };
        public readonly Material ShelterRoof = new("Shelter") { Color = new UiColor(0.2f, 0.45f, 0.8f) };
        public readonly Material Health = new("Health") { Color = new UiColor(0.9f, 0.15f, 0.2f), Unlit = true };
        public readonly Material Career = new("Career") { Color = new UiColor(1f, 0.62f, 0.12f), Unlit = true };
        public readonly Material Challenge = new("Challenge") { Color = new UiColor(0.3f, 0.6f, 1f), Unlit = true };
        /// <summary>
        /// Discs of ground already taken by shelters, bays, houses and trees. A step sees just the
        /// claims made before it ran, which is why the order of the calls in Generate matters.
        /// </summary>
        public readonly List<(Vector3 Centre, float Radius)> Occupied = new();
        /// <summary>
        /// Counts the houses built so far. House picks its wall and roof variant from this number
        /// and not from Rng.
        /// </summary>
        public int Houses;
        // Kerbs and road markings are hundreds of small boxes: drawn as one mesh each, they cost one draw call.
        public readonly LowPoly Kerbs = new();
        public readonly LowPoly Markings = new();

        /// <summary>
        /// The spot must be off the roads, with room for the pavement and the radius, and must not
        /// touch an occupied disc: at exactly the sum of the radii it is refused. The distance is
        /// measured in three dimensions, so a difference in height counts as separation too.
        /// </summary>
        public bool Free(Vector3 p, float radius) => !TownLayout.OnRoad(p.X, p.Z, radius + TownLayout.PavementWidth) && Occupied.All(o => Vector3.Distance(o.Centre, p) > o.Radius + radius);
    }

    /// <summary>
    /// The same seed repeats the random draws, and environment picks the starting look: 0 forest, 1
    /// snow, 2 desert, going by the texture sets in BuildEnvironment. The root is switched on at
    /// the very end, when the references between components and the lists in the result are
    /// complete.
    /// </summary>
    public static GeneratedTown Generate(int seed, int environment = 0)
    {
        var root = SceneObject.Create("Town");
        // Held inactive while it is built, so its static renderers can still be merged before they go live.
        root.SetActive(false);
        var ctx = new Ctx { Root = root, M = new LevelMaterials(environment), Rng = new Random(seed) };
        var town = new GeneratedTown { Root = root };
        town.Environment = BuildEnvironment(ctx, environment);
        BuildTerrain(ctx);
        BuildRoads(ctx);
        BuildPavements(ctx);
        BuildWalls(ctx);
        BuildLights(ctx, town);
        BuildStops(ctx, town);
        BuildBays(ctx, town);
        BuildStreetFurniture(ctx);
        BuildHouses(ctx);
        BuildTrees(ctx);
        BuildShadows(ctx);
        BuildPickups(ctx, town);
        BuildModeTriggers(ctx, town);
        // Five cars alternating between the lanes and 137 m apart in the count: lane 0 at 40, lane
        // 1 at 177, lane 0 at 314, lane 1 at 451 and lane 0 at 588 m.
        for (var i = 0; i < 5; i++) town.CarStarts.Add((i % 2, 40f + i * 137f));
        Merged(ctx, "KerbSurfaces", ctx.Kerbs, ctx.Pavement);
        Merged(ctx, "RoadMarkings", ctx.Markings, ctx.Marking);
        StaticBatching.Merge(root, LevelGenerator.BatchRegion, LevelGenerator.BatchVertexBudget);

        var lane = TownLayout.LaneA;
        var bay = lane.Project(BayPoints[0]);
        // The character starts 11 m before the first bay's middle. BayOffset + 2.9 puts it 6.5 m
        // to the right of lane A's centre, so 2.9 m further out than the parked bus, and 0.2 m up
        // so that it does not start inside the ground.
        var spawnAlong = bay - 11f;
        town.CharacterSpawn = lane.PointAt(spawnAlong) + TownLayout.RightOf(lane.DirectionAt(spawnAlong)) * (BayOffset + 2.9f) + Vector3.UnitY * 0.2f;
        town.CharacterHeading = Rotations.LookRotation(lane.DirectionAt(spawnAlong));
        // End of the intro path: 9 m behind the character and 4 m above it, looking from the
        // direction it faces away from.
        var behind = town.CharacterSpawn - lane.DirectionAt(spawnAlong) * 9f + Vector3.UnitY * 4f;
        town.IntroPath.AddRange(new[]
        {
            new Vector3(-200, 70, -190), new Vector3(-90, 55, -140), new Vector3(40, 48, -120), new Vector3(150, 42, -50),
            new Vector3(120, 36, 40), new Vector3(20, 30, -10), new Vector3(-40, 16, -60), behind,
        });
        root.SetActive(true);
        return town;
    }

    /// <summary>
    /// Turns a collected mesh into one object with one renderer. A mesh with no vertices makes no
    /// object at all. Generate calls it after the roads, pavements, lights and bays have added
    /// their boxes, so a new step that adds kerbs or markings has to come before these calls.
    /// </summary>
    private static void Merged(Ctx ctx, string name, LowPoly mesh, Material material)
    {
        if (mesh.VertexCount == 0) return;
        var o = SceneObject.Create(name, ctx.Root.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh.Build(name);
        r.Material = material;
    }

    /// <summary>A box turned by <paramref name="rotation"/> about its centre, added to a merged mesh.</summary>
    private static void OrientedBox(LowPoly mesh, Vector3 centre, Quaternion rotation, Vector3 size)
    {
        // P takes corner signs of -1 or 1, scales them by the half size, turns them and moves them
        // to the centre. For a dash of size (0.15, 0.02, 2.6), P(1, 1, 1) is the centre plus the
        // turned (0.075, 0.01, 1.3). Normals are turned but not moved. Five faces are made and no
        // underside, since these boxes lie on the ground.
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 N(Vector3 v) => Vector3.Transform(v, rotation);
        mesh.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitZ));
        mesh.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), N(-Vector3.UnitZ));
        mesh.Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), N(Vector3.UnitX));
        mesh.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-Vector3.UnitX));
        mesh.Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitY));
    }

    // ---- look ------------------------------------------------------------------------------------

    private static EnvTextureChanger BuildEnvironment(Ctx ctx, int environment)
    {
        var envObj = SceneObject.Create("Environment", ctx.Root.Transform);
        var changer = envObj.AddComponent<EnvTextureChanger>();
        // Makes a light set and a sky material for each environment name, so Lights and skyBox
        // share the same index. Just the set whose index equals environment starts active; an
        // index outside the names would leave the town with none of them active.
        for (var e = 0; e < EnvironmentLook.Names.Length; e++)
        {
            var set = SceneObject.Create("Lights_" + EnvironmentLook.Names[e], envObj.Transform);
            var env = set.AddComponent<SceneEnvironment>();
            EnvironmentLook.Configure(env, e, rain: false);
            env.FogStartFraction = 0.55f;
            set.SetActive(e == environment);
            changer.Lights.Add(set);
            changer.skyBox.Add(new Material("Sky_" + EnvironmentLook.Names[e]) { Color = env.SkyTopColor, Unlit = true });
        }
        changer.envMaterials.AddRange(ctx.M.Shared);
        changer.forestTexture = EnvironmentLook.Textures(0);
        changer.snowTexture = EnvironmentLook.Textures(1);
        changer.desertTexture = EnvironmentLook.Textures(2);
        // The snow object exists in every environment and is merely inactive unless environment is
        // 1, so the changer has something to switch on later. It follows the active camera at an
        // offset, so a 36 m wide spawn area is enough for a far larger town.
        var snow = SceneObject.Create("SnowParticles", new Vector3(0, 12, 0), ctx.Root.Transform);
        ParticleEmitter.AddTo(snow, ParticleKind.Snow).SpawnArea = new Vector3(36f, 2f, 36f);
        snow.AddComponent<FollowActiveCamera>().Offset = new Vector3(0, 10f, 6f);
        snow.SetActive(environment == 1);
        changer.snowParticle = snow;
        return changer;
    }

    private static void BuildTerrain(Ctx ctx)
    {
        var terrain = SceneObject.Create("Terrain", ctx.Root.Transform);
        // The cast rounds down, so the ground covers n whole chunks on either side of the centre.
        // A half extent of 1000 m, for instance, would give n = 7 and ground out to 896 m.
        var n = (int)(TownLayout.GroundHalfExtent / ChunkSize);
        for (var cz = -n; cz < n; cz++)
            for (var cx = -n; cx < n; cx++)
            {
                float x0 = cx * ChunkSize, z0 = cz * ChunkSize;
                // Level chunks need little detail: 2 cells of 64 m against 16 cells of 8 m. The
                // collider below takes the same cell count as the drawn mesh, so both sample the
                // heights on the same grid.
                var flat = IsFlat(x0, z0);
                var cells = flat ? 2 : ChunkCells;
                var chunk = SceneObject.Create($"Chunk_{cx}_{cz}", terrain.Transform);
                var r = chunk.AddComponent<MeshRenderer>();
                r.Mesh = MeshFactory.TerrainChunk(TownLayout.HeightAt, x0, z0, ChunkSize, cells, 8f, GroundShade);
                r.Material = ctx.M.Ground;
                r.Static = true;
                // Only ground the player can reach needs to be solid.
                if (x0 > TownLayout.WallHalfX + 4f || x0 + ChunkSize < -TownLayout.WallHalfX - 4f || z0 > TownLayout.WallHalfZ + 4f || z0 + ChunkSize < -TownLayout.WallHalfZ - 4f) continue;
                // Chunks reach this line when they touch the walled area grown by 4 m. That is the
                // thickness of the edge walls, so there is solid ground right up to their outer
                // faces.
                var (vertices, indices) = GroundCollider(x0, z0, cells);
                var collider = chunk.AddComponent<MeshCollider>();
                collider.Vertices = vertices;
                collider.Indices = indices;
            }
    }

    /// <summary>
    /// Samples 9 by 9 points, 16 m apart and including the chunk's edges. The comparison with zero
    /// is exact, so a single sample that is slightly raised gives the chunk the fine grid.
    /// </summary>
    private static bool IsFlat(float x0, float z0)
    {
        for (var j = 0; j <= 8; j++)
            for (var i = 0; i <= 8; i++)
                if (TownLayout.HeightAt(x0 + i * ChunkSize / 8, z0 + j * ChunkSize / 8) != 0f) return false;
        return true;
    }

    /// <summary>
    /// Passed to the terrain mesh as a callback. The two waves multiply to between -1 and 1, so the
    /// light stays between 0.8 and 1.0 and varies slowly over the ground.
    /// </summary>
    private static Vector4 GroundShade(float x, float y, float z)
    {
        // Blend weights of the ground's palette (no rock, worn or high share), the light in blue.
        var v = 0.9f + 0.1f * MathF.Sin(x * 0.05f + z * 0.03f) * MathF.Cos(z * 0.07f);
        return new Vector4(0f, 0f, v, 0f);
    }

    /// <summary>A chunk's grid with triangles facing up for the physics (front face by cross(b − a, c − a)).</summary>
    private static (Vector3[] Vertices, int[] Indices) GroundCollider(float x0, float z0, int cells)
    {
        // One more vertex than cells along a side, stored row by row with z as the row: vertex (i,
        // j) is at j * n + i. A flat chunk has 9 vertices and 24 indices, a hilly one 289 and
        // 1536.
        var n = cells + 1;
        var step = ChunkSize / cells;
        var v = new Vector3[n * n];
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
            {
                var x = x0 + i * step;
                var z = z0 + j * step;
                v[j * n + i] = new Vector3(x, TownLayout.HeightAt(x, z), z);
            }
        var idx = new int[cells * cells * 6];
        var t = 0;
        for (var j = 0; j < cells; j++)
            for (var i = 0; i < cells; i++)
            {
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                // The order a, c, b makes the triangle face up: c - a points along +Z and b - a
                // along +X, and their cross product is +Y. Swapping two indices would turn the
                // ground's front face down.
                idx[t++] = a; idx[t++] = c; idx[t++] = b;
                idx[t++] = b; idx[t++] = c; idx[t++] = d;
            }
        return (v, idx);
    }

    // ---- roads --------------------------------------------------------------------------------------

    private static void BuildRoads(Ctx ctx)
    {
        var roads = SceneObject.Create("Roads", ctx.Root.Transform);
        var ring = new PolylinePath(TownLayout.RingCentreLine, closed: true);
        var surface = new LowPoly();
        const float step = 3f;
        var half = TownLayout.RingWidth / 2f;
        // Lays the ring as 3 m strips. A strip's far edge is computed exactly like the next one's
        // near edge, so they meet without cracks, also on bends. The last strip asks for a point
        // beyond ring.Length and relies on the closed path carrying on round the loop.
        for (var d = 0f; d < ring.Length; d += step)
        {
            var a = ring.PointAt(d);
            var b = ring.PointAt(d + step);
            var ra = TownLayout.RightOf(ring.DirectionAt(d)) * half;
            var rb = TownLayout.RightOf(ring.DirectionAt(d + step)) * half;
            var lift = Vector3.UnitY * 0.03f;
            surface.Quad(a - ra + lift, a + ra + lift, b + rb + lift, b - rb + lift, Vector3.UnitY);
        }
        var sh = TownLayout.StreetWidth / 2f;
        // Flat layers are stacked a few millimetres apart so they do not flicker where they
        // overlap: ring at 0.03, cross streets at 0.035, and markings centred on 0.045 with their
        // tops at 0.055. The road mesh gets no collider; what is solid here is the ground under
        // it.
        var lift2 = Vector3.UnitY * 0.035f;
        // The cross streets run from the ring's centre line on one side to that on the other, so
        // their ends lie over the ring and no gap shows at the T-junctions.
        surface.Quad(new Vector3(-sh, 0, -TownLayout.HalfZ) + lift2, new Vector3(sh, 0, -TownLayout.HalfZ) + lift2, new Vector3(sh, 0, TownLayout.HalfZ) + lift2, new Vector3(-sh, 0, TownLayout.HalfZ) + lift2, Vector3.UnitY);
        surface.Quad(new Vector3(-TownLayout.HalfX, 0, -sh) + lift2, new Vector3(TownLayout.HalfX, 0, -sh) + lift2, new Vector3(TownLayout.HalfX, 0, sh) + lift2, new Vector3(-TownLayout.HalfX, 0, sh) + lift2, Vector3.UnitY);
        var r = roads.AddComponent<MeshRenderer>();
        r.Mesh = surface.Build("roads");
        r.Material = ctx.Asphalt;

        var marks = SceneObject.Create("Markings", roads.Transform);
        // A dash every 7 m along the ring. Dashes are 2.6 m long, so 4.4 m stays bare between two
        // of them, and those within 9 m of a junction's centre are left out.
        for (var d = 0f; d < ring.Length; d += 7f)
        {
            var p = ring.PointAt(d);
            if (NearJunction(p, 9f)) continue;
            Dash(ctx, marks, p, ring.DirectionAt(d));
        }
        for (var s = -TownLayout.HalfZ + 8f; s < TownLayout.HalfZ - 6f; s += 7f)
        {
            if (!NearJunction(new Vector3(0, 0, s), 8f)) Dash(ctx, marks, new Vector3(0, 0, s), Vector3.UnitZ);
        }
        for (var s = -TownLayout.HalfX + 8f; s < TownLayout.HalfX - 6f; s += 7f)
        {
            if (!NearJunction(new Vector3(s, 0, 0), 8f)) Dash(ctx, marks, new Vector3(s, 0, 0), Vector3.UnitX);
        }
    }

    /// <summary>
    /// LookRotation turns +Z to the direction of the road, so the 2.6 m in the size's Z runs along
    /// the lane and the 0.15 m in X across it.
    /// </summary>
    private static void Dash(Ctx ctx, SceneObject parent, Vector3 at, Vector3 direction)
    {
        OrientedBox(ctx.Markings, at + Vector3.UnitY * 0.045f, Rotations.LookRotation(direction), new Vector3(0.15f, 0.02f, 2.6f));
    }

    /// <summary>
    /// The radius counts from the junction's centre point and not from the edge of the crossing, so
    /// callers include half the road's width in it where that matters.
    /// </summary>
    private static bool NearJunction(Vector3 p, float radius) => TownLayout.Junctions.Any(j => Vector3.Distance(j, p) < radius);

    private static void BuildPavements(Ctx ctx)
    {
        var parent = SceneObject.Create("Pavements", ctx.Root.Transform);
        // One kerb per piece of the ring's centre line: long on the straights, short round the corners.
        var line = TownLayout.RingCentreLine;
        // Distance from the ring's centre line to the middle of its pavement. It is added to the
        // right for the outer kerb and taken away for the inner one, as the right of the ring's
        // direction is its outer side.
        var off = TownLayout.RingWidth / 2f + TownLayout.PavementWidth / 2f;
        for (var i = 0; i < line.Count; i++)
        {
            var a = line[i];
            // The modulo joins the last point back to the first and closes the ring. Neighbouring
            // points must differ, because normalizing a zero vector gives NaN and the kerb would
            // have no valid position.
            var b = line[(i + 1) % line.Count];
            var dir = Vector3.Normalize(b - a);
            var right = TownLayout.RightOf(dir);
            var length = Vector3.Distance(a, b);
            // The outer kerb is left open within 9 m of a bay, where the bus stands. Pieces are
            // made 0.35 m longer than their run, 0.175 m at either end, so that kerbs of
            // neighbouring segments overlap and show no joint at a bend.
            foreach (var (from, to) in Pieces(a, dir, length, p => BayPoints.Any(bay => Vector3.Distance(bay, p) < 9f)))
                Kerb(ctx, parent, a + dir * ((from + to) / 2f) + right * off, dir, to - from + 0.35f, TownLayout.PavementWidth);
            // The inner kerb opens instead where a cross street joins the ring: half the street's
            // width plus 0.6 m to either side of the junction's centre.
            foreach (var (from, to) in Pieces(a, dir, length, p => NearJunction(p, TownLayout.StreetWidth / 2f + 0.6f)))
                Kerb(ctx, parent, a + dir * ((from + to) / 2f) - right * off, dir, to - from + 0.35f, TownLayout.PavementWidth);
        }
        var so = TownLayout.StreetWidth / 2f + TownLayout.PavementWidth / 2f;
        var ringInner = TownLayout.RingWidth / 2f + TownLayout.PavementWidth;
        // Street kerbs stop here, at the outer edge of the crossing street's pavement. At their
        // far ends ringInner stops them at the inner edge of the ring's pavement, so the kerbs do
        // not run across a road.
        var crossGap = TownLayout.StreetWidth / 2f + TownLayout.PavementWidth;
        foreach (var side in new[] { -1f, 1f })
        {
            StreetKerbs(ctx, parent, new Vector3(side * so, 0, 0), Vector3.UnitZ, -TownLayout.HalfZ + ringInner, TownLayout.HalfZ - ringInner, crossGap);
            StreetKerbs(ctx, parent, new Vector3(0, 0, side * so), Vector3.UnitX, -TownLayout.HalfX + ringInner, TownLayout.HalfX - ringInner, crossGap);
        }
    }

    /// <summary>The runs of a segment (metres from its start) outside the gaps <paramref name="gap"/> marks, tested every metre.</summary>
    private static IEnumerable<(float From, float To)> Pieces(Vector3 start, Vector3 dir, float length, Func<Vector3, bool> gap)
    {
        // Holds the start of the open run, or null inside a gap. With a length of 10.4 and a gap
        // at 4, 5 and 6 m, the run from 0 is returned as (0, 4), a new one starts at 7, and the
        // line after the loop returns (7, 10.4). Runs of 0.5 m or less are dropped, so a segment
        // that short gives nothing.
        float? from = null;
        for (var d = 0f; d <= length; d += 1f)
        {
            var open = !gap(start + dir * d);
            if (open && from is null) from = d;
            if (!open && from is { } f) { if (d - f > 0.5f) yield return (f, d); from = null; }
        }
        if (from is { } last && length - last > 0.5f) yield return (last, length);
    }

    /// <summary>Kerbs along a straight street at <paramref name="line"/> (its lateral offset), from..to along <paramref name="along"/>, with a gap round the centre crossing.</summary>
    private static void StreetKerbs(Ctx ctx, SceneObject parent, Vector3 line, Vector3 along, float from, float to, float gap)
    {
        // Two runs, one on either side of the centre crossing. With from -60, to 60 and a gap of 8
        // they are (-60, -8) and (8, 60), each 52 m long and centred on -34 and 34. A run with no
        // length left is skipped.
        foreach (var (a, b) in new[] { (from, -gap), (gap, to) })
        {
            var length = b - a;
            if (length <= 0f) continue;
            Kerb(ctx, parent, line + along * ((a + b) / 2f), along, length, TownLayout.PavementWidth);
        }
    }

    /// <summary>
    /// The kerb's object carries just the collider; what is seen goes into ctx.Kerbs with the same
    /// position, rotation and size. Change both together, or the player will bump into something
    /// other than what is drawn. The centre is raised by half the height so the box stands on the
    /// ground.
    /// </summary>
    private static void Kerb(Ctx ctx, SceneObject parent, Vector3 centre, Vector3 direction, float length, float width)
    {
        var kerb = SceneObject.Create("Kerb", parent.Transform);
        kerb.Transform.Position = centre + Vector3.UnitY * (TownLayout.KerbHeight / 2f);
        kerb.Transform.Rotation = Rotations.LookRotation(direction);
        kerb.AddComponent<BoxCollider>().Size = new Vector3(width, TownLayout.KerbHeight, length);
        OrientedBox(ctx.Kerbs, kerb.Transform.Position, kerb.Transform.Rotation, new Vector3(width, TownLayout.KerbHeight, length));
    }

    private static void BuildWalls(Ctx ctx)
    {
        var walls = SceneObject.Create("WorldEdge", ctx.Root.Transform);
        const float h = 80f;
        void Wall(Vector3 c, Vector3 size)
        {
            var w = SceneObject.Create("Wall", c, walls.Transform);
            w.Layer = BuildingLayer;
            w.AddComponent<BoxCollider>().Size = size;
        }
        // The wall is 4 m thick and centred 2 m beyond the limit, so its inner face lies exactly
        // on WallHalfX. It spans heights from -10 to 70 m. The extra 8 m of length carries it 4 m
        // past either end, which closes the corners against the other pair.
        Wall(new Vector3(TownLayout.WallHalfX + 2f, h / 2f - 10f, 0), new Vector3(4f, h, 2f * TownLayout.WallHalfZ + 8f));
        Wall(new Vector3(-TownLayout.WallHalfX - 2f, h / 2f - 10f, 0), new Vector3(4f, h, 2f * TownLayout.WallHalfZ + 8f));
        Wall(new Vector3(0, h / 2f - 10f, TownLayout.WallHalfZ + 2f), new Vector3(2f * TownLayout.WallHalfX + 8f, h, 4f));
        Wall(new Vector3(0, h / 2f - 10f, -TownLayout.WallHalfZ - 2f), new Vector3(2f * TownLayout.WallHalfX + 8f, h, 4f));
    }

    // ---- junctions --------------------------------------------------------------------------------------

    private static void BuildLights(Ctx ctx, GeneratedTown town)
    {
        var parent = SceneObject.Create("TrafficLights", ctx.Root.Transform);
        var x = Vector3.UnitX;
        var z = Vector3.UnitZ;
        var ringLane = TownLayout.RingLaneOffset;
        var streetLane = TownLayout.StreetLaneOffset;
        // A row is the junction's index, the direction of travel towards it, the lane's distance
        // from the road's centre and half the road's width. The T-junctions 0 to 3 have two
        // approaches on the ring and one from their street; the centre crossing, 4, has four,
        // which makes 16 lights.
        var approaches = new List<(int Junction, Vector3 Direction, float Lane, float RoadHalf)>
        {
            (0, x, ringLane, TownLayout.RingWidth / 2f), (0, -x, ringLane, TownLayout.RingWidth / 2f), (0, -z, streetLane, TownLayout.StreetWidth / 2f),
            (1, z, ringLane, TownLayout.RingWidth / 2f), (1, -z, ringLane, TownLayout.RingWidth / 2f), (1, x, streetLane, TownLayout.StreetWidth / 2f),
            (2, -x, ringLane, TownLayout.RingWidth / 2f), (2, x, ringLane, TownLayout.RingWidth / 2f), (2, z, streetLane, TownLayout.StreetWidth / 2f),
            (3, -z, ringLane, TownLayout.RingWidth / 2f), (3, z, ringLane, TownLayout.RingWidth / 2f), (3, -x, streetLane, TownLayout.StreetWidth / 2f),
            (4, x, streetLane, TownLayout.StreetWidth / 2f), (4, -x, streetLane, TownLayout.StreetWidth / 2f), (4, z, streetLane, TownLayout.StreetWidth / 2f), (4, -z, streetLane, TownLayout.StreetWidth / 2f),
        };
        var n = 0;
        foreach (var (j, d, lane, roadHalf) in approaches)
        {
            var right = TownLayout.RightOf(d);
            // From the junction's centre, back against the direction of travel to the stop line,
            // then right into the lane. The volume, pole, painted line and the result's entry are
            // placed from this one point.
            var stop = TownLayout.Junctions[j] - d * TownLayout.StopLineBack + right * lane;
            var volume = SceneObject.Create($"Light{n++}_J{j}", parent.Transform);
            // The volume is centred half its length behind the stop line, so it covers the
            // approach from that line back over ApproachLength and does not reach into the
            // junction.
            volume.Transform.Position = stop - d * (TownLayout.ApproachLength / 2f);
            volume.Transform.Rotation = Rotations.LookRotation(d);
            var box = volume.AddComponent<BoxCollider>();
            // The lane's centre is lane metres from the road's centre, so a width of 2 * lane -
            // 0.2 runs from 0.1 m to 2 * lane - 0.1 m right of it. That keeps the trigger out of
            // the oncoming lane. The box is raised 2 m so its 4 m of height start at the road.
            box.Size = new Vector3(2f * lane - 0.2f, 4f, TownLayout.ApproachLength);
            box.Center = new Vector3(0, 2f, 0);
            box.IsTrigger = true;
            var control = volume.AddComponent<Traffic_lights_Control>();

            var pole = SceneObject.Create("Pole", parent.Transform);
            pole.Layer = BuildingLayer;
            // Taking lane away from roadHalf gives the distance from the lane's centre to the
            // road's edge, and 0.9 m more puts the pole on the pavement. It is turned against the
            // direction of travel so its lamps face the drivers.
            pole.Transform.Position = stop + right * (roadHalf - lane + 0.9f);
            pole.Transform.Rotation = Rotations.LookRotation(-d);
            Props.Static(Props.Part(pole, "Post", PropMeshes.Post, ctx.Housing, Vector3.Zero, new Vector3(0.6f, 3.6f, 0.6f)));
            Props.Static(Props.Part(pole, "Head", PropMeshes.Beam, ctx.Housing, new Vector3(0, 4.1f, 0), new Vector3(0.5f, 1.35f, 0.3f)));
            pole.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 8f, 0.3f);
            // Lamps sit 0.45 m apart in the housing with red on top. The control gets each one as
            // an object of its own so it can be shown or hidden separately.
            control.red = Lamp(pole, "Red", ctx.Red, 4.55f);
            control.yellow = Lamp(pole, "Yellow", ctx.Yellow, 4.1f);
            control.green = Lamp(pole, "Green", ctx.Green, 3.65f);
            OrientedBox(ctx.Markings, stop + Vector3.UnitY * 0.045f, Rotations.LookRotation(d), new Vector3(2f * lane - 0.4f, 0.02f, 0.4f));
            town.Lights.Add((control, stop, d));
        }
    }

    /// <summary>
    /// The lamp starts hidden and, unlike the post and the head, is not passed to Props.Static,
    /// because it has to be switched while the game runs.
    /// </summary>
    private static SceneObject Lamp(SceneObject pole, string name, Material material, float height)
    {
        var lamp = Props.Part(pole, name, PropMeshes.Beam, material, new Vector3(0, height, 0.16f), new Vector3(0.32f, 0.32f, 0.06f));
        lamp.SetActive(false);
        return lamp;
    }

    // ---- stops and bays --------------------------------------------------------------------------------

    private static void BuildStops(Ctx ctx, GeneratedTown town)
    {
        var lane = TownLayout.LaneA;
        var colours = new[]
        {
            new FigureColours(new UiColor(0.2f, 0.6f, 0.3f), new UiColor(0.2f, 0.2f, 0.25f), new UiColor(0.9f, 0.72f, 0.58f), new UiColor(0.1f, 0.08f, 0.05f)),
            new FigureColours(new UiColor(0.85f, 0.75f, 0.2f), new UiColor(0.3f, 0.3f, 0.5f), new UiColor(0.6f, 0.42f, 0.3f), new UiColor(0.2f, 0.12f, 0.08f)),
            new FigureColours(new UiColor(0.6f, 0.25f, 0.7f), new UiColor(0.15f, 0.15f, 0.18f), new UiColor(0.85f, 0.65f, 0.5f), new UiColor(0.7f, 0.55f, 0.3f)),
            new FigureColours(new UiColor(0.2f, 0.45f, 0.85f), new UiColor(0.35f, 0.25f, 0.2f), new UiColor(0.45f, 0.3f, 0.22f), new UiColor(0.05f, 0.05f, 0.05f)),
        };
        for (var s = 0; s < StopPoints.Length; s++)
        {
            // Turns the stop's point into metres along lane A. The positions below are offsets
            // from this distance, so moving a point in StopPoints moves trigger, shelter, paths
            // and passengers together.
            var along = lane.Project(StopPoints[s]);
            var dir = lane.DirectionAt(along);
            var right = TownLayout.RightOf(dir);
            var stop = SceneObject.Create("PassengerStop" + s, ctx.Root.Transform);
            stop.Tag = Game.gameplay.TriggerTags.PessengerPick;
            // The trigger's centre is 3 m past the stop's point and the box is 6 m long, so on a
            // straight it covers the lane from that point to 6 m beyond it. The transform must be
            // set before the paths are made, because PathObject converts their points into this
            // object's space.
            stop.Transform.Position = lane.PointAt(along + 3f);
            stop.Transform.Rotation = Rotations.LookRotation(dir);
            var box = stop.AddComponent<BoxCollider>();
            box.Size = new Vector3(4f, 4f, 6f);
            box.Center = new Vector3(0, 2f, 0);
            box.IsTrigger = true;
            var component = stop.AddComponent<PassengerStop>();

            // The shelter stands on the pavement by where the bus's door stops.
            var kerbSide = TownLayout.RingWidth / 2f - TownLayout.RingLaneOffset;
            // kerbSide is the distance from the lane's centre to the road's outer edge, so the
            // shelter's middle stands 2.2 m in from the kerb. The 6 m disc claimed for it below
            // keeps the outer row of houses away.
            var shelterAt = lane.PointAt(along - 2.5f) + right * (kerbSide + 2.2f);
            var shelter = SceneObject.Create("Shelter", ctx.Root.Transform);
            shelter.Layer = BuildingLayer;
            shelter.Transform.Position = shelterAt;
            shelter.Transform.Rotation = Rotations.LookRotation(dir);
            Props.Part(shelter, "Roof", PropMeshes.Beam, ctx.ShelterRoof, new Vector3(0.3f, 2.6f, 0), new Vector3(1.8f, 0.12f, 4.2f));
            Props.Part(shelter, "Back", PropMeshes.Beam, ctx.Glass, new Vector3(1.1f, 1.4f, 0), new Vector3(0.08f, 2.2f, 4f));
            Props.Part(shelter, "Bench", PropMeshes.Beam, ctx.M.Fence, new Vector3(0.7f, 0.6f, 0), new Vector3(0.5f, 0.1f, 3f));
            Props.Part(shelter, "Sign", PropMeshes.Post, ctx.Housing, new Vector3(-0.6f, 0, 2.6f), new Vector3(0.3f, 2.8f, 0.3f));
            Props.Part(shelter, "SignPlate", PropMeshes.Beam, ctx.ShelterRoof, new Vector3(-0.6f, 2.9f, 2.6f), new Vector3(0.1f, 0.7f, 0.7f));
            Props.Static(shelter);
            var wall = shelter.AddComponent<BoxCollider>();
            wall.Size = new Vector3(0.2f, 2.4f, 4f);
            wall.Center = new Vector3(1.1f, 1.2f, 0);
            ctx.Occupied.Add((shelterAt, 6f));

            var paths = stop.AddComponent<PickdroppathHandler>();
            // One point on the pavement, 0.6 m past the road's edge, serves for both boarding and
            // leaving on the right. The left-hand paths use a point 1 m beyond the ring's centre
            // line, at road height. Each of these paths has a single point here.
            var kerb = lane.PointAt(along - 1.2f) + right * (kerbSide + 0.6f) + Vector3.UnitY * TownLayout.KerbHeight;
            paths.Pickrighpath = PathObject(stop, "Pickrighpath", kerb);
            paths.Droprightpath = PathObject(stop, "Droprightpath", kerb);
            var farKerb = lane.PointAt(along - 1.2f) - right * (TownLayout.RingLaneOffset + 1f);
            paths.Pickleftpath = PathObject(stop, "Pickleftpath", farKerb);
            paths.Dropleftpath = PathObject(stop, "Dropleftpath", farKerb);
            paths.dropdriverpath = PathObject(stop, "dropdriverpath", lane.PointAt(along + 2f) - right * 1.6f);
            component.Paths = paths;

            // Two passengers wait at stops 0 and 2, three at stops 1 and 3. Four figures are made
            // at each stop all the same, and the rest start inactive.
            var waiting = 2 + s % 2;
            for (var p = 0; p < 4; p++)
            {
                // Lines the figures up along the shelter at -1.4, -0.45, 0.5 and 1.45 m from its
                // middle, standing on the raised pavement and turned towards the road.
                var spot = shelterAt - right * 0.3f + dir * (-1.4f + p * 0.95f) + Vector3.UnitY * TownLayout.KerbHeight;
                var figure = SceneObject.Create($"Passenger{p}", stop.Transform.Parent);
                figure.Name = $"{stop.Name}_Passenger{p}";
                figure.Transform.Position = spot;
                figure.Transform.Rotation = Rotations.LookRotation(-right);
                // Starting the colours at the stop's number varies the order: stop 0 uses 0, 1, 2,
                // 3 and stop 1 uses 1, 2, 3, 0.
                var pose = CharacterBuilder.Figure(figure, colours[(s + p) % colours.Length]);
                var walker = figure.AddComponent<PathWalker>();
                walker.Speed = 1.6f;
                walker.Enabled = false;
                // Reads the walker's speed anew whenever the pose asks for it. walker is declared
                // inside the loop, so each figure's function keeps its own walker and not the last
                // one made.
                pose.SpeedSource = () => walker.CurrentSpeed;
                // Passengers, WaitingSpots and Routes are filled together, so index p means the
                // same figure in all three, including figures that start inactive. A route begins
                // with just the waiting spot as its point.
                component.Passengers.Add(walker);
                component.WaitingSpots.Add(spot);
                component.Routes.Add(PathObject(ctx.Root, $"{stop.Name}_Route{p}", spot));
                figure.SetActive(p < waiting);
            }
            town.Stops.Add(component);
        }
    }

    /// <summary>
    /// Takes world positions and stores them relative to the new object, so the path moves with its
    /// parent. The parent must already stand where it belongs, or the stored points will shift when
    /// it is moved afterwards.
    /// </summary>
    private static WaypointPath PathObject(SceneObject parent, string name, params Vector3[] worldPoints)
    {
        var o = SceneObject.Create(name, parent.Transform);
        var path = o.AddComponent<WaypointPath>();
        path.Points = worldPoints.Select(p => o.Transform.InverseTransformPoint(p)).ToList();
        return path;
    }

    private static void BuildBays(Ctx ctx, GeneratedTown town)
    {
        var lane = TownLayout.LaneA;
        foreach (var b in BayPoints)
        {
            var along = lane.Project(b);
            var dir = lane.DirectionAt(along);
            var at = lane.PointAt(along) + TownLayout.RightOf(dir) * BayOffset;
            // Added in the order of BayPoints, facing along the lane. The position is the lane's
            // centre moved BayOffset to the right.
            town.BusBays.Add((at, Rotations.LookRotation(dir)));
            // A 10 m disc keeps houses and trees off the bay. With the 5 m the outer houses ask
            // for, a house's centre ends up more than 15 m away.
            ctx.Occupied.Add((at, 10f));
            // Bay markings: a painted box the bus stands in.
            foreach (var end in new[] { -7f, 7f })
                OrientedBox(ctx.Markings, at + dir * end + Vector3.UnitY * 0.045f, Rotations.LookRotation(dir), new Vector3(3.2f, 0.02f, 0.3f));
        }
    }

    // ---- street furniture ------------------------------------------------------------------------------

    /// <summary>Metres from a pavement's outer edge to a lamp post's or sign's centre.</summary>
    private const float FurnitureInset = 0.45f;

    /// <summary>
    /// Street lights along the ring's outer pavement and both sides of the cross streets, a bench
    /// beside every third, and a name sign at each junction's corner: all on the pavement's far
    /// half, clear of the junctions (their traffic lights), the stops and the bays (where the bus
    /// pulls in and the walker starts), made of the town's existing materials, so the static batches
    /// merge them with the shelters and poles (a lamp glass of its own cost a draw per region).
    /// </summary>
    private static void BuildStreetFurniture(Ctx ctx)
    {
        var parent = SceneObject.Create("StreetFurniture", ctx.Root.Transform);
        var ring = new PolylinePath(TownLayout.RingCentreLine, closed: true);
        var ringOut = TownLayout.RingWidth / 2f + TownLayout.PavementWidth - FurnitureInset;
        var n = 0;
        for (var d = 12f; d < ring.Length; d += 30f)
        {
            var c = ring.PointAt(d);
            if (NearJunction(c, 18f) || StopPoints.Any(s => Vector3.Distance(s, c) < 14f) || BayPoints.Any(b => Vector3.Distance(b, c) < 20f)) continue;
            var outward = TownLayout.RightOf(ring.DirectionAt(d));
            // n goes up just for lights that are really placed, as the skipped spots leave the
            // loop body earlier. The second light of each three gets a bench: numbers 1, 4, 7 and
            // so on.
            StreetLight(ctx, parent, c + outward * ringOut, -outward, bench: n++ % 3 == 1);
        }
        var streetOut = TownLayout.StreetWidth / 2f + TownLayout.PavementWidth - FurnitureInset;
        var side = 1f;
        foreach (var (along, extent) in new[] { (Vector3.UnitZ, TownLayout.HalfZ), (Vector3.UnitX, TownLayout.HalfX) })
        {
            var across = TownLayout.RightOf(along);
            // The side changes in the loop's own step, so it also changes after a spot that was
            // skipped near a junction. It is not reset between the two streets, so the second one
            // carries on with the side the first one left.
            for (var s = -extent + 20f; s < extent - 18f; s += 26f, side = -side)
            {
                var c = along * s;
                if (NearJunction(c, 18f)) continue;
                StreetLight(ctx, parent, c + across * side * streetOut, -across * side, bench: false);
            }
        }
        // A name sign at one corner of each junction: the T-junctions' on the ring's outer pavement, across from their street.
        for (var j = 0; j < TownLayout.Junctions.Length; j++)
        {
            var centre = TownLayout.Junctions[j];
            // Junction 4 is the crossing at the town's centre, where there is no outward direction
            // to normalize, so its corner is given directly. The others go outward from the town's
            // centre to the ring's far pavement and then 3 m sideways.
            var at = j == 4
                ? new Vector3(streetOut, 0, streetOut)
                : centre + Vector3.Normalize(centre) * ringOut + TownLayout.RightOf(Vector3.Normalize(centre)) * 3f;
            StreetSign(ctx, parent, at, j);
        }
    }

    /// <summary>A lamp post at <paramref name="at"/> with its arm over <paramref name="towardRoad"/>, and a bench facing the road beside it when asked.</summary>
    private static void StreetLight(Ctx ctx, SceneObject parent, Vector3 at, Vector3 towardRoad, bool bench)
    {
        var post = SceneObject.Create("StreetLight", parent.Transform);
        post.Layer = BuildingLayer;
        post.Transform.Position = at + Vector3.UnitY * TownLayout.KerbHeight;
        // Turns local +Z towards the road. The arm and the head are offset along +Z, so they hang
        // over the roadway, while the collider covers just the upright pole.
        post.Transform.Rotation = Rotations.LookRotation(towardRoad);
        Props.Part(post, "Foot", PropMeshes.Beam, ctx.Housing, new Vector3(0, 0.25f, 0), new Vector3(0.36f, 0.5f, 0.36f));
        Props.Part(post, "Pole", PropMeshes.Post, ctx.Housing, Vector3.Zero, new Vector3(0.5f, 6f, 0.5f));
        Props.Part(post, "Arm", PropMeshes.Beam, ctx.Housing, new Vector3(0, 5.9f, 0.7f), new Vector3(0.12f, 0.12f, 1.5f));
        Props.Part(post, "Head", PropMeshes.Beam, ctx.Housing, new Vector3(0, 5.85f, 1.45f), new Vector3(0.42f, 0.2f, 0.75f));
        var pole = post.AddComponent<BoxCollider>();
        pole.Size = new Vector3(0.3f, 6f, 0.3f);
        pole.Center = new Vector3(0, 3f, 0);
        if (bench)
        {
            // Beside the post, its back to the houses, seat towards the road.
            var b = SceneObject.Create("Bench", post.Transform);
            b.Layer = BuildingLayer;
            b.Transform.LocalPosition = new Vector3(2.2f, 0, 0.2f);
            Props.Part(b, "Seat", PropMeshes.Beam, ctx.M.Fence, new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.45f));
            Props.Part(b, "Back", PropMeshes.Beam, ctx.M.Fence, new Vector3(0, 0.75f, -0.22f), new Vector3(1.8f, 0.4f, 0.06f));
            foreach (var x in new[] { -0.75f, 0.75f })
                Props.Part(b, "Leg", PropMeshes.Beam, ctx.Housing, new Vector3(x, 0.22f, -0.05f), new Vector3(0.08f, 0.44f, 0.45f));
            var seat = b.AddComponent<BoxCollider>();
            seat.Size = new Vector3(1.8f, 0.95f, 0.5f);
            seat.Center = new Vector3(0, 0.48f, -0.05f);
        }
        Props.Static(post);
    }

    /// <summary>A street-name sign: a post with two plates crossed at its top, turned by the junction's number.</summary>
    private static void StreetSign(Ctx ctx, SceneObject parent, Vector3 at, int junction)
    {
        var sign = SceneObject.Create("StreetSign", parent.Transform);
        sign.Layer = BuildingLayer;
        sign.Transform.Position = at + Vector3.UnitY * TownLayout.KerbHeight;
        // A quarter turn per junction number: 0, 90, 180, 270 and 360 degrees. The plates stand at
        // right angles and at different heights, so a quarter turn swaps the directions of the
        // upper and the lower one.
        sign.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, junction * MathF.PI / 2f);
        Props.Part(sign, "Post", PropMeshes.Post, ctx.Housing, Vector3.Zero, new Vector3(0.35f, 2.9f, 0.35f));
        Props.Part(sign, "PlateA", PropMeshes.Beam, ctx.ShelterRoof, new Vector3(0, 2.75f, 0), new Vector3(1.3f, 0.32f, 0.05f));
        Props.Part(sign, "PlateB", PropMeshes.Beam, ctx.ShelterRoof, new Vector3(0, 2.35f, 0), new Vector3(0.05f, 0.32f, 1.3f));
        var post = sign.AddComponent<BoxCollider>();
        post.Size = new Vector3(0.2f, 3f, 0.2f);
        post.Center = new Vector3(0, 1.5f, 0);
        Props.Static(sign);
    }

    // ---- buildings and trees ---------------------------------------------------------------------

    private static void BuildHouses(Ctx ctx)
    {
        var parent = SceneObject.Create("Houses", ctx.Root.Transform);
        // The building land of a quarter lies between inner, the edge of the street's pavement,
        // and outerEdge, the inner edge of the ring's pavement. Both are measured from the town's
        // centre.
        var inner = TownLayout.StreetWidth / 2f + TownLayout.PavementWidth;
        var outerEdge = TownLayout.HalfZ - TownLayout.RingWidth / 2f - TownLayout.PavementWidth;
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
            {
                // The quarter with positive x and z is the park. It comes last in these loops, so
                // the draws for its trees follow those for the houses of the other three quarters.
                if (sx > 0 && sz > 0) { Park(ctx, parent); continue; }
                // Houses are at most 10 m wide and stand 13 m apart, so at least 3 m stays free
                // between neighbours.
                for (var x = inner + 7f; x < TownLayout.HalfX - 12f; x += 13f)
                {
                    // One row faces the ring and the next faces the cross street, both with their
                    // centres 6.5 m from the pavement. The deepest house is 8.5 m, so at least
                    // 2.25 m is left in front of its wall.
                    House(ctx, parent, new Vector3(sx * x, 0, sz * (outerEdge - 6.5f)), new Vector3(0, 0, sz));
                    House(ctx, parent, new Vector3(sx * x, 0, sz * (inner + 6.5f)), new Vector3(0, 0, -sz));
                }
            }
        // A row outside the ring, facing it, wherever stops and bays leave room.
        var ring = new PolylinePath(TownLayout.RingCentreLine, closed: true);
        for (var d = 0f; d < ring.Length; d += 15f)
        {
            var c = ring.PointAt(d);
            var dir = ring.DirectionAt(d);
            if (MathF.Abs(dir.X) > 0.05f && MathF.Abs(dir.Z) > 0.05f) continue; // corners
            var at = c + TownLayout.RightOf(dir) * (TownLayout.RingWidth / 2f + TownLayout.PavementWidth + 8.5f);
            // A house's centre must be more than 5 m plus the disc's radius away: over 11 m from a
            // shelter and over 15 m from a bay. A spot that fails is left empty and draws no
            // random numbers.
            if (!ctx.Occupied.All(o => Vector3.Distance(o.Centre, at) > o.Radius + 5f)) continue;
            House(ctx, parent, at, -TownLayout.RightOf(dir));
        }
    }

    /// <summary>
    /// A house's walls, 1 m each way on the ground, front towards +Z: a door under a small canopy,
    /// two windows in white frames below and two above, in one of a few wall tints (vertex colours
    /// times the wall texture). Windows and door are flat quads on the front, not boxes: fewer
    /// triangles than a plain box with boxed openings.
    /// </summary>
    private static readonly Mesh[] HouseBodies =
    [
        BuildHouseBody(new Vector4(1f, 0.95f, 0.86f, 1f)),
        BuildHouseBody(new Vector4(0.82f, 0.9f, 0.98f, 1f)),
        BuildHouseBody(new Vector4(0.86f, 0.95f, 0.8f, 1f)),
        BuildHouseBody(new Vector4(1f, 0.86f, 0.82f, 1f)),
    ];

    /// <summary>Gable roofs in terracotta, slate and brown (vertex colours times the roof texture), with eaves over the walls.</summary>
    private static readonly Mesh[] HouseRoofs =
    [
        BuildRoof(Vector4.One),
        BuildRoof(new Vector4(0.62f, 0.66f, 0.76f, 1f)),
        BuildRoof(new Vector4(0.78f, 0.6f, 0.46f, 1f)),
    ];

    /// <summary>
    /// Called once per tint when the static arrays are set up; the houses then share these meshes
    /// and get their size from scaling. The box is 1 m on a side with its base at y = 0, so a
    /// house's position is the middle of its floor.
    /// </summary>
    private static Mesh BuildHouseBody(Vector4 wall)
    {
        var b = new LowPoly(colored: true);
        b.Box(new Vector3(0, 0.5f, 0), Vector3.One, wall);
        var door = new Vector4(0.3f, 0.2f, 0.14f, 1f);
        var glass = new Vector4(0.42f, 0.6f, 0.8f, 1f);
        var frame = Vector4.One;
        void Front(float x, float y, float w, float h, float z, Vector4 colour) => b.Quad(
            new Vector3(x - w / 2, y - h / 2, z), new Vector3(x + w / 2, y - h / 2, z), new Vector3(x + w / 2, y + h / 2, z), new Vector3(x - w / 2, y + h / 2, z), Vector3.UnitZ, colour);
        // The wall's front is at z = 0.5, and the quads lie just before it so they do not flicker:
        // frames at 0.503, the door at 0.504 and glass at 0.506. On a house 7 m deep the frame is
        // 2.1 cm in front of the wall and the glass 4.2 cm.
        Front(0.2f, 0.19f, 0.13f, 0.38f, 0.504f, door);
        b.Box(new Vector3(0.2f, 0.41f, 0.54f), new Vector3(0.2f, 0.025f, 0.08f), wall * 0.7f);
        // The lower right window is at 0.4 and not above the other one at 0.2, because the door
        // takes up 0.135 to 0.265. With its frame the window starts at 0.315.
        foreach (var (x, y) in new[] { (-0.25f, 0.3f), (0.4f, 0.3f), (-0.25f, 0.72f), (0.2f, 0.72f) })
        {
            Front(x, y, 0.17f, 0.15f, 0.503f, frame);
            Front(x, y, 0.13f, 0.11f, 0.506f, glass);
        }
        return b.Build("house");
    }

    private static Mesh BuildRoof(Vector4 tint)
    {
        // A gable over a 1 × 1 footprint, ridge along z, 0.5 high, reaching 0.08 beyond the walls.
        var b = new LowPoly(colored: true);
        var l0 = new Vector3(-0.58f, -0.04f, -0.56f); var l1 = new Vector3(-0.58f, -0.04f, 0.56f);
        var r0 = new Vector3(0.58f, -0.04f, -0.56f); var r1 = new Vector3(0.58f, -0.04f, 0.56f);
        var t0 = new Vector3(0, 0.5f, -0.56f); var t1 = new Vector3(0, 0.5f, 0.56f);
        b.Quad(l0, l1, t1, t0, new Vector3(-1, 1, 0), tint);
        b.Quad(r0, r1, t1, t0, new Vector3(1, 1, 0), tint);
        var gable = tint * 0.85f;
        // Darkening the tint multiplied the fourth component as well, so it is put back to 1 and
        // just the colour is darker.
        gable.W = 1f;
        b.Triangle(l0, r0, t0, -Vector3.UnitZ, gable);
        b.Triangle(l1, r1, t1, Vector3.UnitZ, gable);
        return b.Build("roof");
    }

    /// <summary>
    /// front is the direction the door faces. Callers choose the spot, and the test for free
    /// ground, where there is one, is theirs too.
    /// </summary>
    private static void House(Ctx ctx, SceneObject parent, Vector3 at, Vector3 front)
    {
        var m = ctx.M;
        // Three draws per house, in this order: width from 8.5 to 10 m, depth from 7 to 8.5 m and
        // wall height from 4.5 to 8 m.
        var width = 8.5f + (float)ctx.Rng.NextDouble() * 1.5f;
        var depth = 7f + (float)ctx.Rng.NextDouble() * 1.5f;
        var height = 4.5f + (float)ctx.Rng.NextDouble() * 3.5f;
        var house = SceneObject.Create("House", parent.Transform);
        house.Layer = BuildingLayer;
        house.Transform.Position = at;
        house.Transform.Rotation = Rotations.LookRotation(front);
        // The look by the house's number, so the seed's draws (and every size) stay as they were.
        var look = ctx.Houses++;
        // Multiplying before the remainder mixes the order: walls go 0, 3, 2, 1 and roofs 0, 2, 1.
        // As 4 and 3 have no common factor, twelve houses pass before a pair of wall and roof
        // repeats.
        Props.Part(house, "Walls", HouseBodies[look * 7 % HouseBodies.Length], m.Wall, Vector3.Zero, new Vector3(width, height, depth));
        // The roof mesh has its ridge along z, and the quarter turn lays it along the house's
        // width. Scaling comes before the turn, so depth goes into X and width into Z. The extra
        // 0.6 m adds to the eaves, and the ridge ends 0.5 * 2.6 = 1.3 m above the walls.
        Props.Part(house, "Roof", HouseRoofs[look * 5 % HouseRoofs.Length], m.Roof, new Vector3(0, height, 0), new Vector3(depth + 0.6f, 2.6f, width + 0.6f))
            .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Props.Static(house);
        var box = house.AddComponent<BoxCollider>();
        // One box covers walls and roof: 1.5 m above the walls takes in the 1.3 m ridge. Its
        // centre is at half that height because the house's origin is on the ground.
        box.Size = new Vector3(width, height + 1.5f, depth);
        box.Center = new Vector3(0, (height + 1.5f) / 2f, 0);
        // The width is never less than the depth with these ranges, so the disc's radius is 0.6 of
        // the width, between 5.1 and 6 m.
        ctx.Occupied.Add((at, MathF.Max(width, depth) * 0.6f));
    }

    private static void Park(Ctx ctx, SceneObject parent)
    {
        // Thirty tries and not thirty trees: a spot too close to a road or another tree is dropped
        // without a replacement. Spots fall between 14 and 94 m in x and between 14 and 62 m in z.
        for (var i = 0; i < 30; i++)
        {
            var p = new Vector3(14f + (float)ctx.Rng.NextDouble() * 80f, 0, 14f + (float)ctx.Rng.NextDouble() * 48f);
            if (!ctx.Free(p, 1.5f)) continue;
            Tree(ctx, parent, p);
        }
        foreach (var (x, z) in new[] { (30f, 30f), (60f, 45f), (80f, 25f) })
        {
            var bench = Props.Part(parent, "Bench", PropMeshes.Beam, ctx.M.Fence, new Vector3(x, 0.45f, z), new Vector3(2.4f, 0.12f, 0.6f));
            bench.Layer = BuildingLayer;
            Props.Static(bench);
        }
    }

    /// <summary>
    /// The houses' and trees' sun shadows laid on the ground as see-through shade: the town's ground
    /// is flat and coarse (a few vertices a chunk), so shadows are shapes of their own rather than
    /// baked vertex light; raised to clear the kerbs and pavements.
    /// </summary>
    private static void BuildShadows(Ctx ctx)
    {
        // One shadow per house or tree (the park's trees stand among the houses).
        var groups = new List<List<(MeshRenderer, bool)>>();
        // Finds the groups by the names given in BuildHouses and BuildTrees. A renamed group is
        // passed over without an error and its shadows are missing, so change the names together.
        foreach (var name in new[] { "Houses", "Trees" })
            if (ctx.Root.Transform.Find(name)?.SceneObject is { } parent)
                foreach (var thing in parent.Transform.Children)
                    groups.Add(ShadowBake.StillCasters(thing.SceneObject, ctx.M, Array.Empty<SceneObject>())
                        .Select(r => (r, ShadowBake.IsRound(ctx.M, r.Material!))).ToList());
        // With no shadows to draw the result is null and no object is made. Otherwise the shadows
        // form one mesh with the see-through Shade material, laid 0.22 m above the ground.
        if (ShadowBake.ShadowPolygons(groups, EnvironmentLook.SunDirection, TownLayout.HeightAt, 0.22f) is not { } mesh) return;
        var r2 = SceneObject.Create("Shadows", ctx.Root.Transform).AddComponent<MeshRenderer>();
        r2.Mesh = mesh;
        r2.Material = ctx.Shade;
    }

    private static void BuildTrees(Ctx ctx)
    {
        var parent = SceneObject.Create("Trees", ctx.Root.Transform);
        var placed = 0;
        // Stops at 170 trees or after 900 tries, whichever comes first, so the loop ends even when
        // free ground runs out. Spots are spread over 300 m either way in x and 260 m in z.
        for (var attempt = 0; attempt < 900 && placed < 170; attempt++)
        {
            var x = ((float)ctx.Rng.NextDouble() * 2f - 1f) * 300f;
            var z = ((float)ctx.Rng.NextDouble() * 2f - 1f) * 260f;
            var p = new Vector3(x, TownLayout.HeightAt(x, z), z);
            // The first test keeps trees at least 22 m out from the ring, which leaves room for
            // the outer row of houses. Free then checks the roads and the discs of houses, bays,
            // shelters and earlier trees.
            if (TownLayout.SignedRingOffset(p) < 22f || !ctx.Free(p, 2f)) continue;
            Tree(ctx, parent, p);
            placed++;
        }
    }

    private static void Tree(Ctx ctx, SceneObject parent, Vector3 at)
    {
        var tree = SceneObject.Create("Tree", parent.Transform);
        tree.Layer = BuildingLayer;
        tree.Transform.Position = at;
        // The tree's scale is between 0.9 and 1.5. Three draws are made per tree, for scale, turn
        // and crown, and about 35 in 100 crowns are pines.
        var s = 0.9f + (float)ctx.Rng.NextDouble() * 0.6f;
        tree.Transform.LocalScale = new Vector3(s, s, s);
        tree.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)ctx.Rng.NextDouble() * MathF.Tau);
        Props.Part(tree, "Trunk", PropMeshes.Trunk, ctx.M.Trunk, Vector3.Zero);
        Props.Part(tree, "Crown", ctx.Rng.NextDouble() < 0.35 ? PropMeshes.Pine : PropMeshes.RoundCrown, ctx.M.Crown, Vector3.Zero);
        Props.Static(tree);
        // Trees beyond the edge walls are out of the player's reach, so they get no collider.
        if (MathF.Abs(at.X) < TownLayout.WallHalfX && MathF.Abs(at.Z) < TownLayout.WallHalfZ)
        {
            var trunk = tree.AddComponent<BoxCollider>();
            trunk.Size = new Vector3(0.6f, 3f, 0.6f);
            trunk.Center = new Vector3(0, 1.5f, 0);
        }
        // The claimed disc grows with the tree, from about 2 to 3.3 m, so large crowns keep more
        // distance from the next tree.
        ctx.Occupied.Add((at, 2.2f * s));
    }

    // ---- pick-ups and mode-change points ------------------------------------------------------------------

    private static void BuildPickups(Ctx ctx, GeneratedTown town)
    {
        var parent = SceneObject.Create("Pickups", ctx.Root.Transform);
        var lane = TownLayout.LaneA;
        var n = 0;
        for (var d = 90f; d < lane.Length; d += 110f)
        {
            var p = lane.PointAt(d);
            // Leaves out coins within 26 m of a junction or 14 m of a stop. n rises just for coins
            // that are placed, and the fixed pick-ups below carry on the count, so no two objects
            // get the same name.
            if (NearJunction(p, 26f) || StopPoints.Any(s => Vector3.Distance(s, p) < 14f)) continue;
            town.Pickups.Add(Pickup(ctx, parent, "coin", p + Vector3.UnitY * 1.3f, n++));
        }
        town.Pickups.Add(Pickup(ctx, parent, "health", new Vector3(TownLayout.StreetLaneOffset, 1.3f, -40f), n++));
        town.Pickups.Add(Pickup(ctx, parent, "health1", new Vector3(40f, 1.3f, -TownLayout.StreetLaneOffset), n++));
        town.Pickups.Add(Pickup(ctx, parent, "coin", new Vector3(-60f, 1.3f, TownLayout.StreetLaneOffset), n++));
        town.Pickups.Add(Pickup(ctx, parent, "coin", new Vector3(-TownLayout.StreetLaneOffset, 1.3f, 30f), n++));
    }

    private static SceneObject Pickup(Ctx ctx, SceneObject parent, string tag, Vector3 at, int index)
    {
        var pickup = SceneObject.Create($"{tag}_{index}", at, parent.Transform);
        pickup.Tag = tag;
        // The trigger is on the outer object and the shape on a child that spins, so the turning
        // does not move the trigger.
        var trigger = pickup.AddComponent<SphereCollider>();
        trigger.Radius = 1.4f;
        trigger.IsTrigger = true;
        var visual = SceneObject.Create("Visual", pickup.Transform);
        // A tag other than "coin" gets the cross, so "health" and "health1" look alike and differ
        // just in their tag.
        if (tag == "coin")
        {
            Props.Part(visual, "Coin", PropMeshes.Coin, ctx.M.Coin, Vector3.Zero, new Vector3(1.4f, 1.4f, 1.4f));
        }
        else
        {
            Props.Part(visual, "Bar", PropMeshes.Beam, ctx.Health, Vector3.Zero, new Vector3(0.25f, 1.1f, 0.35f));
            Props.Part(visual, "Cross", PropMeshes.Beam, ctx.Health, Vector3.Zero, new Vector3(0.25f, 0.35f, 1.1f));
        }
        var spin = visual.AddComponent<RotateAlways>();
        spin.yRotation = true;
        spin.speed = 3f;
        return pickup;
    }

    /// <summary>
    /// Places one point on each cross street, in the middle of a lane. The first passes no weather
    /// and the second passes weather 1.
    /// </summary>
    private static void BuildModeTriggers(Ctx ctx, GeneratedTown town)
    {
        var parent = SceneObject.Create("ModeChangePoints", ctx.Root.Transform);
        town.ModeTriggers.Add(ModePoint(ctx, parent, "CareerPoint", new Vector3(TownLayout.StreetLaneOffset, 0, 45f), Vector3.UnitZ, ctx.Career, mode: 0, level: 2, weather: null));
        town.ModeTriggers.Add(ModePoint(ctx, parent, "ChallengePoint", new Vector3(-45f, 0, -TownLayout.StreetLaneOffset), -Vector3.UnitX, ctx.Challenge, mode: 1, level: 0, weather: 1));
    }

    private static ModeChangeTrigger ModePoint(Ctx ctx, SceneObject parent, string name, Vector3 at, Vector3 direction, Material look, int mode, int level, int? weather)
    {
        var point = SceneObject.Create(name, at, parent.Transform);
        point.Transform.Rotation = Rotations.LookRotation(direction);
        var box = point.AddComponent<BoxCollider>();
        box.Size = new Vector3(3.6f, 4f, 3f);
        box.Center = new Vector3(0, 2f, 0);
        box.IsTrigger = true;
        var trigger = point.AddComponent<ModeChangeTrigger>();
        trigger.modeName = mode;
        trigger.levelToLoad = level;
        trigger.curId = level;
        // Null means that the point sets no weather: the flag is false and the number falls back
        // to 0. The flag is what tells this apart from a real weather number 0.
        trigger.isWeather = weather is not null;
        trigger.weatherNum = weather ?? 0;
        var ring = Props.Part(point, "Ring", PropMeshes.Ring, look, new Vector3(0, 2.4f, 0), new Vector3(1.8f, 1.8f, 1.8f));
        // Sets the ring's starting angle relative to the point, a quarter turn about the upright
        // axis; RotateAlways then turns it from there. The trigger box is on the parent and stays
        // still.
        ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var spin = ring.AddComponent<RotateAlways>();
        spin.yRotation = true;
        spin.speed = 1.5f;
        return trigger;
    }
}
