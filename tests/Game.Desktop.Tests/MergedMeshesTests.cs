/*
 * Checks MergedMeshes by reading back the vertex and index data it fills, without drawing
 * anything. Each test follows the same cycle: Clear, then Append for each renderer with its mesh,
 * matrix and tint, then Close, which completes the list of MergedRange values; Filled then gives a
 * page's data. The tests compare that data with the source meshes transformed directly, covering
 * winding and colour, groups that spill over several pages, and reuse of one MergedMeshes from
 * frame to frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.RaylibBackend;
using Engine.Rendering;
using TestKit;

namespace Game.Desktop.Tests;

/// <summary>
/// The renderer's per-frame merging of small meshes, on its managed side (no GL): what a merged
/// draw holds must be, triangle for triangle, what each renderer drew alone.
/// </summary>
public class MergedMeshesTests : IDisposable
{
    /// <summary>
    /// The renderers are components of scene objects, so the session is created before each test
    /// body and disposed after it.
    /// </summary>
    private readonly TestSession _s = TestSession.Create();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The mesh is set on the component and also passed to Append separately, so a test can append
    /// another mesh for the same renderer, as a change of detail level does.
    /// </summary>
    private static MeshRenderer Renderer(Mesh mesh)
    {
        var r = SceneObject.Create("Part").AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    /// <summary>
    /// System.Numerics transforms row vectors, so the product applies from left to right: scale
    /// first, then the turn, then the move. In another order the offset itself would be scaled or
    /// turned.
    /// </summary>
    private static Matrix4x4 Model(Vector3 scale, float yaw, Vector3 at) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at);

    /// <summary>The triangles of a page's range as world positions, in order.</summary>
    private static List<(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal)> Triangles(MergedMeshes merged, MergedRange range)
    {
        var (positions, normals, _, indices) = merged.Filled(range.Page);
        var list = new List<(Vector3, Vector3, Vector3, Vector3)>();
        // The indices count from the start of the page's vertices, not from the start of the
        // range, so they are used on the page's spans as they are.
        var ix = indices.Span.Slice(range.FirstIndex, range.IndexCount);
        for (var t = 0; t < ix.Length; t += 3)
        {
            // The sum of the three corner normals is left unnormalised, since callers use only the
            // sign of a dot product with it.
            var n = normals.Span[ix[t]] + normals.Span[ix[t + 1]] + normals.Span[ix[t + 2]];
            list.Add((positions.Span[ix[t]], positions.Span[ix[t + 1]], positions.Span[ix[t + 2]], n));
        }
        return list;
    }

    [Fact]
    public void A_merged_draw_holds_every_triangle_where_it_was_facing_out_in_its_colour()
    {
        // A plain box, a turned and unevenly scaled sphere with vertex colours, and a mirrored one:
        // closed shapes whose normals point out, so a triangle wound the wrong way shows.
        var box = MeshFactory.Box(new Vector3(1, 2, 1));
        var plain = MeshFactory.Sphere(1f, 4, 6);
        // Red steps by 7 from vertex to vertex, so a colour copied from the wrong vertex shows up
        // in the comparison below.
        var coloured = new Mesh("coloured", plain.Positions, plain.Normals, plain.Uvs, plain.Indices,
            plain.Positions.Select((_, i) => new VertexColor((byte)(i * 7), 200, 255, 255)).ToArray());
        // The third matrix has a negative X scale and so a negative determinant. That turns the
        // winding of each triangle round, and the merge has to swap corners to keep them facing
        // out.
        var sources = new (Mesh Mesh, Matrix4x4 Model, VertexColor Tint)[]
        {
            (box, Model(Vector3.One, 0f, new Vector3(5, 0, 0)), VertexColor.White),
            (coloured, Model(new Vector3(2f, 0.5f, 1.5f), 0.7f, new Vector3(-3, 1, 8)), new VertexColor(128, 64, 255, 255)),
            (coloured, Model(new Vector3(-1.5f, 1f, 1f), 1.1f, new Vector3(0, 0, -6)), new VertexColor(51, 102, 204, 255)),
        };
        using var merged = new MergedMeshes();
        merged.Clear();
        var ranges = new List<MergedRange>();
        foreach (var (mesh, model, tint) in sources) merged.Append(Renderer(mesh), mesh, model, tint, ranges);
        merged.Close(ranges);

        // All three sources fit in one page, so one Close must leave a single range that counts
        // them all.
        var range = Assert.Single(ranges);
        Assert.Equal(sources.Length, range.Members);
        Assert.Equal(sources.Sum(s => s.Mesh.TriangleCount), range.Triangles);
        var triangles = Triangles(merged, range);
        Assert.Equal(range.Triangles, triangles.Count);
        var (_, _, colours, _) = merged.Filled(0);
        // Both counters run on across the sources, so the checks also require triangles and
        // vertices to lie in the page in the order of the Append calls.
        int t = 0, v = 0;
        foreach (var (mesh, model, tint) in sources)
        {
            var world = mesh.Positions.Select(p => Vector3.Transform(p, model)).ToArray();
            // These shapes are convex, so the average of their vertices lies inside and serves as
            // the reference point for facing out.
            var centre = world.Aggregate(Vector3.Zero, (a, p) => a + p) / world.Length;
            for (var k = 0; k < mesh.Indices.Length; k += 3, t++)
            {
                var (a, b, c, n) = triangles[t];
                var expected = new[] { world[mesh.Indices[k]], world[mesh.Indices[k + 1]], world[mesh.Indices[k + 2]] };
                // Corners are matched without regard to order, because a mirrored triangle may
                // have two of them swapped. The two facing checks below cover the order.
                Assert.All(new[] { a, b, c }, p => Assert.Contains(expected, q => Vector3.Distance(p, q) < 1e-4f));
                // The engine's front face: cross(b − a, c − a) points away from the viewer, so into a closed shape.
                var face = Vector3.Cross(b - a, c - a);
                // The centroid minus the centre points outward and face must point inward, so a
                // correct triangle gives a negative product.
                Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) < 0f, $"triangle {t} faces in");
                Assert.True(Vector3.Dot(face, n) < 0f, $"triangle {t} turns from its normals");
            }
            for (var k = 0; k < mesh.VertexCount; k++, v++)
            {
                // A mesh without colours counts as white, which leaves the tint alone as the
                // expected colour.
                var own = mesh.Colors?[k] ?? VertexColor.White;
                var got = colours.Span[v];
                // Both sides are whole numbers, so a tolerance of 0.51 still demands equality. For
                // vertex 2 of the first sphere red is 14 and the tint 128: 14 * 128 / 255 is 7.03,
                // so 7 is expected.
                Assert.Equal(Math.Round(own.R * tint.R / 255.0), got.R, 0.51);
                Assert.Equal(Math.Round(own.G * tint.G / 255.0), got.G, 0.51);
                Assert.Equal(Math.Round(own.B * tint.B / 255.0), got.B, 0.51);
            }
        }
    }

    [Fact]
    public void Groups_too_big_for_a_page_go_on_in_the_next_and_lose_nothing()
    {
        // A grid has about six indices per vertex, as the ground does: the index room runs out first.
        var chunk = MeshFactory.Plane(60f, 60f, 40);
        // The division gives how many grids fit in a page by vertices alone; three more make sure
        // that one page cannot hold them all.
        var count = MergedMeshes.PageVertices / chunk.VertexCount + 3;
        using var merged = new MergedMeshes();
        merged.Clear();
        var ranges = new List<MergedRange>();
        // A small group first, so the big one starts part-way into the first page.
        var small = MeshFactory.Box(Vector3.One);
        merged.Append(Renderer(small), small, Matrix4x4.Identity, VertexColor.White, ranges);
        merged.Close(ranges);
        var first = Assert.Single(ranges);
        // Only the list is emptied, not merged, so the box stays in page 0 and the next group
        // starts behind it.
        ranges.Clear();
        // Each grid is 60 wide and sits in the middle of its own 64 wide stretch: grid 0 covers x
        // from 2 to 62, grid 1 from 66 to 126. No triangle touches a neighbour's stretch.
        for (var i = 0; i < count; i++) merged.Append(Renderer(chunk), chunk, Matrix4x4.CreateTranslation(64f * i + 32f, 0, 0), VertexColor.White, ranges);
        merged.Close(ranges);

        Assert.True(ranges.Count >= 2, $"{ranges.Count} range(s)");
        Assert.Equal(count, ranges.Sum(r => r.Members));
        Assert.Equal(count * chunk.TriangleCount, ranges.Sum(r => r.Triangles));
        // The big group must begin right after the box's indices, neither overwriting them nor
        // leaving a gap.
        Assert.Equal(first.IndexCount, ranges[0].FirstIndex);
        for (var i = 0; i < ranges.Count; i++)
        {
            var r = ranges[i];
            // The group has one range per page, in page order and starting with the page the box
            // is in.
            Assert.Equal(i, r.Page);
            Assert.Equal(r.Triangles * 3, r.IndexCount);
            var (positions, _, _, indices) = merged.Filled(r.Page);
            Assert.True(indices.Length <= MergedMeshes.PageIndices && positions.Length <= MergedMeshes.PageVertices);
            // An index must stay within its own page's vertices, so the numbering has to start
            // again on each new page.
            foreach (var index in indices.Span.Slice(r.FirstIndex, r.IndexCount)) Assert.True(index < positions.Length);
        }
        // Every grid whole and in its place: its triangles in its own 64 m stretch, none lost or doubled.
        var perStretch = ranges.SelectMany(r => Triangles(merged, r)).GroupBy(tr => (int)MathF.Floor((tr.A.X + tr.B.X + tr.C.X) / 3f / 64f))
            .OrderBy(g => g.Key).Select(g => (g.Key, g.Count())).ToArray();
        Assert.Equal(Enumerable.Range(0, count).Select(i => (i, chunk.TriangleCount)), perStretch);
    }

    [Fact]
    public void A_renderer_that_moves_changes_level_or_colour_is_merged_as_it_is_now()
    {
        var near = MeshFactory.Box(Vector3.One);
        var far = MeshFactory.Box(new Vector3(3, 3, 3));
        var r = Renderer(near);
        using var merged = new MergedMeshes();
        var ranges = new List<MergedRange>();

        // Runs one whole frame with a single member and returns its first vertex and colour. The
        // same renderer and the same MergedMeshes serve each call, so data wrongly kept from the
        // call before would come back here.
        Vector3 FirstVertex(Mesh mesh, Matrix4x4 model, VertexColor tint, out VertexColor colour)
        {
            merged.Clear();
            ranges.Clear();
            merged.Append(r, mesh, model, tint, ranges);
            merged.Close(ranges);
            var (positions, _, colours, _) = merged.Filled(0);
            colour = colours.Span[0];
            return positions.Span[0];
        }

        var red = new VertexColor(255, 0, 0, 255);
        Assert.Equal(near.Positions[0], FirstVertex(near, Matrix4x4.Identity, red, out var c));
        Assert.Equal(red, c);
        var moved = Matrix4x4.CreateTranslation(10, 0, 0);
        Assert.Equal(near.Positions[0] + new Vector3(10, 0, 0), FirstVertex(near, moved, red, out _));
        Assert.Equal(far.Positions[0] + new Vector3(10, 0, 0), FirstVertex(far, moved, red, out _));
        var blue = new VertexColor(0, 0, 255, 255);
        FirstVertex(far, moved, blue, out c);
        Assert.Equal(blue, c);

        // Whether it stands still is told against the frame it was last asked in.
        var other = Renderer(near);
        // The first question has no earlier matrix to compare with and so answers false, the same
        // matrix again answers true, and a different one answers false.
        Assert.False(merged.Still(other, moved));
        Assert.True(merged.Still(other, moved));
        Assert.False(merged.Still(other, Matrix4x4.Identity));
    }

    [Fact]
    public void Frame_after_frame_a_page_holds_what_this_frame_asked_for()
    {
        // What last frame wrote is kept where the same vertices land in the same place again: a
        // member that moves, changes level or shifts along behind one that did must be written anew.
        var small = MeshFactory.Box(Vector3.One);
        var large = MeshFactory.Sphere(2f, 4, 6);
        var a = Renderer(small);
        var b = Renderer(small);
        var c = Renderer(large);
        // Frame 1 repeats frame 0, so its data may be kept. Frame 2 moves b. Frame 3 gives a the
        // larger mesh, which pushes b and c along although neither changed. Frame 4 drops b and
        // swaps the order of the others, and frame 5 brings back the layout of frame 3.
        var frames = new (MeshRenderer Renderer, Mesh Mesh, Matrix4x4 Model)[][]
        {
            [(a, small, Matrix4x4.Identity), (b, small, Matrix4x4.CreateTranslation(5, 0, 0)), (c, large, Matrix4x4.CreateTranslation(0, 0, 9))],
            [(a, small, Matrix4x4.Identity), (b, small, Matrix4x4.CreateTranslation(5, 0, 0)), (c, large, Matrix4x4.CreateTranslation(0, 0, 9))],
            [(a, small, Matrix4x4.Identity), (b, small, Matrix4x4.CreateTranslation(6, 0, 0)), (c, large, Matrix4x4.CreateTranslation(0, 0, 9))],
            [(a, large, Matrix4x4.Identity), (b, small, Matrix4x4.CreateTranslation(6, 0, 0)), (c, large, Matrix4x4.CreateTranslation(0, 0, 9))],
            [(c, large, Matrix4x4.CreateTranslation(0, 0, 9)), (a, large, Matrix4x4.Identity)],
            [(a, large, Matrix4x4.Identity), (b, small, Matrix4x4.CreateTranslation(6, 0, 0)), (c, large, Matrix4x4.CreateTranslation(0, 0, 9))],
        };
        // One instance has to live through all the frames; a new one per frame would have nothing
        // to keep and the test would prove nothing.
        using var merged = new MergedMeshes();
        var ranges = new List<MergedRange>();
        for (var f = 0; f < frames.Length; f++)
        {
            merged.Clear();
            ranges.Clear();
            foreach (var (r, mesh, model) in frames[f]) merged.Append(r, mesh, model, VertexColor.White, ranges);
            merged.Close(ranges);
            var (positions, _, _, indices) = merged.Filled(0);
            // Both sides are expanded to one position per index, so the comparison does not depend
            // on how vertices are numbered. Corner order must match exactly, which holds because
            // none of these matrices mirrors.
            var expected = frames[f].SelectMany(m => m.Mesh.Indices.Select(i => Vector3.Transform(m.Mesh.Positions[i], m.Model))).ToArray();
            var got = indices.ToArray().Select(i => positions.Span[i]).ToArray();
            Assert.Equal(expected.Length, got.Length);
            for (var k = 0; k < expected.Length; k++) Assert.True(Vector3.Distance(expected[k], got[k]) < 1e-4f, $"frame {f}, corner {k}: {got[k]} for {expected[k]}");
        }
    }
}
