/*
 * Builds levels from one small fixture descriptor and checks what the generator places, merges and
 * refuses. Generation runs inside the session's BuildTemplate, whose callback returns only the
 * root object, so each test captures the whole generated level in a local to reach its lists of
 * zones, coins and rocks. Fixture returns a new descriptor at each call, which lets a test alter
 * its own copy. The last test goes further: it instantiates the level and a vehicle and runs the
 * physics until the car has settled.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Game.content;
using TestKit;
using Xunit.Abstractions;

namespace Game.Tests.content;

public sealed class LevelGeneratorTests(ITestOutputHelper output)
{
    /// <summary>
    /// The feature kinds and counts here are what the volume test expects, so change the two
    /// together. At, like Checkpoints, is a fraction of the route's length: 0.5 is halfway. The
    /// road width is not set, so the layout's default applies.
    /// </summary>
    private static LevelDescriptor Fixture() => new()
    {
        Lives = 2,
        Missionstatement = "Test",
        Layout = new LevelLayout
        {
            Seed = 3,
            Route = new[] { new[] { 0f, 0f }, new[] { 0f, 120f }, new[] { 60f, 220f }, new[] { 60f, 320f } },
            RoadProfile = new[] { new[] { 0f, 0f }, new[] { 0.5f, 6f }, new[] { 1f, 2f } },
            Checkpoints = new[] { 0.3f, 0.6f },
            Features = new[]
            {
                new LevelFeature { Kind = "Mud", At = 0.2f, Length = 16 },
                new LevelFeature { Kind = "WaterTrigger", At = 0.35f, Length = 12 },
                new LevelFeature { Kind = "Barrier", At = 0.45f },
                new LevelFeature { Kind = "Stones", At = 0.55f, Count = 5 },
                new LevelFeature { Kind = "Treebreaking", At = 0.7f },
                new LevelFeature { Kind = "Failed", At = 0.8f, Offset = -14 },
                new LevelFeature { Kind = "CoinsPicker", At = 0.9f },
            },
            Coins = 10,
            Trees = 40,
            Rocks = 10,
        },
    };

    [Fact]
    public void Static_ground_road_and_scenery_merge_into_few_draws_that_keep_every_triangle_and_moving_parts_stay_apart()
    {
        // Both versions are built in the same session from equal descriptors, so a difference
        // between them comes from merging.
        using var session = TestSession.Create();
        var (pieces, merged) = PiecesAndMerged(session);
        static List<Engine.Rendering.MeshRenderer> Renderers(GeneratedLevel l) => l.Root.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true);
        // Summed per material, because merging may change how many meshes there are but not how
        // many triangles each material draws.
        static Dictionary<string, int> TrianglesByMaterial(GeneratedLevel l) =>
            Renderers(l).GroupBy(r => r.Material!.Name).ToDictionary(g => g.Key, g => g.Sum(r => r.Mesh!.TriangleCount));

        Assert.Equal(TrianglesByMaterial(pieces), TrianglesByMaterial(merged));
        var before = Renderers(pieces).Count;
        var after = Renderers(merged).Count;
        output.WriteLine($"{before} renderers as pieces, {after} merged");
        Assert.True(after < before, $"{after} renderers after merging, {before} before");
        // Ground is counted apart, since the drop in the total could come from other materials
        // alone.
        int Ground(GeneratedLevel l) => Renderers(l).Count(r => r.Material!.Name == "Ground");
        Assert.True(Ground(merged) < Ground(pieces), $"{Ground(merged)} ground renderers after merging, {Ground(pieces)} before");
        // What moves, spins, falls or switches keeps its own renderer.
        foreach (var path in new[] { "Scenery/Windmill/Hub/Blade", "Coins/Coin0/Visual", "CheckPoint0/Arch/Flag", "Scenery/Baloon" })
            Assert.True(merged.Root.Transform.Find(path)?.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>() is not null, path);
        // Rocks fall one by one, so each must still have a renderer of its own to be seen moving.
        foreach (var rock in merged.RockFalls.SelectMany(f => f.Rocks)) Assert.NotNull(rock.GetComponent<Engine.Rendering.MeshRenderer>());
        // The ground still collides where it was drawn.
        Assert.Equal(pieces.Root.GetComponentsInChildren<MeshCollider>(includeInactive: true).Count, merged.Root.GetComponentsInChildren<MeshCollider>(includeInactive: true).Count);
    }

    /// <summary>Grass tufts are soft and merged: off the road and its verge, nothing to hit, and gone into the ground's draws.</summary>
    [Fact]
    public void Grass_tufts_stand_off_the_road_hold_nothing_solid_and_merge_into_the_grounds_draws()
    {
        using var session = TestSession.Create();
        var (pieces, merged) = PiecesAndMerged(session);
        var grass = pieces.Root.Transform.Find("Grass")!.SceneObject;
        var tufts = grass.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true);
        // Without this, a level with no grass would pass, as the loop below would have nothing to
        // check.
        Assert.NotEmpty(tufts);
        Assert.Empty(grass.GetComponentsInChildren<Collider>(includeInactive: true));
        var line = pieces.DrivingLine;
        // Half the road plus the verge, measured from the driving line. Grass must keep at least
        // this distance.
        var clear = Fixture().Layout.RoadWidth / 2f + LevelGenerator.VergeWidth;
        foreach (var r in tufts)
        {
            Assert.True(r.Static && r.Material!.Name == "Ground", "a tuft renderer is not static ground");
            foreach (var v in r.Mesh!.Positions)
            {
                // Distance in plan from the blade's vertex to the nearest segment of the line;
                // height is ignored. Vertices are read without the renderer's transform, so the
                // mesh is taken to be in level coordinates.
                var near = Enumerable.Range(0, line.Count - 1).Min(i => DistanceToSegment(new Vector2(v.X, v.Z), new Vector2(line[i].X, line[i].Z), new Vector2(line[i + 1].X, line[i + 1].Z)));
                Assert.True(near >= clear, $"a blade {near:F2} m from the driving line, within the road and verge ({clear} m)");
            }
        }
        // The merged level must hold no mesh still named "tufts", which shows that the grass went
        // into other meshes.
        Assert.DoesNotContain(merged.Root.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true), r => r.Mesh!.Name == "tufts");
    }

    /// <summary>The fixture's level built twice: its static parts left apart, and merged as the game builds it.</summary>
    private static (GeneratedLevel Pieces, GeneratedLevel Merged) PiecesAndMerged(TestSession session)
    {
        GeneratedLevel pieces = null!, merged = null!;
        // The assignment inside the callback keeps the generated level while its root goes to
        // BuildTemplate. mergeStatic: false gives the unmerged reference.
        session.Runtime.BuildTemplate(() => (pieces = LevelGenerator.Generate(Fixture(), mergeStatic: false)).Root);
        session.Runtime.BuildTemplate(() => (merged = LevelGenerator.Generate(Fixture())).Root);
        return (pieces, merged);
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // t is the nearest point's place along the segment, held to 0..1 so that points past an
        // end measure to that end. For a (0,0), b (0,10) and p (5,12), t is 120/100, held to 1,
        // and the distance is taken from (0,10): about 5.4. A segment of almost no length uses a,
        // which avoids dividing by zero.
        var t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    [Fact]
    public void Every_volume_is_a_tagged_trigger_at_its_place_and_the_spawn_faces_along_the_road()
    {
        using var session = TestSession.Create();
        var level = (GeneratedLevel)null!;
        session.Runtime.BuildTemplate(() => (level = LevelGenerator.Generate(Fixture())).Root);
        var route = RouteGeometry.FromPairs(Fixture().Layout.Route);

        Assert.True(level.Root.IsTemplate);
        // Each row pairs the generator's list with the tag its objects must carry and the count
        // the fixture asks for. The start and finish are single objects, wrapped in arrays to fit
        // the same loop.
        var expected = new (IEnumerable<SceneObject> Objects, string Tag, int Count)[]
        {
            (level.Checkpoints, "CheckPoint", 2), (level.MudZones, "Mud", 1), (level.WaterZones, "WaterTrigger", 1),
            (level.Barriers, "Barrier", 1), (level.RockFalls.Select(r => r.Volume), "Stones", 1), (level.BreakingTrees, "Treebreaking", 1),
            (level.FailZones, "Failed", 1), (level.CoinMarkers, "CoinsPicker", 1), (level.Coins, "Coins", 10),
            (new[] { level.StartLine! }, "StartPoint", 1), (new[] { level.Finish! }, "FinishPoint", 1),
        };
        foreach (var (objects, tag, count) in expected)
        {
            var list = objects.ToList();
            Assert.Equal(count, list.Count);
            foreach (var o in list)
            {
                Assert.Equal(tag, o.Tag);
                // Single throws unless there is exactly one collider, so a solid one beside the
                // trigger also fails here.
                var trigger = o.GetComponents<Collider>().Single();
                Assert.True(trigger.IsTrigger, $"{o.Path} is not a trigger");
            }
        }
        // Checkpoint volumes sit on the road at their fractions.
        var cp = level.Checkpoints[1].Transform.Position;
        // Compared in plan only, since the road rises and falls with its profile.
        Assert.True(Vector2.Distance(new Vector2(cp.X, cp.Z), route.PointAt(0.6f)) < 0.5f);

        var spawnForward = level.SpawnPoint.Forward;
        var roadDir = route.DirectionAt(0.02f);
        // For unit vectors, a dot product above 0.99 means within about 8 degrees of the road's
        // direction.
        Assert.True(Vector2.Dot(new Vector2(spawnForward.X, spawnForward.Z), roadDir) > 0.99f);
        Assert.True(route.DistanceTo(new Vector2(level.SpawnPoint.Position.X, level.SpawnPoint.Position.Z), out _) < 0.5f);

        // The fail zone lies wholly beside the road: its near edge is clear of the road's edge.
        var fail = level.FailZones[0];
        var box = fail.GetComponent<BoxCollider>()!;
        var centreDistance = route.DistanceTo(new Vector2(fail.Transform.Position.X, fail.Transform.Position.Z), out _);
        // Half the box's width is taken off the centre's distance to get its near edge, which
        // supposes the box's X runs across the road. A centre 14 m out with a box 10 m wide would
        // have its near edge at 9 m.
        Assert.True(centreDistance - box.Size.X / 2f >= Fixture().Layout.RoadWidth / 2f + 2.5f, $"fail zone centre {centreDistance} m from the road");

        // Barriers move a gate on "open"/"close"; trees fall once their disabled animator is enabled; rocks hang kinematic.
        var barrier = level.Barriers[0];
        Assert.NotNull(barrier.GetComponent<Animator>());
        Assert.NotNull(barrier.GetComponent<TransformMotion>()!.Target);
        var tree = level.BreakingTrees[0];
        Assert.False(tree.GetComponent<Animator>()!.Enabled);
        Assert.True(tree.GetComponent<TransformMotion>()!.PlayOnAnimatorEnabled);
        Assert.Equal(5, level.RockFalls[0].Rocks.Count);
        // Kinematic bodies ignore gravity, so the rocks stay up until something releases them.
        Assert.All(level.RockFalls[0].Rocks, r => Assert.True(r.GetComponent<PhysicsBody>()!.IsKinematic));

        Assert.False(level.Fireworks.ActiveSelf);
        Assert.NotNull(level.FuelPump);
        Assert.NotNull(level.Garage);
        // Asks for more than one point per 5 m on average: a 300 m route needs over 60.
        Assert.True(level.DrivingLine.Count > route.Length / 5f);
        Assert.NotEmpty(level.Root.GetComponentsInChildren<MeshCollider>());
    }

    [Theory]
    [InlineData("route", "at least two points")]
    [InlineData("kind", "Unknown feature kind 'Lava'")]
    [InlineData("environment", "Unknown environment 'moon'")]
    [InlineData("coins", "needs coins")]
    public void A_descriptor_the_generator_cannot_place_is_refused_with_its_fault_named(string fault, string message)
    {
        // Starts from a valid descriptor and breaks one thing, so the named fault is the one that
        // was put in.
        var d = Fixture();
        switch (fault)
        {
            case "route": d.Layout.Route = new[] { new[] { 0f, 0f } }; break;
            case "kind": d.Layout.Features = new[] { new LevelFeature { Kind = "Lava", At = 0.5f } }; break;
            case "environment": d.Layout.Environment = "moon"; break;
            // The finish is removed along with the coins, because this refusal concerns a level
            // that has neither.
            case "coins": d.Layout.HasFinish = false; d.Layout.Coins = 0; break;
        }
        // Validate takes the layout alone, so the refusal can be tested without a session or any
        // building.
        var ex = Assert.Throws<FormatException>(() => LevelGenerator.Validate(d.Layout));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void The_instantiated_level_settles_a_kit_vehicle_on_the_road_at_the_spawn()
    {
        using var session = TestSession.Create();
        var level = (GeneratedLevel)null!;
        session.Runtime.BuildTemplate(() => (level = LevelGenerator.Generate(Fixture())).Root);
        // The generated root is a template; the car needs a live copy of it to land on.
        SceneObject.Instantiate(level.Root);
        var vehicle = (GeneratedVehicle)null!;
        session.Runtime.BuildTemplate(() => (vehicle = VehicleFactory.Build(0)!).Root);
        var car = SceneObject.Instantiate(vehicle.Root, level.SpawnPoint.Position, level.SpawnPoint.Rotation);
        // Three simulated seconds let the car drop from the spawn height and come to rest before
        // it is measured.
        session.AdvanceSeconds(3f);
        var p = car.Transform.Position;
        output.WriteLine($"spawn {level.SpawnPoint.Position}, settled {p}");
        // Taking SpawnHeight off the spawn point gives the road's height there. With a spawn at 3
        // and a SpawnHeight of 1, the road is at 2 and the car must rest between 2.3 and 3.6.
        // Lower means it sank in, higher that it did not come down.
        Assert.InRange(p.Y - (level.SpawnPoint.Position.Y - LevelGenerator.SpawnHeight), 0.3f, 1.6f);
        // Height is zeroed on both sides, so only sideways drift counts; a car that rolled or slid
        // away from the spawn fails.
        Assert.True(Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(level.SpawnPoint.Position.X, 0, level.SpawnPoint.Position.Z)) < 1f);
    }
}
