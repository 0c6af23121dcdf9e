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

    private static List<(MeshRenderer Renderer, MeshCollider Collider)> Chunks()
    {
        using var session = TestSession.Create();
        GeneratedLevel level = null!;
        session.Runtime.BuildTemplate(() => (level = LevelGenerator.Generate(Fixture())).Root);
        return level.Root.GetComponentsInChildren<MeshCollider>(includeInactive: true)
            .Where(c => c.SceneObject.Name.StartsWith("Chunk_", StringComparison.Ordinal))
            .Select(c => (c.SceneObject.GetComponent<MeshRenderer>()!, c))
            .ToList();
    }

    [Fact]
    public void Every_chunk_draws_fewer_triangles_from_afar_and_its_finest_level_up_close()
    {
        var chunks = Chunks();
        Assert.NotEmpty(chunks);
        foreach (var (renderer, _) in chunks)
        {
            var mesh = renderer.Mesh!;
            Assert.NotEmpty(mesh.Lods);
            Assert.Same(mesh, mesh.ForDistance(0f));
            var far = mesh.ForDistance(10_000f);
            Assert.NotSame(mesh, far);
            Assert.True(far.TriangleCount * 3 < mesh.TriangleCount, $"{renderer.SceneObject.Name}: far level has {far.TriangleCount} triangles, finest {mesh.TriangleCount}");
        }
    }

    [Fact]
    public void The_collider_keeps_the_finest_grid_and_every_level_stands_on_its_heights()
    {
        const int n = LevelGenerator.ChunkCells + 1;
        foreach (var (renderer, collider) in Chunks())
        {
            Assert.Equal(n * n, collider.Vertices.Length);
            var heights = new Dictionary<(int, int), float>();
            var spacing = LevelGenerator.ChunkSize / LevelGenerator.ChunkCells;
            foreach (var v in collider.Vertices) heights[((int)MathF.Round(v.X / spacing), (int)MathF.Round(v.Z / spacing))] = v.Y;

            var mesh = renderer.Mesh!;
            foreach (var level in mesh.Lods.Select(l => l.Mesh).Prepend(mesh))
            {
                // Every vertex stands on a grid point: on its height (the surface) or below it (a skirt).
                var top = level.Positions.Where(p => heights.TryGetValue(((int)MathF.Round(p.X / spacing), (int)MathF.Round(p.Z / spacing)), out var h) && MathF.Abs(p.Y - h) < 1e-3f).Count();
                var onGrid = level.Positions.Count(p => heights.ContainsKey(((int)MathF.Round(p.X / spacing), (int)MathF.Round(p.Z / spacing)))
                    && MathF.Abs(p.X / spacing - MathF.Round(p.X / spacing)) < 1e-3f && MathF.Abs(p.Z / spacing - MathF.Round(p.Z / spacing)) < 1e-3f);
                Assert.Equal(level.VertexCount, onGrid);
                Assert.True(top >= level.VertexCount / 2, $"{renderer.SceneObject.Name}/{level.Name}: only {top} of {level.VertexCount} vertices lie on the collider's heights");
                foreach (var p in level.Positions)
                {
                    var h = heights[((int)MathF.Round(p.X / spacing), (int)MathF.Round(p.Z / spacing))];
                    Assert.True(p.Y <= h + 1e-3f, $"{renderer.SceneObject.Name}/{level.Name}: a vertex at {p} stands above the ground height {h}");
                }
            }
        }
    }
}
