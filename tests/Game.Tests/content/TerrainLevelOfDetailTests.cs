/*
 * Builds a small generated level and compares, chunk by chunk, the meshes that are drawn with the
 * collider that carries the vehicles. Each test calls Chunks, which generates the level from
 * Fixture without merging, and then reads vertex and index data only. Together the tests bound
 * what a drawn mesh may leave out: coarse levels may drop detail, the finest may drop cells under
 * the road, and the collider may drop nothing.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Game.content;
using TestKit;

namespace Game.Tests.content;

/// <summary>
/// Level terrain is drawn coarser from afar but must stay the same ground: the collider keeps the
/// finest grid, and every coarser level stands on that grid's heights.
/// </summary>
public sealed class TerrainLevelOfDetailTests
{
    /// <summary>
    /// Returns a new descriptor with the same values on each call. The fixed seed and route let a
    /// test rebuild the route from a second call and still match the level that Chunks generated.
    /// </summary>
    private static LevelDescriptor Fixture() => new()
    {
        Lives = 2,
        Missionstatement = "Test",
        Layout = new LevelLayout
        {
            Seed = 5,
            Route = new[] { new[] { 0f, 0f }, new[] { 0f, 150f }, new[] { 80f, 260f } },
            RoadProfile = new[] { new[] { 0f, 0f }, new[] { 0.5f, 9f }, new[] { 1f, 3f } },
            Coins = 4,
            CoinTarget = 2,
        },
    };

    /// <summary>
    /// Pairs each chunk's collider with the renderer on the same object; a chunk without a renderer
    /// would put a null in the list.
    /// </summary>
    private static List<(MeshRenderer Renderer, MeshCollider Collider)> Chunks()
    {
        // The session is disposed on return, so callers may inspect the built meshes but have no
        // running world to step.
        using var session = TestSession.Create();
        // Set inside the callback, because BuildTemplate is handed only the root while the level
        // object is needed afterwards.
        GeneratedLevel level = null!;
        // The chunks as built, before the level merges them per region.
        session.Runtime.BuildTemplate(() => (level = LevelGenerator.Generate(Fixture(), mergeStatic: false)).Root);
        // Inactive objects are included so that chunks are found even if the template is kept
        // switched off.
        return level.Root.GetComponentsInChildren<MeshCollider>(includeInactive: true)
            .Where(c => c.SceneObject.Name.StartsWith("Chunk_", StringComparison.Ordinal))
            .Select(c => (c.SceneObject.GetComponent<MeshRenderer>()!, c))
            .ToList();
    }

    [Fact]
    public void Every_chunk_draws_fewer_triangles_from_afar_and_its_finest_level_up_close()
    {
        var chunks = Chunks();
        // Without this check an empty list would let the loop below pass with nothing tested.
        Assert.NotEmpty(chunks);
        foreach (var (renderer, _) in chunks)
        {
            var mesh = renderer.Mesh!;
            Assert.NotEmpty(mesh.Lods);
            // At distance 0 the mesh must return itself, the same instance; far away it must
            // return another one.
            Assert.Same(mesh, mesh.ForDistance(0f));
            var far = mesh.ForDistance(10_000f);
            Assert.NotSame(mesh, far);
            // A quarter of the cells, skirts aside; the finest level may have left out the cells under the road.
            Assert.True(far.TriangleCount * 2 < mesh.TriangleCount, $"{renderer.SceneObject.Name}: far level has {far.TriangleCount} triangles, finest {mesh.TriangleCount}");
        }
    }

    [Fact]
    public void Up_close_the_ground_under_the_road_is_not_drawn_and_nothing_else_is_left_out()
    {
        const int cells = LevelGenerator.ChunkCells;
        var layout = Fixture().Layout;
        var route = RouteGeometry.FromPairs(layout.Route);
        // Half the road plus the verge on one side: the greatest distance from the centre line at
        // which ground may be left out.
        var strip = layout.RoadWidth / 2f + LevelGenerator.VergeWidth;
        var left = 0;
        foreach (var (renderer, collider) in Chunks())
        {
            // Two triangles of three indices for each cell, so a full grid has cells * cells * 6
            // indices.
            Assert.Equal(cells * cells * 6, collider.Indices!.Length); // the ground still collides everywhere
            var mesh = renderer.Mesh!;
            // Ground triangles only: a skirt's wall has two corners at one x/z.
            var drawn = mesh.Indices.Chunk(3).Select(t => t.Select(i => mesh.Positions[i]).ToArray())
                .Where(t => t.Select(p => (p.X, p.Z)).Distinct().Count() == 3)
                .Select(t => new Vector2(t.Average(p => p.X), t.Average(p => p.Z)))
                .ToArray();
            // The cell grid is recovered from the mesh's own bounds. Skirts do not widen it, as
            // their vertices stand on the same grid points as the surface.
            var min = new Vector2(mesh.Positions.Min(p => p.X), mesh.Positions.Min(p => p.Z));
            var size = (new Vector2(mesh.Positions.Max(p => p.X), mesh.Positions.Max(p => p.Z)) - min) / cells;
            for (var j = 0; j < cells; j++)
                for (var i = 0; i < cells; i++)
                {
                    var c0 = min + size * new Vector2(i, j);
                    // Triangles are assigned by their centre. A cell cut along its diagonal has
                    // both centres a third of a cell from the nearest edges, so none falls on a
                    // border or counts for two cells.
                    var inCell = drawn.Count(c => c.X > c0.X && c.X < c0.X + size.X && c.Y > c0.Y && c.Y < c0.Y + size.Y);
                    // A cell is drawn whole or not at all; a single triangle would mean a hole in
                    // the ground.
                    Assert.True(inCell is 0 or 2, $"{renderer.SceneObject.Name} cell {i},{j} has {inCell} triangles");
                    if (inCell == 2) continue;
                    left++;
                    // All four corners are tested, since a cell with its middle under the road can
                    // still reach past the verge, where the gap would show.
                    foreach (var corner in new[] { c0, c0 + size * Vector2.UnitX, c0 + size * Vector2.UnitY, c0 + size })
                        Assert.True(route.DistanceTo(corner, out _) < strip, $"{renderer.SceneObject.Name} cell {i},{j} is left out but its corner {corner} lies off the road");
                }
            // The coarser levels, drawn from afar, keep every cell.
            foreach (var lod in mesh.Lods) Assert.True(lod.Mesh.TriangleCount >= 2 * (cells / 2) * (cells / 2));
        }
        // Proves that the corner check ran at least once; a generator that left out nothing would
        // otherwise pass.
        Assert.True(left > 0, "no ground cell under the road was left out");
    }

    [Fact]
    public void The_collider_keeps_the_finest_grid_and_every_level_stands_on_its_heights()
    {
        // A row of cells has one more grid point than it has cells.
        const int n = LevelGenerator.ChunkCells + 1;
        foreach (var (renderer, collider) in Chunks())
        {
            Assert.Equal(n * n, collider.Vertices.Length);
            // Heights are keyed by rounded grid coordinates, so small float errors in x or z still
            // find the same point.
            var heights = new Dictionary<(int, int), float>();
            var spacing = LevelGenerator.ChunkSize / LevelGenerator.ChunkCells;
            foreach (var v in collider.Vertices) heights[((int)MathF.Round(v.X / spacing), (int)MathF.Round(v.Z / spacing))] = v.Y;

            var mesh = renderer.Mesh!;
            // The finest mesh is put in front of its coarser levels, so it is held to the same
            // rules.
            foreach (var level in mesh.Lods.Select(l => l.Mesh).Prepend(mesh))
            {
                // Every vertex stands on a grid point: on its height (the surface) or below it (a skirt).
                var top = level.Positions.Where(p => heights.TryGetValue(((int)MathF.Round(p.X / spacing), (int)MathF.Round(p.Z / spacing)), out var h) && MathF.Abs(p.Y - h) < 1e-3f).Count();
                // Being on the grid takes a known key and an x and z within a thousandth of a
                // spacing of whole numbers, as rounding alone would accept a vertex between two
                // points.
                var onGrid = level.Positions.Count(p => heights.ContainsKey(((int)MathF.Round(p.X / spacing), (int)MathF.Round(p.Z / spacing)))
                    && MathF.Abs(p.X / spacing - MathF.Round(p.X / spacing)) < 1e-3f && MathF.Abs(p.Z / spacing - MathF.Round(p.Z / spacing)) < 1e-3f);
                Assert.Equal(level.VertexCount, onGrid);
                // Skirt vertices hang below the surface, so not all can match; at least half must.
                Assert.True(top >= level.VertexCount / 2, $"{renderer.SceneObject.Name}/{level.Name}: only {top} of {level.VertexCount} vertices lie on the collider's heights");
                foreach (var p in level.Positions)
                {
                    // The direct lookup cannot miss, because the count above has already shown
                    // that each vertex has a grid key.
                    var h = heights[((int)MathF.Round(p.X / spacing), (int)MathF.Round(p.Z / spacing))];
                    Assert.True(p.Y <= h + 1e-3f, $"{renderer.SceneObject.Name}/{level.Name}: a vertex at {p} stands above the ground height {h}");
                }
            }
        }
    }
}
