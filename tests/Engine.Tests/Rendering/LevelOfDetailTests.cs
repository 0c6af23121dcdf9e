/*
 * Tests how meshes switch to coarser levels with distance, and the geometry of the levels that
 * MeshFactory makes for terrain chunks, spheres and cylinders. The tests read triangles and
 * positions straight from the meshes: Levels lists a mesh followed by its coarser ones, CellsOf
 * and SegmentsOf recover a level's resolution from its vertices, and Interpolate measures border
 * heights for the skirt test. These helpers rely on the layout of the generated meshes, such as
 * skirts hanging straight down from the border, so a change to that layout can break them as well
 * as the assertions.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class LevelOfDetailTests
{
    /// <summary>
    /// Heights depend only on x and z, so a border point has the same height in whichever level
    /// samples it; levels differ only between their vertices.
    /// </summary>
    private static float Bumpy(float x, float z) => 3f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) + 1.2f * MathF.Sin(x * 0.9f + z * 0.7f);

    private static IEnumerable<Mesh> Levels(Mesh mesh) => new[] { mesh }.Concat(mesh.Lods.Select(l => l.Mesh));

    [Fact]
    public void A_mesh_is_drawn_at_the_last_level_whose_start_the_distance_has_reached()
    {
        var fine = MeshFactory.Box(Vector3.One);
        var mid = MeshFactory.Box(Vector3.One);
        var coarse = MeshFactory.Box(Vector3.One);
        // A start belongs to the level it opens: 29.9 still gives the fine mesh, 30 already the
        // middle one.
        fine.WithLods(new MeshLod(mid, 30f), new MeshLod(coarse, 80f));
        Assert.Same(fine, fine.ForDistance(0f));
        Assert.Same(fine, fine.ForDistance(29.9f));
        Assert.Same(mid, fine.ForDistance(30f));
        Assert.Same(mid, fine.ForDistance(79.9f));
        Assert.Same(coarse, fine.ForDistance(80f));
        Assert.Same(coarse, fine.ForDistance(10_000f));
        // The levels hang on the fine mesh alone; asked directly, the middle mesh has none of its
        // own and returns itself.
        Assert.Same(mid, mid.ForDistance(10_000f));
    }

    [Fact]
    public void Levels_must_start_ever_farther_away_and_be_set_once()
    {
        var a = MeshFactory.Box(Vector3.One);
        var b = MeshFactory.Box(Vector3.One);
        var c = MeshFactory.Box(Vector3.One);
        // Three refusals: equal starts, a start at zero, and a mesh as its own level. They come
        // before the valid call on the same mesh, which would throw if a refused call had left
        // levels behind.
        Assert.Throws<ArgumentException>(() => a.WithLods(new MeshLod(b, 50f), new MeshLod(c, 50f)));
        Assert.Throws<ArgumentException>(() => a.WithLods(new MeshLod(b, 0f)));
        Assert.Throws<ArgumentException>(() => a.WithLods(new MeshLod(a, 10f)));
        a.WithLods(new MeshLod(b, 10f));
        Assert.Throws<InvalidOperationException>(() => a.WithLods(new MeshLod(c, 20f)));
    }

    [Fact]
    public void Terrain_levels_halve_the_cells_and_keep_a_cell_within_the_tolerance_of_its_distance()
    {
        const float size = 40f;
        var chunk = MeshFactory.TerrainChunk(Bumpy, 0, 0, size, 32);
        Assert.Equal(new[] { 32, 16, 8, 4, 2 }, Levels(chunk).Select(CellsOf).ToArray());
        var finestCell = size / 32;
        for (var d = 0f; d < 1000f; d += 0.5f)
        {
            // Cells are 40 / 32 = 1.25 m at the finest and 40 / 2 = 20 m at the coarsest. Close up
            // the tolerance asks for less than 1.25 m, which no level offers, hence the Max with
            // the finest cell.
            var cell = size / CellsOf(chunk.ForDistance(d));
            Assert.True(cell <= MathF.Max(finestCell, MeshFactory.TerrainLodTolerance * d) + 1e-4f, $"{cell} m cells at {d} m");
        }
        // And it does coarsen: far away the coarsest level is drawn.
        Assert.Equal(2, CellsOf(chunk.ForDistance(size / 2 / MeshFactory.TerrainLodTolerance)));
    }

    [Fact]
    public void Covered_cells_are_left_out_of_the_finest_level_only()
    {
        // A 40 m chunk of 8 cells (5 m each) under a strip covering x in [10, 20]: two columns of cells.
        static bool UnderStrip(Vector2 min, Vector2 max) => min.X >= 10f && max.X <= 20f;
        var plain = MeshFactory.TerrainChunk(Bumpy, 0, 0, 40, 8);
        var cut = MeshFactory.TerrainChunk(Bumpy, 0, 0, 40, 8, covered: UnderStrip);
        // Two columns of 8 cells with 2 triangles each: 32 fewer. The cell from x = 5 to 10 only
        // touches the strip and stays, since its min.X is below 10.
        Assert.Equal(plain.TriangleCount - 2 * 8 * 2, cut.TriangleCount);
        // The ground's own triangles (the skirts are walls: two corners share an x/z) keep clear of the strip.
        var ground = cut.Indices.Chunk(3).Select(t => t.Select(i => cut.Positions[i]).ToArray()).Where(t => t.Select(p => (p.X, p.Z)).Distinct().Count() == 3).ToArray();
        Assert.Equal(8 * 8 * 2 - 2 * 8 * 2, ground.Length);
        // A triangle's mean x tells its column: in the cells beside the strip it is at most 8.33
        // or at least 21.67, so touching the strip's border does not count as lying in it.
        Assert.DoesNotContain(ground, t => t.Average(p => p.X) is > 10f and < 20f);
        // Covering drops triangles but keeps their vertices.
        Assert.Equal(plain.VertexCount, cut.VertexCount);
        Assert.Equal(plain.Lods.Select(l => l.Mesh.TriangleCount), cut.Lods.Select(l => l.Mesh.TriangleCount));
    }

    [Fact]
    public void A_chunk_with_too_few_cells_to_halve_has_no_levels_and_no_skirt()
    {
        var chunk = MeshFactory.TerrainChunk(Bumpy, 0, 0, 10, 3);
        Assert.Empty(chunk.Lods);
        // 16 is (3 + 1) squared, the grid's own corners; a skirt would add vertices to that.
        Assert.Equal(16, chunk.VertexCount);
    }

    [Fact]
    public void Every_level_skirt_reaches_below_every_other_level_edge_so_no_seam_shows_a_crack()
    {
        const float size = 40f;
        var chunk = MeshFactory.TerrainChunk(Bumpy, 100f, -40f, size, 32);
        var levels = Levels(chunk).ToArray();
        // Along each of the four edges, sampled at the finest vertices.
        (Vector2 Start, Vector2 Along)[] edges =
        {
            (new Vector2(100f, -40f), Vector2.UnitX), (new Vector2(100f, 0f), Vector2.UnitX),
            (new Vector2(100f, -40f), Vector2.UnitY), (new Vector2(140f, -40f), Vector2.UnitY),
        };
        foreach (var (start, along) in edges)
            for (var i = 0; i <= 32; i++)
            {
                // The y of these Vector2 values is the world's z. The steps are 1.25 m, so most
                // samples fall between the vertices of the coarser levels, where their straight
                // edges stray from the finer ones.
                var p = start + along * (i * size / 32);
                // Neighbouring chunks may be drawn at different levels, so each level's skirt is
                // held against the edge of each level, itself included.
                foreach (var a in levels)
                    foreach (var b in levels)
                        Assert.True(SkirtBottom(a, p) <= EdgeTop(b, p) + 1e-4f, $"at {p}: the skirt of {a.Name} ends above the edge of {b.Name}");
            }
    }

    [Theory]
    [InlineData("terrain")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    public void Every_level_and_skirt_winds_counter_clockwise_seen_from_where_its_normal_points(string name)
    {
        var mesh = name switch
        {
            "terrain" => MeshFactory.TerrainChunk(Bumpy, 0, 0, 40, 16),
            "sphere" => MeshFactory.Sphere(1.6f, 6, 8),
            _ => MeshFactory.Cylinder(0.3f, 3f, 8),
        };
        Assert.NotEmpty(mesh.Lods);
        foreach (var level in Levels(mesh))
            for (var t = 0; t < level.Indices.Length; t += 3)
            {
                int a = level.Indices[t], b = level.Indices[t + 1], c = level.Indices[t + 2];
                var cross = Vector3.Cross(level.Positions[b] - level.Positions[a], level.Positions[c] - level.Positions[a]);
                // Triangles collapsed to a line or point, as at a sphere's poles, have no facing
                // to test.
                if (cross.LengthSquared() < 1e-12f) continue;
                Assert.True(Vector3.Dot(cross, level.Normals[a] + level.Normals[b] + level.Normals[c]) < 0, $"{level.Name} triangle {t / 3} faces away from its normal");
            }
    }

    [Fact]
    public void Round_props_coarsen_only_where_an_edge_stays_within_the_prop_tolerance()
    {
        var sphere = MeshFactory.Sphere(1.6f, 6, 8);
        Assert.All(sphere.Lods, l => Assert.True(l.Mesh.TriangleCount < sphere.TriangleCount));
        foreach (var lod in sphere.Lods)
        {
            var segments = SegmentsOf(lod.Mesh);
            // The left side is the arc per segment at the equator: 10.05 m around, so 1.26 m with
            // 8 segments. It is checked at FromDistance, the nearest distance the level is drawn
            // at and so the strictest.
            Assert.True(MathF.Tau * 1.6f / segments <= MeshFactory.PropLodTolerance * lod.FromDistance + 1e-3f);
        }
    }

    /// <summary>
    /// Counts distinct x values less one: 33 columns of vertices make 32 cells. Skirt vertices
    /// share the x of the border above them and add none; rounding merges float noise.
    /// </summary>
    private static int CellsOf(Mesh terrainLevel)
    {
        var xs = terrainLevel.Positions.Select(p => MathF.Round(p.X, 3)).Distinct().Count();
        return xs - 1;
    }

    /// <summary>Distinct vertex positions around the ring nearest the equator (its seam vertex repeats the first).</summary>
    private static int SegmentsOf(Mesh sphere)
    {
        // With no row on the equator, two rows can tie, say at y = 0.8 and -0.8; the sign test
        // below then keeps the upper one.
        var y0 = sphere.Positions.Min(p => MathF.Abs(p.Y));
        return sphere.Positions.Where(p => MathF.Abs(MathF.Abs(p.Y) - y0) < 1e-4f && p.Y >= -1e-4f)
            .Select(p => (MathF.Round(p.X, 3), MathF.Round(p.Z, 3))).Distinct().Count();
    }

    /// <summary>Height of the level's ground edge at a point of its border, linear between its edge vertices.</summary>
    private static float EdgeTop(Mesh level, Vector2 p) => Interpolate(level, p, top: true);

    /// <summary>Height of the bottom of the level's skirt at a point of its border.</summary>
    private static float SkirtBottom(Mesh level, Vector2 p) => Interpolate(level, p, top: false);

    /// <summary>
    /// Expects p on the level's border. Edge and skirt vertices there share x and z, so the highest
    /// of a group is the ground edge and the lowest the skirt's bottom.
    /// </summary>
    private static float Interpolate(Mesh level, Vector2 p, bool top)
    {
        var onX = MathF.Abs(p.Y - level.BoundsMin.Z) < 1e-3f || MathF.Abs(p.Y - level.BoundsMax.Z) < 1e-3f;
        // Edge vertices in the same row (z) or column (x) as p, highest or lowest per position.
        var line = level.Positions
            .Where(v => onX ? MathF.Abs(v.Z - p.Y) < 1e-3f : MathF.Abs(v.X - p.X) < 1e-3f)
            .GroupBy(v => MathF.Round(onX ? v.X : v.Z, 3))
            .Select(g => (At: g.Key, Y: top ? g.Max(v => v.Y) : g.Min(v => v.Y)))
            .OrderBy(v => v.At).ToArray();
        var at = onX ? p.X : p.Y;
        // Finds the first segment ending at or past the point. With vertices at 100, 120 and 140,
        // a point at 105 gives t = 0.25, a quarter of the way from the first height to the second.
        for (var i = 1; i < line.Length; i++)
            if (at <= line[i].At + 1e-4f)
            {
                var t = (at - line[i - 1].At) / (line[i].At - line[i - 1].At);
                return line[i - 1].Y + (line[i].Y - line[i - 1].Y) * t;
            }
        return line[^1].Y;
    }
}
