/*
 * Checks TreeRay against Jitter's own DynamicTree.RayCast by sending the same rays through both
 * and demanding the same proxy, normal and distance with no tolerance. Scene builds a world from a
 * seeded Random, and the test goes on drawing its rays from that same generator, so a change to
 * the scene's draws changes the rays too. A ray that hits is cast again with a filter, given to
 * Jitter as a delegate and to TreeRay as a struct. The world is not stepped once the proxies to
 * skip are chosen, so both walks see the same tree.
 */
using Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Tests.Physics;

public sealed class TreeRayTests
{
    private readonly struct Every : IProxyFilter
    {
        public bool Accepts(IDynamicTreeProxy proxy) => true;
    }

    /// <summary>
    /// Turns away the proxies in the given set; the test fills it with one proxy in three, so about
    /// two thirds still pass.
    /// </summary>
    private readonly struct EveryOther(HashSet<IDynamicTreeProxy> skipped) : IProxyFilter
    {
        public bool Accepts(IDynamicTreeProxy proxy) => !skipped.Contains(proxy);
    }

    // Bumpy terrain of shared-edge triangles (rays straight down meet its edges and corners),
    // boxes and spheres lying on it and a few falling bodies, so the tree holds overlapping boxes
    // at every depth.
    private static World Scene(Random rng)
    {
        var world = new World();
        const int n = 24;
        var vertices = new JVector[(n + 1) * (n + 1)];
        for (var i = 0; i <= n; i++)
            for (var j = 0; j <= n; j++)
                vertices[i * (n + 1) + j] = new JVector(i * 4f - 48f, MathF.Sin(i * 0.7f) * MathF.Cos(j * 0.5f) * 2f, j * 4f - 48f);
        var indices = new List<int>();
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                // Corners of cell (i, j): b is one step along z, c one step along x, d both. For i
                // = 0, j = 0 that is 0, 1, 25 and 26, and the two triangles share the edge from b
                // to c.
                int a = i * (n + 1) + j, b = a + 1, c = a + n + 1, d = c + 1;
                indices.AddRange([a, b, c, c, b, d]);
            }
        var ground = world.CreateRigidBody();
        ground.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(vertices, indices.ToArray())), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        for (var k = 0; k < 60; k++)
        {
            var body = world.CreateRigidBody();
            body.Position = new JVector(rng.NextSingle() * 90f - 45f, 1f + rng.NextSingle() * 6f, rng.NextSingle() * 90f - 45f);
            body.AddShape(k % 2 == 0 ? new BoxShape(0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle(), 0.5f + rng.NextSingle() * 3f) : new SphereShape(0.3f + rng.NextSingle()));
            // Multiples of 5 stay dynamic, 12 of the 60, so only these can move during the steps
            // below.
            if (k % 5 != 0) body.MotionType = MotionType.Static;
        }
        for (var s = 0; s < 20; s++) world.Step(1f / 60f, false);
        return world;
    }

    [Fact]
    public void The_walk_finds_the_same_shape_normal_and_distance_as_the_solver_tree_bit_for_bit()
    {
        var rng = new Random(3);
        var world = Scene(rng);
        var tree = world.DynamicTree;
        var skipped = new HashSet<IDynamicTreeProxy>(tree.Proxies.Where((_, i) => i % 3 == 0));
        var ray = new TreeRay();
        var hits = 0;
        for (var r = 0; r < 4000; r++)
        {
            var origin = new JVector(rng.NextSingle() * 100f - 50f, rng.NextSingle() * 12f - 1f, rng.NextSingle() * 100f - 50f);
            // Straight down on the terrain's grid lines, straight down anywhere, and any way at all.
            if (r % 4 == 0) origin = new JVector(MathF.Round(origin.X / 4f) * 4f, origin.Y, origin.Z);
            // Subtracting 0.7 instead of 0.5 puts y between -0.7 and 0.3 before normalizing, so
            // most free rays head down towards the terrain. Unit length makes lambda comparable
            // with reach as a distance.
            var direction = r % 4 < 2 ? new JVector(0, -1, 0) : JVector.Normalize(new JVector(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.7f, rng.NextSingle() - 0.5f));
            var reach = r % 3 == 0 ? 2.5f : 60f;

            var expected = tree.RayCast(origin, direction, reach, null, null, out var eProxy, out var eNormal, out var eLambda);
            var every = new Every();
            var found = ray.Cast(tree, origin, direction, reach, ref every, out var proxy, out var normal, out var lambda);
            Assert.Equal(expected, found);
            // A ray that misses with all proxies accepted cannot hit with fewer, so the filtered
            // cast would add nothing.
            if (!found) continue;
            hits++;
            Assert.Same(eProxy, proxy);
            Assert.Equal((eNormal.X, eNormal.Y, eNormal.Z, eLambda), (normal.X, normal.Y, normal.Z, lambda));

            var filter = new EveryOther(skipped);
            expected = tree.RayCast(origin, direction, reach, p => !skipped.Contains(p), null, out eProxy, out eNormal, out eLambda);
            found = ray.Cast(tree, origin, direction, reach, ref filter, out proxy, out normal, out lambda);
            Assert.Equal(expected, found);
            if (found) Assert.Equal((eProxy, eNormal.X, eNormal.Y, eNormal.Z, eLambda), (proxy, normal.X, normal.Y, normal.Z, lambda));
        }
        // Misses skip most of the checks above, so without this count the test could pass on a
        // scene the rays hardly touch.
        Assert.True(hits > 1500, $"only {hits} of the rays hit anything");

        var empty = new World();
        var none = new Every();
        Assert.False(ray.Cast(empty.DynamicTree, JVector.Zero, new JVector(0, -1, 0), 10f, ref none, out var nothing, out _, out _));
        Assert.Null(nothing);
    }
}
