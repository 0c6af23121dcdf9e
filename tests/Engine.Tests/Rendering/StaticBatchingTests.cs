/*
 * Tests the merging of static renderers into combined meshes. Most cases build a level inside
 * BuildTemplate, place sources with Prop, call StaticBatching.Merge as the last step before the
 * root is returned, and then inspect what Batches finds below that root. They check the merged
 * geometry against transforms computed by hand, the choice of sources, the size of regions, the
 * split for 16-bit indices and the levels of detail. The last case builds its objects live and
 * expects the merge to refuse them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using TestKit;

namespace Engine.Tests.Rendering;

public class StaticBatchingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case gets its own session and
    /// Dispose ends it.
    /// </summary>
    private readonly TestSession _s = TestSession.Create();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The position is local to the parent, so a moved or turned root does not change the
    /// coordinates a test passes in.
    /// </summary>
    private static MeshRenderer Prop(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at, bool isStatic = true)
    {
        var o = SceneObject.Create(name, parent.Transform);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = isStatic;
        return r;
    }

    /// <summary>
    /// Merged renderers are recognised by their path, which must run through an object named
    /// BatchesName. Sources left in place have no such step in their path and are filtered out;
    /// inactive objects are searched too.
    /// </summary>
    private static List<MeshRenderer> Batches(SceneObject root) =>
        root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.SceneObject.Path.Contains("/" + StaticBatching.BatchesName + "/")).ToList();

    [Fact]
    public void Merged_geometry_is_where_each_source_drew_it_facing_the_same_way()
    {
        // Rotated, scaled unevenly and mirrored sources under a moved root: positions land in the
        // root's space, normals turn as the surface does (slanted ones too, so a sphere) and every
        // triangle keeps its front face.
        var box = MeshFactory.Sphere(1.5f, 4, 6);
        var material = new Material("m");
        var transforms = new (Vector3 At, Quaternion Turn, Vector3 Scale)[]
        {
            (new Vector3(3, 0, 4), Quaternion.Identity, Vector3.One),
            (new Vector3(15, 1, 12), Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f), new Vector3(2f, 0.5f, 1.5f)),
            (new Vector3(28, 0, 6), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f), new Vector3(-1.5f, 1f, 1f)),
        };
        // Assigned inside the build callback and read after it; the null is only there to satisfy
        // definite assignment.
        SceneObject root = null!;
        var expected = new List<Vector3>();
        var expectedNormals = new List<Vector3>();
        _s.Runtime.BuildTemplate(() =>
        {
            root = SceneObject.Create("Level");
            root.Transform.Position = new Vector3(100, 5, -40);
            root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            foreach (var (at, turn, scale) in transforms)
            {
                var r = Prop(root, "Box", box, material, at);
                r.Transform.LocalRotation = turn;
                r.Transform.LocalScale = scale;
                // System.Numerics multiplies row vectors from the left, so the left factor applies
                // first: source space to world, then world to root space. The root's own offset
                // and turn cancel out.
                var toRoot = r.Transform.LocalToWorldMatrix * root.Transform.WorldToLocalMatrix;
                expected.AddRange(box.Positions.Select(p => Vector3.Transform(p, toRoot)));
                Matrix4x4.Invert(toRoot, out var inverse);
                // Normals need the inverse transpose under uneven scale. For a scale of (2, 0.5,
                // 1.5), the direction (1, 1, 0) becomes (0.5, 2, 0) before normalising; the plain
                // matrix would give (2, 0.5, 0), which no longer stands upright on the surface.
                expectedNormals.AddRange(box.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(inverse)))));
            }
            StaticBatching.Merge(root, 64f, 2048);
            return root;
        });

        // One batch is expected because the three sources share mesh and material and lie within
        // 28 units of the root, well inside a region of 64.
        var merged = Assert.Single(Batches(root));
        var mesh = merged.Mesh!;
        Assert.Same(material, merged.Material);
        Assert.Equal(Vector3.Zero, merged.Transform.LocalPosition);
        Assert.Equal(expected.Count, mesh.VertexCount);
        // Comparing index by index also fixes the order: vertices must follow the sources in
        // creation order, each source's block unbroken.
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(Vector3.Distance(expected[i], mesh.Positions[i]) < 1e-4f, $"vertex {i}");
            Assert.True(Vector3.Dot(expectedNormals[i], mesh.Normals[i]) > 0.9999f, $"normal {i}");
        }
        var perBox = box.VertexCount;
        for (var b = 0; b < transforms.Length; b++)
        {
            var centre = Vector3.Zero;
            // The mean of a source's vertices lies inside its convex ball, so it serves as the
            // reference point for telling outward from inward.
            for (var k = 0; k < perBox; k++) centre += mesh.Positions[b * perBox + k] / perBox;
            // Indices are taken in equal blocks, one per source: source 1 covers
            // box.Indices.Length up to twice that length.
            for (var t = b * box.Indices.Length; t < (b + 1) * box.Indices.Length; t += 3)
            {
                int i0 = mesh.Indices[t], i1 = mesh.Indices[t + 1], i2 = mesh.Indices[t + 2];
                var n = mesh.Normals[i0];
                Assert.True(Vector3.Dot(n, mesh.Positions[i0] - centre) > 0f, $"box {b}: normal of vertex {i0} points inward");
                // The engine's front face: cross(b − a, c − a) points away from the viewer, against the normal.
                var cross = Vector3.Cross(mesh.Positions[i1] - mesh.Positions[i0], mesh.Positions[i2] - mesh.Positions[i0]);
                // The third source has a negative X scale, which reverses the winding of its
                // triangles. This fails unless the merge turns them back.
                Assert.True(Vector3.Dot(cross, n) < 0f, $"box {b}: triangle at {t} faces inward");
            }
        }
    }

    [Fact]
    public void Only_active_static_renderers_merge_by_material_and_region_and_their_colliders_stay()
    {
        var box = MeshFactory.Box(Vector3.One);
        var grass = new Material("grass");
        var rock = new Material("rock");
        SceneObject root = null!;
        MeshRenderer moving = null!, hidden = null!, off = null!;
        _s.Runtime.BuildTemplate(() =>
        {
            // The sources differ from A in one respect each: B in place alone, C in material, Far
            // in region, and the last three in a reason to be left out (not static, inactive
            // object, disabled renderer).
            root = SceneObject.Create("Level");
            var solid = Prop(root, "A", box, grass, new Vector3(1, 0, 1));
            solid.SceneObject.AddComponent<BoxCollider>();
            Prop(root, "B", box, grass, new Vector3(5, 0, 3));
            Prop(root, "C", box, rock, new Vector3(2, 0, 2));
            Prop(root, "Far", box, grass, new Vector3(900, 0, 900));
            moving = Prop(root, "Moving", box, grass, new Vector3(3, 0, 3), isStatic: false);
            hidden = Prop(root, "Hidden", box, grass, new Vector3(4, 0, 4));
            hidden.SceneObject.SetActive(false);
            off = Prop(root, "Off", box, grass, new Vector3(4, 0, 5));
            off.Enabled = false;
            StaticBatching.Merge(root, 64f, 2048);
            return root;
        });

        var batches = Batches(root);
        // Three groups are expected: near grass from A and B, rock from C, and distant grass from
        // Far.
        Assert.Equal(3, batches.Count);
        // A and B lie at x 1 and 5 and Far at 900, so a bounds centre at 100 cleanly separates the
        // two grass batches. Exactly two boxes' worth of vertices shows that none of the three
        // excluded props slipped in.
        Assert.Equal(2 * box.VertexCount, batches.Single(b => b.Material == grass && b.Mesh!.BoundsCenter.X < 100).Mesh!.VertexCount);
        Assert.Equal(box.VertexCount, batches.Single(b => b.Material == rock).Mesh!.VertexCount);
        Assert.Single(batches, b => b.Material == grass && b.Mesh!.BoundsCenter.X > 100);
        // The source object itself survives the merge. It loses its renderer, which would
        // otherwise draw the box twice, and keeps its collider so that physics is unchanged.
        var a = root.Transform.Find("A")!.SceneObject;
        Assert.Null(a.GetComponent<MeshRenderer>());
        Assert.NotNull(a.GetComponent<BoxCollider>());
        foreach (var kept in new[] { moving, hidden, off }) Assert.Same(kept, kept.SceneObject.GetComponent<MeshRenderer>());
    }

    /// <summary>
    /// The expected counts use integer division. Dense posts: 600 / 64 is 9, plus 1 gives 10
    /// regions. A 64 m region holds 32 of them, 768 vertices and within the budget of 800, while
    /// 128 m would hold 64 posts and 1536 vertices. The sparse count follows MaxDoublings, the
    /// number of times a region may double.
    /// </summary>
    [Theory]
    // Posts 20 m apart along 600 m: sparse enough to merge over the largest regions.
    [InlineData(20f, 600 / (64 << StaticBatching.MaxDoublings) + 1)]
    // One every 2 m: over the budget in a region larger than the smallest, so the regions stay small.
    [InlineData(2f, 600 / 64 + 1)]
    public void Regions_grow_while_they_stay_within_the_vertex_budget(float spacing, int expectedBatches)
    {
        const int Budget = 800; // 33 posts of 24 vertices: 64 m of the dense posts, 660 m of the sparse ones
        var post = MeshFactory.Box(new Vector3(0.3f, 1f, 0.3f));
        var material = new Material("post");
        SceneObject root = null!;
        _s.Runtime.BuildTemplate(() =>
        {
            root = SceneObject.Create("Level");
            // Starting at 0.5 gives 30 sparse posts, 720 vertices in all, or 300 dense ones. The
            // offset also keeps the centres off the region borders.
            for (var x = 0.5f; x < 600f; x += spacing) Prop(root, "Post", post, material, new Vector3(x, 0, 10));
            StaticBatching.Merge(root, 64f, Budget);
            return root;
        });
        var batches = Batches(root);
        Assert.Equal(expectedBatches, batches.Count);
        Assert.All(batches, b => Assert.InRange(b.Mesh!.VertexCount, 1, Budget));
    }

    [Fact]
    public void A_region_too_big_for_16_bit_indices_is_split_and_loses_nothing()
    {
        var dense = MeshFactory.Sphere(1f, 24, 48);
        var material = new Material("m");
        SceneObject root = null!;
        var sources = 0;
        _s.Runtime.BuildTemplate(() =>
        {
            root = SceneObject.Create("Level");
            // The loop ends once the total exceeds twice MaxVertices, so two batches cannot hold
            // it and at least three are needed. Rows of ten balls one unit apart keep the sources
            // close together, so it is their number and not their distance that forces the split.
            for (var i = 0; sources * dense.VertexCount <= Mesh.MaxVertices * 2; i++, sources++)
                Prop(root, "Ball", dense, material, new Vector3(i % 10, 0, i / 10));
            StaticBatching.Merge(root, 64f, 2048);
            return root;
        });
        var batches = Batches(root);
        Assert.True(batches.Count >= 3);
        Assert.All(batches, b => Assert.True(b.Mesh!.VertexCount <= Mesh.MaxVertices));
        // An equal total shows that no ball was dropped or merged twice at a split.
        Assert.Equal(sources * dense.VertexCount, batches.Sum(b => b.Mesh!.VertexCount));
    }

    [Fact]
    public void Levels_of_detail_merge_level_by_level_and_start_no_later_than_alone()
    {
        var material = new Material("tree");
        // Fresh copies: the factory's meshes may be shared, and levels are set once per mesh.
        static Mesh Copy(Mesh m) => new(m.Name, m.Positions, m.Normals, m.Uvs, m.Indices);
        // Three meshes of falling detail: the full sphere, a coarser one from distance 60 and a
        // box from 140.
        var tree = Copy(MeshFactory.Sphere(2f, 8, 12)).WithLods(new MeshLod(Copy(MeshFactory.Sphere(2f, 4, 6)), 60f), new MeshLod(Copy(MeshFactory.Box(Vector3.One * 3f)), 140f));
        var plain = MeshFactory.Box(Vector3.One);
        SceneObject root = null!;
        _s.Runtime.BuildTemplate(() =>
        {
            root = SceneObject.Create("Level");
            for (var i = 0; i < 5; i++) Prop(root, "Tree", tree, material, new Vector3(i * 9f, 0, 20));
            // No levels of its own: merged apart from the trees even with the same material.
            Prop(root, "Stump", plain, material, new Vector3(10, 0, 20));
            StaticBatching.Merge(root, 64f, 2048);
            return root;
        });
        var batches = Batches(root);
        // Five trees in one batch and the stump in another; the shared material alone must not
        // join them.
        Assert.Equal(2, batches.Count);
        var merged = batches.Single(b => b.Mesh!.Lods.Count > 0).Mesh!;
        Assert.Equal(2, merged.Lods.Count);
        for (var l = 0; l < 2; l++)
        {
            // Each merged level is built from the trees' meshes of that same level, five copies of
            // it, not from the full mesh.
            Assert.Equal(5 * tree.Lods[l].Mesh.VertexCount, merged.Lods[l].Mesh.VertexCount);
            var alone = tree.Lods[l].FromDistance;
            // The merged level may switch nearer than a single tree would, down to
            // EarliestLevelShare of its distance, but not farther away.
            Assert.InRange(merged.Lods[l].FromDistance, alone * StaticBatching.EarliestLevelShare, alone);
        }
        Assert.Equal(plain.VertexCount, batches.Single(b => b.Mesh!.Lods.Count == 0).Mesh!.VertexCount);
    }

    [Fact]
    public void Live_renderers_are_refused()
    {
        var root = SceneObject.Create("Live");
        Prop(root, "Box", MeshFactory.Box(Vector3.One), new Material("m"), Vector3.Zero);
        // Built outside BuildTemplate and stepped for a frame, the objects are live by the time
        // the merge is tried.
        _s.StepFrames(1);
        Assert.Throws<InvalidOperationException>(() => StaticBatching.Merge(root, 64f, 2048));
        // The refusal must come before any change: the source still has its renderer.
        Assert.NotNull(root.Transform.Find("Box")!.SceneObject.GetComponent<MeshRenderer>());
    }
}
